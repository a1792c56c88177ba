namespace Oriel.Engine;

/// <summary>
/// What differs between the desktop systems the player runs on, in one place: the per-user
/// folders, the machine's identifier, how a page is opened and how a second launch reaches the
/// first. The form is chosen once, at run time, from the system the process runs on; the rest of
/// the code asks <see cref="Current"/> and never tests the system itself.
/// </summary>
public abstract class DesktopSystem
{
    /// <summary>The folder name the player's per-user folders carry.</summary>
    public const string FolderName = "Oriel";

    /// <summary>The form for this machine.</summary>
    public static DesktopSystem Current { get; } =
        OperatingSystem.IsWindows() ? new WindowsSystem()
        : OperatingSystem.IsMacOS() ? new MacSystem()
        : new LinuxSystem();

    /// <summary>The per-user folder of cache, preferences and saves.</summary>
    public abstract string DataFolder(SystemEnvironment environment);

    /// <summary>The per-user folder of the log.</summary>
    public abstract string StateFolder(SystemEnvironment environment);
}
