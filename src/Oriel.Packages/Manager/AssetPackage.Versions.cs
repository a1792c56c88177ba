using Oriel.Engine;
using Oriel.Release;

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
        VerifiedRelease? signed = null;
        return OnWorker(
            async cancel =>
            {
                (var version, signed) = await FetchCurrent(remote, query, Seconds(timeout), cancel).ConfigureAwait(false);
                return PackageVersionResult.Ok(version);
            },
            e => PackageVersionResult.Failure($"version request of {PackageName} failed: {e.Message}"),
            result =>
            {
                if (!result.Succeeded)
                    Log.Error(LogText.Outside(result.Error));
                else if (signed is not null)
                    _signed[signed.Version] = signed;
            });
    }

    /// <summary>
    /// Makes <paramref name="version"/> the active manifest: from the cache or the built-in files
    /// when they hold it, else fetched and checked. With a release check (Host mode) the version's
    /// signed metadata must name the manifest, even the one already active, and a fetched manifest
    /// is held against it before it is read. The active manifest switches only once the new one
    /// is complete and verified; on failure it stays as it was. Never throws: the result tells.
    /// </summary>
    public Task<PackageResult> UpdatePackageManifestAsync(string version, int timeout = 60)
    {
        MainThread.Check("UpdatePackageManifestAsync");
        if (NotReady() is { } why)
            return Task.FromResult(PackageResult.Failure(why));
        if (!PackageFiles.IsValidName(version))
            return Task.FromResult(PackageResult.Failure($"'{version}' is not a valid version of {PackageName}"));
        var verifier = Mode == PlayMode.Host ? Verifier : null;
        var active = _manifest!;
        if (verifier is null && active.Version == version)
            return Task.FromResult(PackageResult.Ok);
        var (folder, cache, remote) = (_folder, _cache, _remote);
        var signed = _signed.GetValueOrDefault(version);
        PackageManifest? found = null;
        return OnWorker(
            async cancel =>
            {
                var stall = Seconds(timeout);
                if (verifier is not null)
                    signed ??= await verifier.VersionAsync(PackageName, version, Reader(remote!, null, stall), cancel).ConfigureAwait(false);
                found = active.Version == version && (signed is null || SignedManifests.Mismatch(active, signed) is null)
                    ? active
                    : await FindManifest(version, folder, cache, remote, signed, stall, cancel).ConfigureAwait(false);
                if (signed is not null)
                    verifier!.Accept(signed);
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

                if (signed is not null)
                    Log.Info($"package {PackageName}: signed release {signed} checked");
                if (ReferenceEquals(found, _manifest))
                    return;
                _manifest = found!;
                Log.Info($"package {PackageName}: version {version} is active");
            });
    }

    private async Task<PackageManifest> FindManifest(string version, PackageFolder? folder, PackageCache? cache, RemoteFiles? remote, VerifiedRelease? signed, TimeSpan stall, CancellationToken cancel)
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

        manifest = SignedOrNull(manifest, signed, "cached")
            ?? SignedOrNull(folder?.TryLoadManifest(version), signed, "built-in")
            ?? await FetchManifest(cache, remote!, version, signed, stall, cancel).ConfigureAwait(false);
        cache.WriteActiveVersion(version);
        return manifest;
    }

    /// <summary>The manifest, unless the signed metadata names another: then the signed one is fetched.</summary>
    private PackageManifest? SignedOrNull(PackageManifest? manifest, VerifiedRelease? signed, string where)
    {
        if (manifest is null || signed is null || SignedManifests.Mismatch(manifest, signed) is not { } why)
            return manifest;
        Log.Warning($"package {PackageName}: the {where} manifest of {manifest.Version} is not used: {why}");
        return null;
    }

    private static TimeSpan Seconds(int timeout) =>
        timeout > 0 ? TimeSpan.FromSeconds(timeout) : throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "a time-out is a positive number of seconds");
}
