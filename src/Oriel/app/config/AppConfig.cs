using Oriel.Packages;

/// <summary>
/// The configuration record, stored among the built-in resources as "AppConfig" (JSON with
/// these field names) and read at run time through <see cref="AppSetting.GetAppConfig"/>,
/// never written. A field missing from the stored record keeps the value below.
/// </summary>
public sealed class AppConfig
{
    /// <summary>Logging and the debug console on.</summary>
    public bool IsDebug = true;

    /// <summary>Version text shown on the update screen.</summary>
    public string AppVersion = "1.0.0";

    /// <summary>Release channel; 0 is the test channel.</summary>
    public int AppChannel;

    /// <summary>Carried only: the service address comes from <see cref="AppSetting.AppNet"/>.</summary>
    public string AppNet = "https://" + AppEnvironment.ServiceHost + "/vemologin";

    /// <summary>AES key of the code files; 16 characters.</summary>
    public string DLL_Key = AppEnvironment.DllKey;

    /// <summary>Carried only: the resource addresses come from the version check.</summary>
    public string ResourceUrl = "http://" + AppEnvironment.ResourceHost;

    /// <summary>Folder between a resource base address and the package name.</summary>
    public string ResourceTarget = "";

    /// <summary>Play mode of the asset packages; EditorSimulate also means development mode for the code entry.</summary>
    public PlayMode HotUpdateModel = PlayMode.EditorSimulate;

    /// <summary>Resource version, used only in the test channel's resource address.</summary>
    public int HotResVersion;

    /// <summary>Carried only.</summary>
    public string BuildTime = "";
}
