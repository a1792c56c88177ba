using System.Diagnostics;

namespace Oriel.Engine;

/// <summary>Windows: the local (not roaming) application data, since the cache is large and the
/// identity belongs to this machine; the machine GUID Windows keeps; the shell's own way to open
/// a page; the URL scheme in the user's registry classes.</summary>
public sealed class WindowsSystem : DesktopSystem
{
    private const string CryptographyKey = @"SOFTWARE\Microsoft\Cryptography";

    private readonly IWindowsRegistry _registry;

    public WindowsSystem(IWindowsRegistry registry) => _registry = registry;

    public override string DataFolder(SystemEnvironment environment) =>
        System.IO.Path.Combine(LocalAppData(environment), FolderName);

    public override string StateFolder(SystemEnvironment environment) =>
        System.IO.Path.Combine(LocalAppData(environment), FolderName, "Logs");

    public override bool SecondLaunchByPipe => true;

    public override string? MachineId()
    {
        try
        {
            return _registry.ReadLocalMachine(CryptographyKey, "MachineGuid") is { } id && id.Trim() is { Length: > 0 } trimmed ? trimmed : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning($"machine GUID unreadable: {e.Message}");
            return null;
        }
    }

    // Only http and https reach here (Application.OpenUrl), so the shell opens the default browser.
    public override ProcessStartInfo PageOpener(Uri page) => new(page.AbsoluteUri) { UseShellExecute = true };

    /// <summary>Writes HKCU\Software\Classes\<paramref name="scheme"/>, which needs no
    /// administrator; true when something was written.</summary>
    public override bool RegisterUrlScheme(string scheme, string command)
    {
        var key = $@"Software\Classes\{scheme}";
        var commandKey = key + @"\shell\open\command";
        if (_registry.ReadCurrentUser(commandKey, "") == command && _registry.ReadCurrentUser(key, "URL Protocol") is not null)
            return false;
        _registry.WriteCurrentUser(key, "", "URL:" + scheme);
        _registry.WriteCurrentUser(key, "URL Protocol", "");
        _registry.WriteCurrentUser(commandKey, "", command);
        return true;
    }

    private static string LocalAppData(SystemEnvironment environment) =>
        environment.FolderVariable("LOCALAPPDATA") ?? environment.UnderHome("AppData", "Local");
}
