using System.Diagnostics;
using System.Text;
using Oriel.Engine;

namespace Oriel.Core;

/// <summary>Marks the phases of the start-up in the log with the milliseconds since the process
/// started, so a whole-process run can be read phase by phase (the start-up benchmark does).</summary>
public static class StartupTimeline
{
    /// <summary>The log lines begin with this text, then the phase, then " at N ms".</summary>
    public const string Prefix = "startup phase: ";

    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    /// <summary>The phases' names as the log writes them, in the order of <see cref="StartupPhase"/>.</summary>
    public static IReadOnlyList<string> PhaseNames { get; } = Enum.GetValues<StartupPhase>().Select(NameOf).ToArray();

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => (DateTime.UtcNow - ProcessStart).TotalMilliseconds;

    private static bool _ended;

    /// <summary>Marks a phase as done now; nothing once the start-up has ended (a game module's
    /// own updates later are not part of it).</summary>
    public static void Mark(StartupPhase phase)
    {
        if (!_ended)
            Log.Info(Prefix + PhaseNames[(int)phase] + " at " + Now.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " ms");
    }

    /// <summary>Marks the last phase; later marks are dropped.</summary>
    public static void End(StartupPhase phase)
    {
        Mark(phase);
        _ended = true;
    }

    /// <summary>"OpeningSequence" → "opening sequence".</summary>
    private static string NameOf(StartupPhase phase)
    {
        var name = phase.ToString();
        var words = new StringBuilder(name.Length + 4);
        foreach (var c in name)
        {
            if (char.IsUpper(c) && words.Length > 0)
                words.Append(' ');
            words.Append(char.ToLowerInvariant(c));
        }

        return words.ToString();
    }
}
