namespace Oriel.Release;

/// <summary>
/// Reads a file of a package's folder on the resource servers (main address, then fallback), at
/// most <paramref name="maxBytes"/> of it. Null when the servers do not have the file; a network
/// failure throws. <paramref name="changing"/> marks a file that changes from release to release
/// (the current-version statement), which caches between must not answer for.
/// </summary>
public delegate Task<byte[]?> RemoteRead(string fileName, long maxBytes, bool changing, CancellationToken cancel);
