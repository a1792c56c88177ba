using System.Diagnostics;

namespace Oriel.Startup.Tests;

/// <summary>A player process of a test: its output lines as they come, its log file, and its end.</summary>
internal sealed class PlayerRun : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly string _logFile;
    private readonly long _logStart;

    /// <summary>Starts the player; <paramref name="logFile"/> is the log file of its data folder,
    /// which earlier runs on that folder may have begun.</summary>
    public PlayerRun(ProcessStartInfo start, string logFile)
    {
        _logFile = logFile;
        _logStart = File.Exists(logFile) ? new FileInfo(logFile).Length : 0;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToList();
        }
    }

    public string Output => string.Join('\n', Lines);

    /// <summary>This run's lines of its log file, once it has ended. Standard output (information)
    /// and standard error (the other levels) are read apart, so <see cref="Lines"/> may hold an
    /// error after an information line written later; the file has every line in the order written.</summary>
    public IReadOnlyList<string> Logged
    {
        get
        {
            Assert.True(_process.HasExited, "the log file is read once the player has ended");
            using var file = new FileStream(_logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            file.Seek(_logStart, SeekOrigin.Begin);
            using var reader = new StreamReader(file);
            return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
    }

    /// <summary>Index of the first line of <see cref="Logged"/> containing <paramref name="text"/>, or -1.</summary>
    public int LoggedIndexOf(string text) => Logged.ToList().FindIndex(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until a line contains <paramref name="text"/>; fails the test with the output when it does not come.</summary>
    public void WaitFor(string text, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (Lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                return;
            if (_process.HasExited && clock.Elapsed.TotalSeconds > 0.5 && !Lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                _process.WaitForExit();
                if (Lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                    return;
                Assert.Fail($"the player ended ({_process.ExitCode}) without \"{text}\":\n{Output}");
            }

            Thread.Sleep(20);
        }

        Assert.Fail($"no \"{text}\" within {seconds} s:\n{Output}");
    }

    /// <summary>The exit code once the player has ended by itself.</summary>
    public int WaitForExit(double seconds = 60)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the player did not end within {seconds} s:\n{Output}");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Index of the first line containing <paramref name="text"/>, or -1.</summary>
    public int IndexOf(string text) => Lines.ToList().FindIndex(l => l.Contains(text, StringComparison.Ordinal));

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (_lines)
            _lines.Add(line);
    }
}
