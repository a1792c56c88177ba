namespace Oriel.TestSupport;

/// <summary>A fresh folder under the system's temporary folder, removed on dispose. Tests give it
/// to the player and the engine as their data folder, never the user's own.</summary>
internal sealed class TempFolder : IDisposable
{
    // Named after the test assembly, so a folder left behind says whose it is.
    private static readonly string Prefix = typeof(TempFolder).Assembly.GetName().Name!.ToLowerInvariant().Replace('.', '-') + "-";

    public TempFolder() => Path = Directory.CreateTempSubdirectory(Prefix).FullName;

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Writes a file (making its folders) and returns its full path.</summary>
    public string Write(string relative, string content) => Write(relative, System.Text.Encoding.UTF8.GetBytes(content));

    public string Write(string relative, byte[] content)
    {
        var full = Combine(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        return full;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Gone already, or a file still open in a process that is ending; the system's temp
            // cleaning takes what is left.
        }
    }
}
