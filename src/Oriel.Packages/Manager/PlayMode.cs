namespace Oriel.Packages;

/// <summary>Which file systems a package reads. The numbers are stored in configuration records.</summary>
public enum PlayMode
{
    /// <summary>A simulated build of the source asset folders; development runs only.</summary>
    EditorSimulate = 0,

    /// <summary>The files installed with the player only; nothing is downloaded.</summary>
    Offline = 1,

    /// <summary>Files installed with the player when shipped, the download cache and two remote addresses.</summary>
    Host = 2,

    /// <summary>A browser build's web server and remote addresses; refused on desktop.</summary>
    Web = 3,
}
