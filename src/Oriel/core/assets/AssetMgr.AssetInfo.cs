using Oriel.Packages;

namespace Oriel.Core;

public static partial class AssetMgr
{
    /// <summary>Starts unloading the assets of the package that no handle holds, without waiting;
    /// does nothing when there is no such package.</summary>
    public static void RemoveUnusedAssets(string? package = null)
    {
        if (GetPackage(package) is { } found)
            _ = found.UnloadUnusedAssetsAsync();
    }

    /// <summary>What the package's active manifest records for a location; its error text is empty when the location is known.</summary>
    public static AssetInfoRecord GetAssetInfo(string path, string? package = null) =>
        RequirePackage(package, "GetAssetInfo").GetAssetInfo(path);

    public static bool HasAssetInfo(string path, string? package = null) =>
        string.IsNullOrEmpty(GetAssetInfo(path, package).Error);
}
