using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Oriel.Engine;

/// <summary>macOS: the folders Finder and Console look in, the platform UUID the I/O Kit
/// reports, `open`. The URL scheme is the app bundle's (CFBundleURLTypes in its Info.plist).</summary>
public sealed class MacSystem : DesktopSystem
{
    private static readonly Regex PlatformUuid = new(@"""IOPlatformUUID""\s*=\s*""([0-9A-Fa-f-]{36})""", RegexOptions.CultureInvariant);

    private readonly Func<string?> _ioreg;

    /// <param name="ioreg">The text of <c>ioreg -rd1 -c IOPlatformExpertDevice</c>, or null when it could not be had.</param>
    public MacSystem(Func<string?> ioreg) => _ioreg = ioreg;

    public override string DataFolder(SystemEnvironment environment) =>
        environment.UnderHome("Library", "Application Support", FolderName);

    public override string StateFolder(SystemEnvironment environment) =>
        environment.UnderHome("Library", "Logs", FolderName);

    public override string? MachineId() => _ioreg() is { } text ? PlatformUuidOf(text) : null;

    public override ProcessStartInfo PageOpener(Uri page) => DesktopSystem.ProgramWithAddress("open", page);

    /// <summary>The IOPlatformUUID in ioreg's output, or null when it holds none.</summary>
    public static string? PlatformUuidOf(string ioregOutput) =>
        PlatformUuid.Match(ioregOutput) is { Success: true } match ? match.Groups[1].Value.ToUpperInvariant() : null;

    /// <summary>Runs ioreg; null (with a warning) when it cannot be run or fails.</summary>
    internal static string? RunIoreg()
    {
        var start = new ProcessStartInfo("/usr/sbin/ioreg") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var arg in new[] { "-rd1", "-c", "IOPlatformExpertDevice" })
            start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromSeconds(5)) || process.ExitCode != 0)
            {
                Log.Warning("ioreg did not report the platform UUID");
                return null;
            }

            return output;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"ioreg could not be run: {e.Message}");
            return null;
        }
    }
}
