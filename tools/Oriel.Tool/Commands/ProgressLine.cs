using System.Globalization;
using Oriel.Packages;

namespace Oriel.Tool;

/// <summary>
/// How far a long step is, as files and bytes done of the total, on one line of standard error
/// that is drawn again in place ("\r", then erase to the end of the line) at most ten times a
/// second and erased when the step ends, so the result lines on standard output stand alone.
/// Does nothing when not enabled. Counted from several threads at once.
/// </summary>
public sealed class ProgressLine : IBuildProgress, IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);

    private readonly TextWriter _error;
    private readonly string _step;
    private readonly bool _enabled;
    private readonly Lock _drawing = new();
    private long _files;
    private long _bytes;
    private long _filesDone;
    private long _bytesDone;
    private long _lastDrawn = -1_000_000;
    private bool _drawn;

    public ProgressLine(TextWriter error, string step, bool enabled)
    {
        _error = error;
        _step = step;
        _enabled = enabled;
    }

    /// <summary>The totals are known: the line shows 0 of them.</summary>
    public void Start(long files, long bytes)
    {
        Interlocked.Exchange(ref _files, files);
        Interlocked.Exchange(ref _bytes, bytes);
        Draw(force: true);
    }

    /// <summary><paramref name="bytes"/> more of the total are done.</summary>
    public void Add(long bytes)
    {
        Interlocked.Add(ref _bytesDone, bytes);
        Draw(force: false);
    }

    /// <summary>One more file of the total is done; the last one is always drawn, so the line
    /// ends on what was done in all. Bytes sent again after an error may count twice: the line
    /// shows no more than the total.</summary>
    public void FileDone() => Draw(force: Interlocked.Increment(ref _filesDone) >= Interlocked.Read(ref _files));

    void IBuildProgress.Collected(int assets, long bytes) => Start(assets, bytes);

    void IArchiveProgress.Copied(long bytes) => Add(bytes);

    void IArchiveProgress.AssetWritten() => FileDone();

    /// <summary>Erases the line, leaving the terminal as it was before the step.</summary>
    public void Dispose()
    {
        lock (_drawing)
        {
            if (!_drawn)
                return;
            _error.Write("\r\u001b[K");
            _error.Flush();
            _drawn = false;
        }
    }

    /// <summary>The text of the line: "STEP: 3/10 files, 1.5 MiB/4.0 MiB".</summary>
    public static string Text(string step, long filesDone, long files, long bytesDone, long bytes) =>
        $"{step}: {Math.Min(filesDone, files)}/{files} files, {Size(Math.Min(bytesDone, bytes))}/{Size(bytes)}";

    /// <summary>A byte count as people read it, in steps of 1024.</summary>
    public static string Size(long bytes)
    {
        string[] units = ["KiB", "MiB", "GiB", "TiB"];
        if (bytes < 1024)
            return bytes.ToString(CultureInfo.InvariantCulture) + " B";
        var value = bytes / 1024.0;
        var unit = 0;
        for (; value >= 1024 && unit < units.Length - 1; unit++)
            value /= 1024;
        return value.ToString("0.0", CultureInfo.InvariantCulture) + " " + units[unit];
    }

    private void Draw(bool force)
    {
        if (!_enabled)
            return;
        var now = Environment.TickCount64;
        // A cheap look before the lock: most pieces come well within the interval.
        if (!force && now - Interlocked.Read(ref _lastDrawn) < Interval.TotalMilliseconds)
            return;
        lock (_drawing)
        {
            if (!force && now - _lastDrawn < Interval.TotalMilliseconds)
                return;
            _lastDrawn = now;
            _error.Write("\r" + Text(_step, Interlocked.Read(ref _filesDone), Interlocked.Read(ref _files), Interlocked.Read(ref _bytesDone), Interlocked.Read(ref _bytes)) + "\u001b[K");
            _error.Flush();
            _drawn = true;
        }
    }
}
