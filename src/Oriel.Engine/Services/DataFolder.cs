namespace Oriel.Engine;

/// <summary>
/// The player's per-user data folder (cache, preferences, log). The host sets it from the
/// command line; otherwise it is the platform's per-user data location + "/Oriel".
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
            Directory.CreateDirectory(_path);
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
        Directory.CreateDirectory(path);
        return path;
    }
}
