using Oriel.Packages;

namespace Oriel.Tool;

/// <summary>
/// Where a package folder is published: a local folder or an object-storage prefix. Names are
/// relative to the package's folder there ("Main.version", "root/2.json"). A put returns only once
/// the file is stored whole and readable, so the publisher can order what players see.
/// </summary>
internal interface IPublishTarget : IAsyncDisposable
{
    /// <summary>Where the files go, for messages (never with credentials).</summary>
    string Description { get; }

    /// <summary>True when the target holds this bundle already (its name is its hash).</summary>
    Task<bool> HasBundleAsync(ManifestBundle bundle, CancellationToken cancel);

    /// <summary>A small file of the target, or null when it has none.</summary>
    Task<byte[]?> ReadAsync(string name, long maxBytes, CancellationToken cancel);

    /// <summary>Stores <paramref name="file"/> under <paramref name="name"/>, served as
    /// <see cref="PublishedObject.For"/> says. With <paramref name="expected"/>, the bytes must have
    /// that size and SHA-256 or nothing is stored. <paramref name="sent"/>, when given, hears of
    /// the bytes as they go out.</summary>
    Task PutAsync(string name, string file, ManifestBundle? expected, CancellationToken cancel, Action<long>? sent = null);
}
