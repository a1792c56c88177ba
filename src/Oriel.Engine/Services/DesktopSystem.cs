using System.Diagnostics;

namespace Oriel.Engine;

/// <summary>
/// What differs between the desktop systems the player runs on, in one place: the per-user
/// folders, the machine's identifier, how a page is opened, how a second launch reaches the
/// first and how the URL scheme is registered. The form is chosen once, at run time, from the
/// system the process runs on; the rest of the code asks <see cref="Current"/> and never tests
/// the system itself.
/// </summary>
public abstract class DesktopSystem
{
    /// <summary>The folder name the player's per-user folders carry.</summary>
    public const string FolderName = "Oriel";

    /// <summary>The form for this machine.</summary>
    public static DesktopSystem Current { get; } =
        OperatingSystem.IsWindows() ? new WindowsSystem(new WindowsRegistry())
        : OperatingSystem.IsMacOS() ? new MacSystem(MacSystem.RunIoreg)
        : new LinuxSystem();

    /// <summary>The per-user folder of cache, preferences and saves.</summary>
    public abstract string DataFolder(SystemEnvironment environment);

    /// <summary>The per-user folder of the log.</summary>
    public abstract string StateFolder(SystemEnvironment environment);

    /// <summary>Whether a second launch reaches the first through a named pipe (rather than a
    /// local socket in a private folder).</summary>
    public virtual bool SecondLaunchByPipe => false;

    /// <summary>The system's own identifier of this machine, or null when it offers none.
    /// Not for use as it is: <see cref="Device"/> hashes it with the application's identifier.</summary>
    public abstract string? MachineId();

    /// <summary>The program start that opens <paramref name="page"/> in the user's browser; the
    /// address is one argument, never a shell's text.</summary>
    public abstract ProcessStartInfo PageOpener(Uri page);

    /// <summary>Makes <paramref name="scheme"/>: addresses start <paramref name="command"/> with the
    /// address in place of %1, where the system learns that from the running program; false where
    /// the install does it (an app bundle's Info.plist, a desktop entry) or nothing changed.</summary>
    public virtual bool RegisterUrlScheme(string scheme, string command) => false;

    /// <summary>A program given the address as its one argument, without a shell.</summary>
    internal static ProcessStartInfo ProgramWithAddress(string program, Uri page)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(page.AbsoluteUri);
        return start;
    }
}
