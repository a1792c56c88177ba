using Oriel.Engine;

namespace Oriel.Player;

/// <summary>Makes oriel: addresses open this player, where the system learns that from the
/// running program (Windows' per-user registry classes); macOS has it from the app bundle's
/// Info.plist and Linux from the package's desktop entry.</summary>
internal static class UrlSchemeRegistration
{
    public const string Scheme = "oriel";

    /// <summary>Registers the scheme when it is not, or names another place; a refusal is a warning.</summary>
    public static void Register()
    {
        if (Environment.ProcessPath is not { } process)
            return;
        // Not Assembly.Location: it is empty in a single-file player. The assembly's path only
        // matters when the dotnet host runs it, and then it lies in the base directory.
        var assembly = Path.Combine(AppContext.BaseDirectory, typeof(UrlSchemeRegistration).Assembly.GetName().Name + ".dll");
        var command = CommandFor(process, assembly);
        try
        {
            if (DesktopSystem.Current.RegisterUrlScheme(Scheme, command))
                Log.Info($"URL scheme {Scheme}: registered to {command}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning($"URL scheme {Scheme}: could not be registered ({e.Message}); oriel: links will not open the player");
        }
    }

    /// <summary>The command line a link starts: the player's own executable, or the dotnet host
    /// with the player's assembly when it was started so; %1 is the address.</summary>
    public static string CommandFor(string processPath, string assemblyPath)
    {
        // Either separator: the command is made for the system the player runs on, and checked on any.
        var name = processPath[(processPath.LastIndexOfAny(['/', '\\']) + 1)..];
        var host = name.Equals("dotnet", StringComparison.OrdinalIgnoreCase) || name.Equals("dotnet.exe", StringComparison.OrdinalIgnoreCase);
        return host ? $"\"{processPath}\" \"{assemblyPath}\" --url \"%1\"" : $"\"{processPath}\" --url \"%1\"";
    }
}
