using Oriel.Engine;

namespace Oriel.Packages;

public sealed partial class AssetPackage
{
    /// <summary>
    /// Asks for the package's current version: the servers' version file in Host mode (main
    /// address, then fallback), the folder's version otherwise. With <paramref name="appendTimeTicks"/>
    /// a time value goes into the query so no cache between serves an old version file.
    /// <paramref name="timeout"/> is in seconds without progress. Never throws: the result tells.
    /// </summary>
    public Task<PackageVersionResult> RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        MainThread.Check("RequestPackageVersionAsync");
        if (NotReady() is { } why)
            return Task.FromResult(PackageVersionResult.Failure(why));
        if (Mode != PlayMode.Host)
            return Task.FromResult(PackageVersionResult.Ok(_manifest!.Version));
        var remote = _remote!;
        var query = appendTimeTicks ? "?t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() : null;
        return OnWorker(
            async cancel => PackageVersionResult.Ok(await FetchVersion(remote, query, Seconds(timeout), cancel).ConfigureAwait(false)),
            e => PackageVersionResult.Failure($"version request of {PackageName} failed: {e.Message}"),
            result =>
            {
                if (!result.Succeeded)
                    Log.Error(LogText.Outside(result.Error));
            });
    }

    /// <summary>
    /// Makes <paramref name="version"/> the active manifest: from the cache or the built-in files
    /// when they hold it, else fetched with its hash file and checked. The active manifest
    /// switches only once the new one is complete and verified; on failure it stays as it was.
    /// Never throws: the result tells.
    /// </summary>
    public Task<PackageResult> UpdatePackageManifestAsync(string version, int timeout = 60)
    {
        MainThread.Check("UpdatePackageManifestAsync");
        if (NotReady() is { } why)
            return Task.FromResult(PackageResult.Failure(why));
        if (!PackageFiles.IsValidName(version))
            return Task.FromResult(PackageResult.Failure($"'{version}' is not a valid version of {PackageName}"));
        if (_manifest!.Version == version)
            return Task.FromResult(PackageResult.Ok);
        var (folder, cache, remote) = (_folder, _cache, _remote);
        PackageManifest? found = null;
        return OnWorker(
            async cancel =>
            {
                found = await FindManifest(version, folder, cache, remote, Seconds(timeout), cancel).ConfigureAwait(false);
                return PackageResult.Ok;
            },
            e => PackageResult.Failure($"manifest update of {PackageName} to {version} failed: {e.Message}"),
            result =>
            {
                if (!result.Succeeded)
                {
                    Log.Error(LogText.Outside(result.Error));
                    return;
                }

                _manifest = found!;
                Log.Info($"package {PackageName}: version {version} is active");
            });
    }

    private async Task<PackageManifest> FindManifest(string version, PackageFolder? folder, PackageCache? cache, RemoteFiles? remote, TimeSpan stall, CancellationToken cancel)
    {
        if (cache is null)
        {
            return folder!.TryLoadManifest(version)
                ?? throw new FileNotFoundException($"version {version} not found in '{folder.Root}'; only {folder.ReadVersion()} is there");
        }

        PackageManifest? manifest = null;
        try
        {
            manifest = cache.TryLoadManifest(version);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"package {PackageName}: the cached manifest of {version} is unusable, fetching it again: {e.Message}");
        }

        manifest ??= folder?.TryLoadManifest(version)
            ?? await FetchManifest(cache, remote!, version, stall, cancel).ConfigureAwait(false);
        cache.WriteActiveVersion(version);
        return manifest;
    }

    private static TimeSpan Seconds(int timeout) =>
        timeout > 0 ? TimeSpan.FromSeconds(timeout) : throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "a time-out is a positive number of seconds");
}
