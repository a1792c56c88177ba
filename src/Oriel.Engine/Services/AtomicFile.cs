namespace Oriel.Engine;

/// <summary>Writes a file so that a crash leaves either the old or the new content, never a mix.
/// The modes are the umask's, for files others read (a published package site); the player's
/// own files go through <see cref="PrivateFiles"/>.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content) => Write(path, content, ownerOnly: false);

    public static void WriteAllText(string path, string content) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(content));

    internal static void Write(string path, ReadOnlySpan<byte> content, bool ownerOnly)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (ownerOnly)
            PrivateFiles.CreateFolder(dir);
        else
            Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            // The rename keeps the temporary file's mode, so it is made with the final one.
            using (var stream = ownerOnly
                       ? PrivateFiles.Open(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None)
                       : new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // The temporary file is named uniquely; a leftover one is never read.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
