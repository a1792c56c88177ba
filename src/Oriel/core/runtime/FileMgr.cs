using Oriel.Engine;

namespace Oriel.Core;

/// <summary>
/// Whole-file helpers for the game module. Reading and writing turn every failure into a logged
/// exception and a neutral result; deletion lets its failures through. Any thread.
/// </summary>
public static class FileMgr
{
    /// <summary>True if a file (not a directory) exists at <paramref name="path"/>; false for null or an invalid path.</summary>
    public static bool HasFile(string? path) => File.Exists(path);

    /// <summary>Deletes the file at <paramref name="path"/>, then the directory there with all its content.</summary>
    /// <exception cref="IOException">Something there could not be deleted.</exception>
    public static void Delete(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
        if (Directory.Exists(path))
            Directory.Delete(path, recursive: true);
    }

    /// <summary>The whole content of the file, or null (and a logged exception) on any failure.</summary>
    public static byte[]? FileToBytes(string fileUrl)
    {
        try
        {
            return File.ReadAllBytes(fileUrl);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    /// <summary>Writes <paramref name="byteArray"/> as the whole content of <paramref name="fileName"/>; false (and a logged exception) on any failure.
    /// A new file is the user's alone (0600 on Unix): the module's files are saves and keys.</summary>
    public static bool BytesToFile(byte[] byteArray, string fileName)
    {
        try
        {
            // Checked first: a failed write must not leave an empty file behind.
            ArgumentNullException.ThrowIfNull(byteArray);
            using var file = PrivateFiles.Open(fileName, FileMode.Create, FileAccess.Write, FileShare.None);
            file.Write(byteArray);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }
}
