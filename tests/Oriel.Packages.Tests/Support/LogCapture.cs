/*
 * Subscribes to the log event on construction and stores each line until Dispose unsubscribes, so
 * tests can search what was logged.
 */
using Oriel.Engine;

namespace Oriel.Packages.Tests;

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();

    public LogCapture() => Log.Written += OnWritten;

    public List<LogLine> Lines
    {
        get
        {
            // Copied under the lock OnWritten uses, so callers can enumerate while lines still
            // arrive.
            lock (_lines)
                return _lines.ToList();
        }
    }

    public bool Has(LogLevel level, string fragment) =>
        Lines.Any(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.Written -= OnWritten;

    private void OnWritten(LogLine line)
    {
        lock (_lines)
            _lines.Add(line);
    }
}
