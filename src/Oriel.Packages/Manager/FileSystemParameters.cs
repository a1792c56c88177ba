namespace Oriel.Packages;

/// <summary>How one file system of a package is set up; made by the factory methods.</summary>
public sealed class FileSystemParameters
{
    private FileSystemParameters(FileSystemKind kind)
    {
        Kind = kind;
    }

    public FileSystemKind Kind { get; }

    /// <summary>The folder the file system reads; null for the manager's default root.</summary>
    public string? Root { get; private init; }

    public IDecryptionServices? Decryption { get; private init; }

    public IRemoteServices? Remote { get; private init; }

    public bool DisableWebCache { get; private init; }

    /// <summary>The folder of a simulated build (<see cref="PackageManager.SimulateBuild"/>).</summary>
    public static FileSystemParameters CreateEditor(string packageRoot) =>
        new(FileSystemKind.Editor) { Root = packageRoot ?? throw new ArgumentNullException(nameof(packageRoot)) };

    /// <summary>Files installed with the player; <paramref name="root"/> null means the manager's built-in root folder.</summary>
    public static FileSystemParameters CreateBuiltin(IDecryptionServices? decryption = null, string? root = null) =>
        new(FileSystemKind.Builtin) { Decryption = decryption, Root = root };

    /// <summary>The download cache; <paramref name="root"/> null means the manager's cache folder.</summary>
    public static FileSystemParameters CreateCache(IRemoteServices remote, IDecryptionServices? decryption = null, string? root = null) =>
        new(FileSystemKind.Cache) { Remote = remote ?? throw new ArgumentNullException(nameof(remote)), Decryption = decryption, Root = root };

    public static FileSystemParameters CreateWebServer(bool disableWebCache = false) =>
        new(FileSystemKind.WebServer) { DisableWebCache = disableWebCache };

    public static FileSystemParameters CreateWebRemote(IRemoteServices remote, bool disableWebCache = false) =>
        new(FileSystemKind.WebRemote) { Remote = remote ?? throw new ArgumentNullException(nameof(remote)), DisableWebCache = disableWebCache };
}
