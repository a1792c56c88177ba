using Oriel.Engine;

namespace Oriel.Packages;

public sealed partial class AssetPackage
{
    /// <summary>Forgets every asset no handle holds, and closes the bundle files no remaining asset
    /// came from. Assets loaded without a handle being released stay. Completes on the main thread.</summary>
    public Task UnloadUnusedAssetsAsync()
    {
        MainThread.Check("UnloadUnusedAssetsAsync");
        foreach (var entry in _assets.Values.Where(e => e.References <= 0 && !e.Loading).ToList())
            _assets.Remove(entry.Key);
        var pool = _pool;
        if (pool is null)
            return Task.CompletedTask;
        var keep = _assets.Keys.Select(k => k.Bundle).ToHashSet(StringComparer.Ordinal);
        return OnWorker(_ => Task.FromResult(pool.CloseUnused(keep)), e =>
        {
            Log.Error($"package {PackageName}: closing unused bundle files failed: {e.Message}");
            return 0;
        });
    }

    /// <summary>What the active manifest records for a location.</summary>
    public AssetInfoRecord GetAssetInfo(string location)
    {
        MainThread.Check("GetAssetInfo");
        if (NotReady() is { } why)
            return new AssetInfoRecord(location, why, null, null, "", []);
        if (_manifest!.FindAsset(location) is not { } asset)
            return new AssetInfoRecord(location, NotFound(location), null, null, "", []);
        return new AssetInfoRecord(location, "", asset.Kind, AssetKinds.ObjectType(asset.Kind), asset.Bundle, asset.Tags);
    }

    /// <summary>True when the location is an asset of the active manifest.</summary>
    public bool CheckLocationValid(string location) => GetAssetInfo(location).IsValid;
}
