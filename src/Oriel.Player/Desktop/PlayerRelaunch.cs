using System.Diagnostics;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>Starts the player again with the arguments it was launched with. The host sets
/// <see cref="Arguments"/>; tests replace <see cref="Launcher"/>.</summary>
public static class PlayerRelaunch
{
    /// <summary>Environment variable that counts the relaunches in a chain of players.</summary>
    public const string CountVariable = "ORIEL_RELAUNCH_COUNT";

    /// <summary>The player's own command-line arguments, without the program.</summary>
    public static IReadOnlyList<string> Arguments { get; set; } = Environment.GetCommandLineArgs().Skip(1).ToArray();

    /// <summary>What starts the process; the real one unless a test replaces it.</summary>
    public static Action<ProcessStartInfo> Launcher { get; set; } = info => Process.Start(info)?.Dispose();

    /// <summary>The command that starts this player again: the same program (the entry assembly
    /// too when it runs under the dotnet host) and the same arguments.</summary>
    public static ProcessStartInfo Command()
    {
        var program = Environment.ProcessPath ?? throw new InvalidOperationException("the player's program path is unknown");
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
            info.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var argument in Arguments)
            info.ArgumentList.Add(argument);
        var count = int.TryParse(Environment.GetEnvironmentVariable(CountVariable), out var n) ? n : 0;
        info.Environment[CountVariable] = (count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return info;
    }

    public static void Launch()
    {
        var command = Command();
        Log.Info($"relaunching the player: {command.FileName} {string.Join(' ', command.ArgumentList)}");
        Launcher(command);
    }
}
