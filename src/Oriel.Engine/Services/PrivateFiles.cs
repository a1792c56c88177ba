namespace Oriel.Engine;

/// <summary>
/// Folders and files only their owner may open (0700 and 0600 on Unix), whatever the process's
/// umask: saves, preferences, the log and the cache are the player's alone. On Windows the
/// per-user folders' own access lists do this, so the calls there are the plain ones.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes the folder and each missing parent with <see cref="FolderMode"/>; folders
    /// that exist keep their mode (a parent may be a shared one such as the temp folder).</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        // Directory.CreateDirectory(path, mode) gives the mode to the last folder only.
        var missing = new Stack<string>();
        for (var folder = Path.GetFullPath(path); !Directory.Exists(folder); folder = Path.GetDirectoryName(folder)!)
        {
            missing.Push(folder);
            if (Path.GetDirectoryName(folder) is null)
                break;
        }

        while (missing.TryPop(out var folder))
            Directory.CreateDirectory(folder, FolderMode);
    }

    /// <summary>A file stream whose file, when this call creates it, has <see cref="FileMode"/>;
    /// a file that exists keeps its mode.</summary>
    public static FileStream Open(string path, System.IO.FileMode mode, FileAccess access, FileShare share, int bufferSize = 4096, FileOptions options = FileOptions.None)
    {
        var settings = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize, Options = options };
        // A create mode is refused for the modes that never create.
        if (!OperatingSystem.IsWindows() && mode is not (System.IO.FileMode.Open or System.IO.FileMode.Truncate))
            settings.UnixCreateMode = FileMode;
        return new FileStream(path, settings);
    }

    /// <summary>Writes the file atomically (see <see cref="AtomicFile"/>) as an owner-only file in
    /// owner-only folders.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content) => AtomicFile.Write(path, content, ownerOnly: true);

    public static void WriteAllText(string path, string content) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(content));

    /// <summary>Takes group and other access away from a file or folder of the player's that an
    /// earlier version (or the umask) left open; false when it was private already.</summary>
    public static bool Tighten(string path)
    {
        if (OperatingSystem.IsWindows())
            return false;
        var mode = File.GetUnixFileMode(path);
        var others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                     | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        if ((mode & others) == 0)
            return false;
        File.SetUnixFileMode(path, mode & ~others);
        return true;
    }
}
