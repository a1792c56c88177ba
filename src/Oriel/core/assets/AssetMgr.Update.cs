namespace Oriel.Core;

// Placeholder so the tree builds while the update flow is written; replaced in this change.
public static partial class AssetMgr
{
    public static Task UpdatePackage(string packageName, string? resourceUrl = null, string? fallbackUrl = null, IUpdater? updater = null) =>
        UpdatePackage(new List<string> { packageName }, resourceUrl, fallbackUrl, updater);

    public static Task UpdatePackage(List<string> packageNames, string? resourceUrl = null, string? fallbackUrl = null, IUpdater? updater = null) =>
        throw new NotImplementedException("the update flow is being written");

    public static string GetDisplaySize(float downloadSpeed) => throw new NotImplementedException();
}
