using System.Diagnostics;
using Oriel.Engine;

namespace Oriel.Core;

/// <summary>Marks the phases of the start-up in the log with the milliseconds since the process
/// started, so a whole-process run can be read phase by phase (the start-up benchmark does).</summary>
public static class StartupTimeline
{
    /// <summary>The log lines begin with this text, then the phase, then " at N ms".</summary>
    public const string Prefix = "startup phase: ";

    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => (DateTime.UtcNow - ProcessStart).TotalMilliseconds;

    private static bool _ended;

    /// <summary>Marks a phase as done now; nothing once the start-up has ended (a game module's
    /// own updates later are not part of it).</summary>
    public static void Mark(string phase)
    {
        if (!_ended)
            Log.Info(Prefix + phase + " at " + Now.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " ms");
    }

    /// <summary>Marks the last phase; later marks are dropped.</summary>
    public static void End(string phase)
    {
        Mark(phase);
        _ended = true;
    }
}
