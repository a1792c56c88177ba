namespace Oriel.Engine;

/// <summary>
/// The player's per-user data folder (cache, preferences, log). The host sets it from the
/// command line; otherwise it is the platform's per-user data location + "/Oriel". It is made
/// owner-only (<see cref="PrivateFiles"/>): it holds the saves, the log and the device's identity.
/// </summary>
public static class DataFolder
{
    private static string? _path;

    public static string Path
    {
        get => _path ??= DefaultPath();
        set
        {
            _path = System.IO.Path.GetFullPath(value);
            // A folder the user named keeps its mode if it exists: it may be shared on purpose.
            PrivateFiles.CreateFolder(_path);
        }
    }

    /// <summary>A path inside the data folder.</summary>
    public static string Combine(string relative) => System.IO.Path.Combine(Path, relative);

    private static string DefaultPath()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
            root = System.IO.Path.GetTempPath();
        var path = System.IO.Path.Combine(root, "Oriel");
        PrivateFiles.CreateFolder(path);
        // This folder is the player's by name; earlier versions made it with the umask's mode.
        // A link is the user's own arrangement, and its target not the player's to change.
        if (new DirectoryInfo(path).LinkTarget is null)
            PrivateFiles.Tighten(path);
        return path;
    }
}
