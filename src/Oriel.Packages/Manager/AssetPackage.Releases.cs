using Oriel.Release;

namespace Oriel.Packages;

public sealed partial class AssetPackage
{
    /// <summary>The signed releases this run's version requests found, by version (main thread).</summary>
    private readonly Dictionary<string, VerifiedRelease> _signed = new(StringComparer.Ordinal);

    /// <summary>The release check of Host mode, or null when the manager has none.</summary>
    private IReleaseVerifier? Verifier => _manager.Options.ReleaseVerifier;

    /// <summary>
    /// The servers' current version: the version file, and with a release check the signed
    /// current-version statement and metadata, read in parallel. The two must name the same
    /// version: a mirror that rewrites the version file (an old version under a new name, say)
    /// is refused, as is anything the check refuses.
    /// </summary>
    private async Task<(string Version, VerifiedRelease? Signed)> FetchCurrent(RemoteFiles remote, string? query, TimeSpan stall, CancellationToken cancel)
    {
        if (Verifier is not { } verifier)
            return (await FetchVersion(remote, query, stall, cancel).ConfigureAwait(false), null);
        for (var attempt = 1; ; attempt++)
        {
            var versionFile = FetchVersion(remote, query, stall, cancel);
            var current = verifier.CurrentAsync(PackageName, Reader(remote, query, stall), cancel);
            try
            {
                await Task.WhenAll(versionFile, current).ConfigureAwait(false);
            }
            catch when (current.IsFaulted)
            {
                // The refusal says more than a version file that is missing as well.
                await current.ConfigureAwait(false);
            }

            var signed = current.Result;
            if (versionFile.Result == signed.Version)
                return (versionFile.Result, signed);
            if (attempt == PairAttempts)
                throw new ReleaseRefusedException($"the version file of {PackageName} names {versionFile.Result}, but its signed current-version statement names {signed.Version} (release {signed.Metadata.Release})");

            // A publish writes the statement and then the version file, so a pair read between
            // the two disagrees for a moment; read both again before calling it a refusal.
            await Task.Delay(PairRetryDelay, cancel).ConfigureAwait(false);
        }
    }

    /// <summary>How often the version file and the statement are read before a disagreement is a refusal.</summary>
    private const int PairAttempts = 3;

    private static readonly TimeSpan PairRetryDelay = TimeSpan.FromMilliseconds(200);

    /// <summary>The check's way to read files of this package on the servers; the current
    /// statement goes with the version request's cache-busting value.</summary>
    private static RemoteRead Reader(RemoteFiles remote, string? query, TimeSpan stall) =>
        async (name, maxBytes, changing, cancel) =>
        {
            try
            {
                return await remote.GetAsync(name, changing ? query : null, stall, maxBytes, cancel).ConfigureAwait(false);
            }
            catch (RemoteFileException e) when (e.NotFound)
            {
                return null;
            }
        };

    /// <summary>Fails unless <paramref name="manifest"/> is the manifest <paramref name="signed"/>
    /// names, with exactly its bundles at their signed sizes and hashes.</summary>
    private static void RequireSigned(PackageManifest manifest, VerifiedRelease signed)
    {
        if (SignedManifests.Mismatch(manifest, signed) is { } why)
            throw new ReleaseRefusedException(why);
    }
}
