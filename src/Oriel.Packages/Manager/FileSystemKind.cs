namespace Oriel.Packages;

public enum FileSystemKind
{
    /// <summary>The folder of a simulated build.</summary>
    Editor,

    /// <summary>Files installed with the player under the built-in root folder.</summary>
    Builtin,

    /// <summary>The download cache in the data folder, filled from remote addresses.</summary>
    Cache,

    /// <summary>A browser build's own web server.</summary>
    WebServer,

    /// <summary>A browser build's remote addresses.</summary>
    WebRemote,
}
