namespace Oriel.Engine;

/// <summary>
/// The player's per-user folders: the data folder (cache, preferences, saves) and the state
/// folder (the log). Each is the system's own per-user location + "/Oriel"
/// (<see cref="DesktopSystem"/>); the host may set the data folder from the command line, and then
/// the log lives there too, so that one folder holds all a run leaves behind. Both are made
/// owner-only (<see cref="PrivateFiles"/>): they hold the saves, the log and the device's identity.
/// </summary>
public static class DataFolder
{
    /// <summary>The log file's name in the state folder.</summary>
    public const string LogFileName = "player.log";

    private static string? _path;
    private static string? _statePath;

    public static string Path
    {
        get => _path ??= OwnFolder(DesktopSystem.Current.DataFolder(SystemEnvironment.Current));
        set
        {
            _path = System.IO.Path.GetFullPath(value);
            _statePath = _path;
            // A folder the user named keeps its mode if it exists: it may be shared on purpose.
            PrivateFiles.CreateFolder(_path);
        }
    }

    /// <summary>The folder of the log: the system's state folder, or the data folder once it was set.</summary>
    public static string StatePath => _statePath ??= OwnFolder(DesktopSystem.Current.StateFolder(SystemEnvironment.Current));

    /// <summary>The log file's path.</summary>
    public static string LogFile => System.IO.Path.Combine(StatePath, LogFileName);

    /// <summary>A path inside the data folder.</summary>
    public static string Combine(string relative) => System.IO.Path.Combine(Path, relative);

    private static string OwnFolder(string path)
    {
        PrivateFiles.CreateFolder(path);
        // This folder is the player's by name; earlier versions made it with the umask's mode.
        // A link is the user's own arrangement, and its target not the player's to change.
        if (new DirectoryInfo(path).LinkTarget is null)
            PrivateFiles.Tighten(path);
        return path;
    }
}
