using Oriel.Engine;

namespace Oriel.TestSupport;

/// <summary>Collects the engine's log lines written while it is alive. The log is on and off the
/// console meanwhile, so the lines reach the capture and not the test output; both come back on dispose.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();
    private readonly bool _wasEnabled = Log.Enabled;
    private readonly bool _wasWritingToConsole = Log.WriteToConsole;

    public LogCapture()
    {
        Log.Enabled = true;
        Log.WriteToConsole = false;
        Log.Written += OnWritten;
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }

    public IReadOnlyList<LogLine> Of(LogLevel level) => Lines.Where(l => l.Level == level).ToArray();

    public bool Has(LogLevel level, string fragment) =>
        Lines.Any(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Written -= OnWritten;
        Log.Enabled = _wasEnabled;
        Log.WriteToConsole = _wasWritingToConsole;
    }

    private void OnWritten(LogLine line)
    {
        lock (_lines)
            _lines.Add(line);
    }
}
