namespace Oriel.Engine;

/// <summary>Linux (and other Unix desktops): the XDG base directories.</summary>
public sealed class LinuxSystem : DesktopSystem
{
    public override string DataFolder(SystemEnvironment environment) =>
        System.IO.Path.Combine(environment.FolderVariable("XDG_DATA_HOME") ?? environment.UnderHome(".local", "share"), FolderName);

    public override string StateFolder(SystemEnvironment environment) =>
        System.IO.Path.Combine(environment.FolderVariable("XDG_STATE_HOME") ?? environment.UnderHome(".local", "state"), FolderName);
}
