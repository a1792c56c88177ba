/*
 * Supplies the folders, machine id and page opener that DataFolder, Device and Application get
 * through DesktopSystem.Current when the process runs on neither Windows nor macOS.
 */
using System.Diagnostics;

namespace Oriel.Engine;

/// <summary>Linux (and other Unix desktops): the XDG base directories, systemd's machine id,
/// xdg-open.</summary>
public sealed class LinuxSystem : DesktopSystem
{
    /// <summary>
    /// Order matters: the first file with non-blank text wins, and Device hashes that text, so
    /// reordering could change a device's identifier.
    /// </summary>
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>
    /// If FolderVariable gives "/data", the result is "/data/Oriel"; only null falls back to the
    /// folder under home.
    /// </summary>
    public override string DataFolder(SystemEnvironment environment) =>
        System.IO.Path.Combine(environment.FolderVariable("XDG_DATA_HOME") ?? environment.UnderHome(".local", "share"), FolderName);

    public override string StateFolder(SystemEnvironment environment) =>
        System.IO.Path.Combine(environment.FolderVariable("XDG_STATE_HOME") ?? environment.UnderHome(".local", "state"), FolderName);

    public override string? MachineId()
    {
        foreach (var path in MachineIdFiles)
        {
            // Caught per file, so an unreadable first file still lets the second be tried.
            try
            {
                // Trimming keeps a trailing newline out of the hashed id, and a blank file counts
                // as missing.
                if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } id)
                    return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"machine id unreadable at {path}: {e.Message}");
            }
        }

        // Device turns this null into an empty identifier.
        return null;
    }

    public override ProcessStartInfo PageOpener(Uri page) => ProgramWithAddress("xdg-open", page);
}
