namespace Oriel.Release;

/// <summary>Files of keys and of the player's trust state: folders 0700, files 0600, each
/// written beside its target, flushed and moved into place, so a crash leaves the old file or
/// the new one and nobody else can read either.</summary>
internal static class TrustFolder
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, OwnerFolder);
    }

    /// <summary>Writes a file that must not exist yet (a key: replacing one would lose it).</summary>
    public static void WriteNew(string file, string text) => Write(file, System.Text.Encoding.UTF8.GetBytes(text), replace: false);

    /// <summary>Replaces a file's content at once.</summary>
    public static void Replace(string file, ReadOnlySpan<byte> content) => Write(file, content, replace: true);

    private static void Write(string file, ReadOnlySpan<byte> content, bool replace)
    {
        var full = Path.GetFullPath(file);
        var folder = Path.GetDirectoryName(full)!;
        CreateFolder(folder);
        var temporary = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerFile;
        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            if (replace)
                File.Move(temporary, full, overwrite: true);
            else
                File.Move(temporary, full, overwrite: false);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }
}
