/*
 * Checks where a log line goes (listeners, the ring of recent lines, the file, the console) and
 * that a sink that fails does not disturb the caller or the other sinks. Tests open a file or a
 * stream, log through the static Log, and compare what LogCapture, Log.Recent, the file and the
 * captured stderr received. Log and Console are shared by the whole process, so the constructor
 * silences the console and redirects stderr, and Dispose restores both; tests that count ring
 * entries call ClearRecent first.
 */
using System.Text;

namespace Oriel.Engine.Tests;

public sealed class LogTests : IDisposable
{
    private readonly bool _console = Log.WriteToConsole;
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _error = Console.Error;
    /// <summary>
    /// Receives the notices Log writes when its file fails, so they can be counted.
    /// </summary>
    private readonly StringWriter _stderr = new();

    public LogTests()
    {
        Log.WriteToConsole = false;
        Console.SetError(_stderr);
    }

    public void Dispose()
    {
        // Enabled is set back here as well, since a test that fails while the log is off would
        // otherwise leave it off for later tests.
        Log.Enabled = true;
        Log.WriteToConsole = _console;
        Log.CloseFile();
        Console.SetOut(_out);
        Console.SetError(_error);
    }

    private string[] StderrLines => _stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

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
        // Logged with no file open: listeners and the ring still get it, which makes five lines
        // there against four entries in the file.
        Log.Info("after closing");

        Assert.Equal(
            [LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Exception, LogLevel.Info],
            capture.Lines.Select(l => l.Level));
        Assert.Contains("System.InvalidOperationException: worst news", capture.Lines[3].Text);
        Assert.Equal(capture.Lines.Select(l => l.Text), Log.Recent().Select(l => l.Text));
        var written = File.ReadAllLines(file);
        // Counts entries rather than lines, because an exception's text may run over several lines
        // and only the first carries a tag.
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
        // Opened again without closing: the switch must keep the line already written, and the new
        // one must land behind it.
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

        // The file stays open while the log is off, so the missing lines are due to Enabled and
        // not to a closed file.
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

    [Fact]
    public void A_log_file_on_a_full_disk_drops_its_lines_with_one_notice_and_the_caller_goes_on()
    {
        // /dev/full fails every write with ENOSPC, as a file on a full disk does.
        Log.OpenFile("/dev/full");
        // Clears the ring after opening, so that it holds the two messages below and nothing from
        // set-up.
        Log.ClearRecent();

        Log.Info("first line on a full disk");
        Log.Error("second line on a full disk");

        // Two writes fail but one notice appears: a run of failures is told once, not per line.
        var notice = Assert.Single(StderrLines);
        Assert.Contains("the log file /dev/full could not be written", notice);
        Assert.Contains("No space left on device", notice);
        Assert.Equal(["first line on a full disk", "second line on a full disk"], Log.Recent().Select(l => l.Text));
    }

    [Fact]
    public void A_file_that_takes_lines_again_gets_the_count_of_those_it_missed_and_a_later_failure_is_told_again()
    {
        var stream = new FailingStream();
        Log.OpenStream(stream, "flaky.log");

        // Two lines are lost with a single notice. When "kept" gets through, a warning with the
        // count 2 is written ahead of it, and that success ends the run of failures, so "lost 3"
        // brings a second notice.
        stream.Failing = true;
        Log.Info("lost 1");
        Log.Info("lost 2");
        stream.Failing = false;
        Log.Info("kept");
        stream.Failing = true;
        Log.Info("lost 3");

        // The name given to OpenStream and the exception's message both appear in the notice.
        Assert.Equal(2, StderrLines.Count(l => l.Contains("the log file flaky.log could not be written (disk gone)")));
        var written = stream.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, written.Length);
        Assert.EndsWith("[WARN] log: 2 lines could not be written to this file before this one", written[0]);
        Assert.EndsWith("[INFO] kept", written[1]);
    }

    [Fact]
    public void A_console_that_cannot_be_written_is_noted_once_in_the_file_which_keeps_every_line()
    {
        using var temp = new TempFolder();
        var file = temp.Combine("engine.log");
        Log.OpenFile(file);
        Log.WriteToConsole = true;
        // Both console writers fail, so the notice cannot go to stderr and has to be found in the
        // file.
        Console.SetOut(new FailingWriter());
        Console.SetError(new FailingWriter());

        Log.Info("one");
        Log.Warning("two");
        Log.CloseFile();

        var written = File.ReadAllLines(file);
        // Three lines for two messages: the notice comes before "one", the line that met the
        // failure, and "two" adds no further notice.
        Assert.Equal(3, written.Length);
        Assert.Contains("[WARN] log: the console could not be written (console gone); lines go on to this file", written[0]);
        Assert.EndsWith("[INFO] one", written[1]);
        Assert.EndsWith("[WARN] two", written[2]);
    }

    [Fact]
    public void A_listener_that_throws_fails_neither_the_caller_nor_the_other_listeners_and_is_reported_elsewhere()
    {
        using var temp = new TempFolder();
        var file = temp.Combine("engine.log");
        Log.OpenFile(file);
        Log.ClearRecent();
        var thrown = 0;
        void Broken(LogLine line)
        {
            thrown++;
            throw new InvalidOperationException("listener broke");
        }

        // Subscribed before the capture is created, so the exception is already possible when the
        // capture's turn comes.
        Log.Written += Broken;
        using var capture = new LogCapture();
        try
        {
            Log.Info("news");
        }
        finally
        {
            // The event is static, so the handler must go even when Info throws, or it would break
            // later tests.
            Log.Written -= Broken;
        }

        Log.CloseFile();
        // One call and one captured line show that the report of the failure is not sent to
        // listeners, where it would make Broken throw again. It goes to the ring as a second entry
        // and to the file.
        Assert.Equal(1, thrown);
        Assert.Equal(["news"], capture.Lines.Select(l => l.Text));
        Assert.Equal(2, Log.Recent().Length);
        Assert.Contains("a listener (", Log.Recent()[1].Text);
        Assert.Contains("InvalidOperationException: listener broke", Log.Recent()[1].Text);
        Assert.Contains(File.ReadAllLines(file), l => l.Contains("[ERROR] log: a listener (") && l.Contains("listener broke"));
    }

    /// <summary>A file stream that fails its writes while <see cref="Failing"/> is set.</summary>
    private sealed class FailingStream : MemoryStream
    {
        public bool Failing { get; set; }

        /// <summary>
        /// ToArray also works on a closed memory stream, so the text can be read whether or not Log
        /// has closed it.
        /// </summary>
        public string Text => Encoding.UTF8.GetString(ToArray());

        // A derived memory stream sends span writes here too.
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Throws before anything is stored, so a failed write leaves no partial line in Text.
            if (Failing)
                throw new IOException("disk gone");
            base.Write(buffer, offset, count);
        }
    }

    private sealed class FailingWriter : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// By default TextWriter's other character and string overloads end up here, so they fail
        /// too unless they have nothing to write.
        /// </summary>
        public override void Write(char value) => throw new IOException("console gone");

        public override void WriteLine(string? value) => throw new IOException("console gone");
    }
}
