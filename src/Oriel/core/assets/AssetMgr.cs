using Oriel.Packages;

namespace Oriel.Core;

/// <summary>
/// The single facade over the asset package manager: package setup, the package update, and the
/// loading of assets, scenes and raw files. Main thread; its awaitables complete there.
/// </summary>
public static partial class AssetMgr
{
    private static PackageManager _manager;

    static AssetMgr()
    {
        PackageTagLoad = new List<string>();
        _manager = new PackageManager(PackageSettings.Options);
    }

    /// <summary>The package manager behind this facade.</summary>
    public static PackageManager Manager => _manager;

    /// <summary>The package for a name: none means "Main" (an empty name is not replaced), and a
    /// name whose details carry a package in isTagFrom means that package. Null when the manager
    /// has no such package.</summary>
    public static AssetPackage? GetPackage(string? packageName)
    {
        var name = packageName ?? AppPackage.MainPackage;
        if (AppPackage.PackageDetails.TryGetValue(name, out var details) && !string.IsNullOrEmpty(details.isTagFrom))
            name = details.isTagFrom;
        return _manager.GetPackage(name);
    }

    /// <summary>The package, or an error naming it: loads need one.</summary>
    private static AssetPackage RequirePackage(string? packageName, string operation) =>
        GetPackage(packageName)
        ?? throw new InvalidOperationException($"AssetMgr.{operation}: package '{packageName ?? AppPackage.MainPackage}' not found; set it up first");

    /// <summary>A fresh package manager and tag list, as at the start of a run (tests). The
    /// native side's answers about installed files are forgotten with the old built-in folder.</summary>
    internal static void Reset(PackageManagerOptions options)
    {
        _manager.Dispose();
        _manager = new PackageManager(options);
        PackageTagLoad = new List<string>();
        StreamingAssetsHelper.ForgetAnswers();
    }
}
