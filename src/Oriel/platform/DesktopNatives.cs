namespace Oriel.Core;

/// <summary>The Java classes the start-up layer names, served on desktop by C# classes, so the
/// bridge code runs as it does on a phone.</summary>
public static class DesktopNatives
{
    /// <summary>The engine's Java player class, whose static field "currentActivity" is the activity.</summary>
    public const string PlayerClassName = "com.oriel.player.OrielPlayer";

    /// <summary>The application's own tools class.</summary>
    public const string CommonToolsClassName = "com.mobile.common.CommonTools";

    public const string ProcessClassName = "android.os.Process";

    internal static void RegisterAll()
    {
        JavaClasses.Register<DesktopCommonTools>(CommonToolsClassName);
        JavaClasses.Register<DesktopPlayerClass>(PlayerClassName);
        JavaClasses.Register<DesktopProcess>(ProcessClassName);
    }
}
