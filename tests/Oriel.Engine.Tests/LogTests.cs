namespace Oriel.Engine.Tests;

public sealed class LogTests : IDisposable
{
    private readonly bool _console = Log.WriteToConsole;

    public LogTests() => Log.WriteToConsole = false;

    public void Dispose()
    {
        Log.Enabled = true;
        Log.WriteToConsole = _console;
        Log.CloseFile();
    }

    [Fact]
    public void Each_level_reaches_listeners_the_ring_and_the_file_with_its_tag()
    {
        using var temp = new TempFolder();
        using var capture = new LogCapture();
        var file = temp.Combine("logs/today/engine.log");
        Log.OpenFile(file);
        Log.ClearRecent();

        Log.Info("plain news");
        Log.Warning("odd news");
        Log.Error("bad news");
        Log.Exception(new InvalidOperationException("worst news"));
        Log.CloseFile();
        Log.Info("after closing");

        Assert.Equal(
            [LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Exception, LogLevel.Info],
            capture.Lines.Select(l => l.Level));
        Assert.Contains("System.InvalidOperationException: worst news", capture.Lines[3].Text);
        Assert.Equal(capture.Lines.Select(l => l.Text), Log.Recent().Select(l => l.Text));
        var written = File.ReadAllLines(file);
        Assert.Equal(4, written.Count(l => l.Contains(" [")));
        Assert.Contains(written, l => l.EndsWith("[INFO] plain news"));
        Assert.Contains(written, l => l.EndsWith("[WARN] odd news"));
        Assert.Contains(written, l => l.EndsWith("[ERROR] bad news"));
        Assert.Contains(written, l => l.Contains("[EXCEPTION] System.InvalidOperationException: worst news"));
        Assert.DoesNotContain(written, l => l.Contains("after closing"));
    }

    [Fact]
    public void Reopening_the_file_appends()
    {
        using var temp = new TempFolder();
        var file = temp.Combine("engine.log");

        Log.OpenFile(file);
        Log.Info("first run");
        Log.OpenFile(file);
        Log.Info("second run");
        Log.CloseFile();

        Assert.Equal(["first run", "second run"], File.ReadAllLines(file).Select(l => l[(l.IndexOf("] ") + 2)..]));
    }

    [Fact]
    public void Disabling_the_log_silences_every_sink()
    {
        using var temp = new TempFolder();
        using var capture = new LogCapture();
        var file = temp.Combine("engine.log");
        Log.OpenFile(file);
        Log.ClearRecent();

        Log.Enabled = false;
        Log.Info("hidden");
        Log.Warning("hidden");
        Log.Error("hidden");
        Log.Exception(new Exception("hidden"));
        Log.Enabled = true;
        Log.Info("shown");
        Log.CloseFile();

        Assert.Equal(["shown"], capture.Lines.Select(l => l.Text));
        Assert.Equal(["shown"], Log.Recent().Select(l => l.Text));
        Assert.DoesNotContain("hidden", File.ReadAllText(file));
    }

    [Fact]
    public void The_recent_ring_keeps_the_last_lines_oldest_first()
    {
        Log.ClearRecent();
        const int extra = 7;

        for (var i = 0; i < Log.RecentCapacity + extra; i++)
            Log.Info("line " + i);

        var recent = Log.Recent();
        Assert.Equal(Log.RecentCapacity, recent.Length);
        Assert.Equal("line " + extra, recent[0].Text);
        Assert.Equal("line " + (Log.RecentCapacity + extra - 1), recent[^1].Text);
        Assert.Equal(Enumerable.Range(extra, Log.RecentCapacity).Select(i => "line " + i), recent.Select(l => l.Text));
    }
}
