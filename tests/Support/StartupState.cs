using Oriel.Core;
using Oriel.Packages;

namespace Oriel.TestSupport;

/// <summary>The start-up layer's process-wide state. Tests share one process, so each one that
/// drives the layer starts (and ends) from the state a fresh process has.</summary>
internal static class StartupState
{
    /// <summary>Forgets the start signals counted, the URL-scheme text and receiver, both resource
    /// addresses, the cached configuration record and the native side's answers about installed
    /// files, and empties the thread dispatcher. With
    /// <paramref name="packages"/>, the asset facade gets a fresh package manager over those
    /// folders; without, it keeps its manager, since a default one would use the user's data folder.</summary>
    public static void Reset(PackageManagerOptions? packages = null)
    {
        AotMainUse.ResetSignals();
        AotMainUse.UrlSchemeStr = null;
        AotMainUse.UrlSchemeCallBack = null;
        AppSetting.ResourceUrl = null;
        AppSetting.FallbackUrl = null;
        AppSetting.ForgetConfig();
        StreamingAssetsHelper.ForgetAnswers();
        ThreadMgr.ResetForNewWorld();
        if (packages is not null)
            AssetMgr.Reset(packages);
    }
}
