using System.Text.RegularExpressions;

namespace Oriel.Engine;

/// <summary>Checks that a window can be opened before Raylib tries: Raylib's InitWindow goes on
/// after GLFW fails to reach a display and then crashes the process, so the common failures must
/// be caught first to be reported. It looks without connecting: a connection closed just before
/// GLFW's own can leave the server without clients, and it resets under GLFW (the connection the
/// host does make is held until GLFW's is up: <see cref="DisplayHold"/>).</summary>
internal static partial class DisplayProbe
{
    /// <summary>Why no window can be opened, or null when a display seems to be there.</summary>
    public static string? WhyNoDisplay()
    {
        // Raylib's desktop build talks to X11 on Linux; other systems always have their display.
        if (!OperatingSystem.IsLinux())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "DISPLAY is not set";

        // A local display (":N" or ":N.S") is served through a socket file; a remote one is left to GLFW.
        var local = LocalDisplay().Match(display);
        if (local.Success && !File.Exists($"/tmp/.X11-unix/X{local.Groups[1].Value}"))
            return $"no X server serves display '{display}'";
        return null;
    }

    [GeneratedRegex(@"^(?:unix)?:(\d+)(?:\.\d+)?$")]
    private static partial Regex LocalDisplay();
}
