using Oriel.Core;

namespace Oriel.Player;

/// <summary>The player's native side on desktop: C# classes under the Java class names the
/// start-up layer calls, so the bridge code runs as it does on a phone.</summary>
public static class DesktopNatives
{
    /// <summary>Registers the classes; the player does it before the first scene, and a later
    /// call replaces the same registrations.</summary>
    public static void RegisterAll()
    {
        JavaClasses.Register<DesktopCommonTools>(JavaClassNames.CommonToolsClassName);
        JavaClasses.Register<DesktopPlayerClass>(JavaClassNames.PlayerClassName);
        JavaClasses.Register<DesktopProcess>(JavaClassNames.ProcessClassName);
    }
}
