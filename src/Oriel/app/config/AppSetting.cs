using Oriel.Core;
using Oriel.Engine;

/// <summary>
/// Access to the configuration record, the process-wide settings it switches, and the two
/// resource base addresses the version check finds. Main thread.
/// </summary>
public static class AppSetting
{
    /// <summary>Main resource base address of the asset packages; set once by the boot driver.</summary>
    public static string? ResourceUrl;

    /// <summary>Fallback resource base address; set once by the boot driver.</summary>
    public static string? FallbackUrl;

    private static AppConfig? _config;

    public static string AppVersion => GetAppConfig().AppVersion;

    public static int AppChannel => GetAppConfig().AppChannel;

    /// <summary>Base address of the release service: production unless the channel is 0. The
    /// record's own AppNet is not read.</summary>
    public static string AppNet =>
        GetAppConfig().AppChannel != 0
            ? "https://" + AppEnvironment.ServiceHost + "/vemologin"
            : "https://" + AppEnvironment.TestServiceHost + "/testlogin";

    public static bool loadDllInEditor => GetAppConfig().HotUpdateModel == Oriel.Packages.PlayMode.EditorSimulate;

    /// <summary>The record from the built-in resource "AppConfig", loaded on first use and kept.
    /// The start-up cannot run without it, so a missing resource fails here, with its name.</summary>
    public static AppConfig GetAppConfig()
    {
        if (!EngineObject.Exists(_config))
            _config = Resources.LoadRecord<AppConfig>("AppConfig");
        return _config ?? throw new InvalidOperationException($"the configuration record AppConfig is missing from the built-in resources ({Resources.Root})");
    }

    /// <summary>Applies the record's process-wide settings; the boot driver calls it once.</summary>
    public static void Initialize()
    {
        var config = GetAppConfig();
        Log.Enabled = config.IsDebug;
        if (config.IsDebug)
        {
            // Sized for the 1280 x 720 reference before it is made; it then lives for the whole run.
            DebugConsole.SetUIScale(1f);
            DebugConsole.Init();
        }

        Application.RunInBackground = true;
        Screen.SleepTimeout = Screen.NeverSleep;
    }

    /// <summary>Forgets the cached record, so the next use reads the resource again (tests).</summary>
    internal static void ForgetConfig() => _config = null;
}
