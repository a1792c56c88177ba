namespace Oriel.Release;

/// <summary>
/// The package manager's check of what the servers say against the publisher's keys, before any
/// of it is parsed or used. Its answers name the signed manifest and bundles of a version; the
/// manager then takes only files that match them. Every failure is a
/// <see cref="ReleaseRefusedException"/> that says why (or the read's own network error). Called
/// on workers; implementations are thread-safe.
/// </summary>
public interface IReleaseVerifier
{
    /// <summary>The release the package's signed current-version statement names, with its checked metadata.</summary>
    Task<VerifiedRelease> CurrentAsync(string package, RemoteRead read, CancellationToken cancel);

    /// <summary>The checked metadata of one version of the package, current or not.</summary>
    Task<VerifiedRelease> VersionAsync(string package, string version, RemoteRead read, CancellationToken cancel);

    /// <summary>Records that the package now uses <paramref name="release"/>: from now on no
    /// lower release is accepted, nor other contents under its version text.</summary>
    void Accept(VerifiedRelease release);
}
