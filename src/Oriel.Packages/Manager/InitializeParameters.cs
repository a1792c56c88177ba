namespace Oriel.Packages;

/// <summary>The play mode and file systems a package is initialised with.</summary>
public sealed class InitializeParameters
{
    private InitializeParameters(PlayMode mode, params FileSystemParameters?[] fileSystems)
    {
        Mode = mode;
        FileSystems = fileSystems.OfType<FileSystemParameters>().ToArray();
    }

    public PlayMode Mode { get; }

    public IReadOnlyList<FileSystemParameters> FileSystems { get; }

    public static InitializeParameters EditorSimulate(FileSystemParameters editor) => new(PlayMode.EditorSimulate, editor);

    public static InitializeParameters Offline(FileSystemParameters builtin) => new(PlayMode.Offline, builtin);

    /// <summary>Host mode: <paramref name="builtin"/> only when the package is shipped with the player.</summary>
    public static InitializeParameters Host(FileSystemParameters? builtin, FileSystemParameters cache) => new(PlayMode.Host, builtin, cache);

    public static InitializeParameters Web(FileSystemParameters? webServer, FileSystemParameters webRemote) => new(PlayMode.Web, webServer, webRemote);

    internal FileSystemParameters? Find(FileSystemKind kind) => FileSystems.FirstOrDefault(f => f.Kind == kind);
}
