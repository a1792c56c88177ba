namespace Oriel.Engine;

/// <summary>macOS: the folders Finder and Console look in.</summary>
public sealed class MacSystem : DesktopSystem
{
    public override string DataFolder(SystemEnvironment environment) =>
        environment.UnderHome("Library", "Application Support", FolderName);

    public override string StateFolder(SystemEnvironment environment) =>
        environment.UnderHome("Library", "Logs", FolderName);
}
