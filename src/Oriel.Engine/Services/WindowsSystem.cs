namespace Oriel.Engine;

/// <summary>Windows: the local (not roaming) application data, since the cache is large and the
/// identity belongs to this machine.</summary>
public sealed class WindowsSystem : DesktopSystem
{
    public override string DataFolder(SystemEnvironment environment) =>
        System.IO.Path.Combine(LocalAppData(environment), FolderName);

    public override string StateFolder(SystemEnvironment environment) =>
        System.IO.Path.Combine(LocalAppData(environment), FolderName, "Logs");

    private static string LocalAppData(SystemEnvironment environment) =>
        environment.FolderVariable("LOCALAPPDATA") ?? environment.UnderHome("AppData", "Local");
}
