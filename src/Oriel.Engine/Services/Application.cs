using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Oriel.Engine;

/// <summary>Application control and facts: quit, background running, version, identifier,
/// browser, reachability and platform.</summary>
public static class Application
{
    private static string? _version;
    private static NetworkReachability? _reachabilityOverride;

    /// <summary>Package identifier of the application.</summary>
    public static string Identifier { get; set; } = "com.oriel.player";

    /// <summary>Version text of the installed application (the player's informational version
    /// unless the host sets it).</summary>
    public static string Version
    {
        get => _version ??= ReadVersion();
        set => _version = value;
    }

    /// <summary>Platform the player runs on.</summary>
    public static RuntimePlatform Platform { get; set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>The platform as its number.</summary>
    public static int PlatformCode => (int)Platform;

    /// <summary>True in a development run (the editor-like mode of the player).</summary>
    public static bool IsDevelopment { get; set; }

    /// <summary>Whether the loop keeps running while the window is not focused.</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>The exit code the process ends with after <see cref="Quit"/>.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Raised once, on the main thread, when the application begins to quit.</summary>
    public static event Action? Quitting;

    /// <summary>Asks the host to end the loop after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        ExitCode = exitCode;
        Quitting?.Invoke();
    }

    /// <summary>How the device reaches the network: the override if set, else what the
    /// machine's interfaces tell (any operational non-loopback interface counts as LAN).</summary>
    public static NetworkReachability InternetReachability =>
        _reachabilityOverride ?? DetectReachability();

    /// <summary>Fixes reachability (the player's --network flag; tests). Null restores detection.</summary>
    public static void OverrideReachability(NetworkReachability? reachability) => _reachabilityOverride = reachability;

    /// <summary>Opens an http or https address in the user's browser. Other schemes are refused,
    /// and the address is passed as one argument, never through a command shell.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"OpenUrl refused an address that is not http or https: {LogText.Outside(url)}");
            return false;
        }

        var start = OpenUrlCommand is { } command ? DesktopSystem.ProgramWithAddress(command, uri) : DesktopSystem.Current.PageOpener(uri);
        var opener = start.FileName;
        try
        {
            using var process = Process.Start(start);
            // The shell may hand the address to a browser that runs already, and then starts no process.
            return process is not null || start.UseShellExecute;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"OpenUrl could not start '{opener}': {e.Message}");
            return false;
        }
    }

    /// <summary>The program that opens addresses; null picks the platform's own.</summary>
    public static string? OpenUrlCommand { get; set; }

    internal static void Reset()
    {
        IsQuitting = false;
        ExitCode = 0;
        Quitting = null;
        RunInBackground = false;
        _reachabilityOverride = null;
    }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"network interfaces unreadable: {e.Message}");
        }

        return NetworkReachability.NotReachable;
    }

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }

        return assembly?.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
