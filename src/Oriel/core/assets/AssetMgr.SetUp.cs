using Oriel.Engine;
using Oriel.Packages;

namespace Oriel.Core;

public static partial class AssetMgr
{
    /// <summary>
    /// Makes a package ready: completes both base addresses (none or empty means the matching
    /// address of <see cref="AppSetting"/>), finds or creates the package, makes "Main" the
    /// default package, and unless the package is already initialised, initialises it for the
    /// configured play mode. Completes when the attempt has finished, succeeded or failed (a
    /// failure shows at the next request on the package); fails when an address is missing or
    /// the manager refuses the parameters.
    /// </summary>
    public static async Task SetUpPackage(string packageName, string? resourceUrl, string? fallbackUrl)
    {
        if (string.IsNullOrEmpty(resourceUrl))
            resourceUrl = AppSetting.ResourceUrl;
        if (string.IsNullOrEmpty(fallbackUrl))
            fallbackUrl = AppSetting.FallbackUrl;
        if (string.IsNullOrEmpty(resourceUrl) || string.IsNullOrEmpty(fallbackUrl))
            throw new InvalidOperationException("资源地址未初始化");

        var config = AppSetting.GetAppConfig();
        resourceUrl = CompleteAddress(resourceUrl, config.ResourceTarget, packageName);
        fallbackUrl = CompleteAddress(fallbackUrl, config.ResourceTarget, packageName);

        var package = _manager.TryGetPackage(packageName) ?? _manager.CreatePackage(packageName);
        if (packageName == AppPackage.MainPackage)
            _manager.SetDefaultPackage(package);
        if (package.InitializeStatus == OperationStatus.Succeeded)
            return;

        var decryption = new FileOffsetDecryption();
        var shipped = IsShipped(packageName);
        Log.Warning(string.Format("是否自带热更资源{0}:{1}", packageName, shipped));
        await package.InitializeAsync(ParametersFor(config.HotUpdateModel, packageName, shipped, decryption, resourceUrl, fallbackUrl)!);
    }

    /// <summary>The address followed by "/" + target + "/" + package, unless it already ends so,
    /// so that a completed address can be passed in again.</summary>
    internal static string CompleteAddress(string address, string resourceTarget, string packageName)
    {
        var suffix = "/" + resourceTarget + "/" + packageName;
        return address.EndsWith(suffix, StringComparison.Ordinal) ? address : address + suffix;
    }

    /// <summary>The file systems of a play mode; null for a value that is no play mode, which
    /// the manager then refuses with its own error.</summary>
    private static InitializeParameters? ParametersFor(PlayMode mode, string packageName, bool shipped, FileOffsetDecryption decryption, string main, string fallback)
    {
        switch (mode)
        {
            case PlayMode.EditorSimulate:
                return InitializeParameters.EditorSimulate(FileSystemParameters.CreateEditor(_manager.SimulateBuild(packageName)));
            case PlayMode.Offline:
                return InitializeParameters.Offline(FileSystemParameters.CreateBuiltin(decryption));
            case PlayMode.Host:
                var remote = new RemoteAddresses(main, fallback);
                return InitializeParameters.Host(
                    shipped ? FileSystemParameters.CreateBuiltin(decryption) : null,
                    FileSystemParameters.CreateCache(remote, decryption));
            case PlayMode.Web:
                var web = new RemoteAddresses(main, fallback);
                return InitializeParameters.Web(
                    shipped ? FileSystemParameters.CreateWebServer(disableWebCache: false) : null,
                    FileSystemParameters.CreateWebRemote(web, disableWebCache: false));
            default:
                return null;
        }
    }

    /// <summary>Whether the package's version file is among the files installed with the player,
    /// as the native side sees them: the path starts at the built-in folder's name.</summary>
    private static bool IsShipped(string packageName) =>
        StreamingAssetsHelper.FileExists(
            Path.GetFileName(Path.TrimEndingDirectorySeparator(_manager.BuiltinRoot)) + "/" + packageName + "/" + PackageFiles.VersionFileName(packageName));
}