using System.Text;

namespace Oriel.Engine;

/// <summary>
/// The engine's log. Any thread may write. Lines go to standard output, to the log file once
/// <see cref="OpenFile"/> has been called, to <see cref="Written"/> listeners and to a ring of
/// recent lines for the in-game console. <see cref="Enabled"/> off silences all of it.
/// </summary>
public static class Log
{
    /// <summary>How many recent lines stay in memory.</summary>
    public const int RecentCapacity = 500;

    private static readonly object Gate = new();
    private static readonly LogLine[] Ring = new LogLine[RecentCapacity];
    private static int _ringStart;
    private static int _ringCount;
    private static StreamWriter? _file;

    /// <summary>One switch for the whole log; on by default.</summary>
    public static volatile bool Enabled = true;

    /// <summary>Whether lines are echoed to standard output.</summary>
    public static volatile bool WriteToConsole = true;

    /// <summary>Raised on the writing thread for every line written while enabled.</summary>
    public static event Action<LogLine>? Written;

    /// <summary>Path of the open log file, or null.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an error object with its type, message and stack.</summary>
    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    /// <summary>Opens (appending) the log file; later lines are flushed as written.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
        }
    }

    /// <summary>Closes the log file, if one is open.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    /// <summary>A copy of the recent lines, oldest first.</summary>
    public static LogLine[] Recent()
    {
        lock (Gate)
        {
            var copy = new LogLine[_ringCount];
            for (var i = 0; i < _ringCount; i++)
                copy[i] = Ring[(_ringStart + i) % RecentCapacity];
            return copy;
        }
    }

    /// <summary>Forgets the recent lines (the file keeps them).</summary>
    public static void ClearRecent()
    {
        lock (Gate)
        {
            _ringStart = 0;
            _ringCount = 0;
        }
    }

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled)
            return;
        var line = new LogLine(level, message, DateTime.UtcNow, Time.FrameCount);
        Action<LogLine>? listeners;
        lock (Gate)
        {
            if (_ringCount < RecentCapacity)
            {
                Ring[(_ringStart + _ringCount) % RecentCapacity] = line;
                _ringCount++;
            }
            else
            {
                Ring[_ringStart] = line;
                _ringStart = (_ringStart + 1) % RecentCapacity;
            }

            var formatted = Format(line);
            if (WriteToConsole)
            {
                if (level == LogLevel.Info)
                    Console.Out.WriteLine(formatted);
                else
                    Console.Error.WriteLine(formatted);
            }

            try
            {
                _file?.WriteLine(formatted);
            }
            catch (IOException e)
            {
                // A full or failing disk must not stop the program that logs: the file is dropped.
                Console.Error.WriteLine($"log file {FilePath} dropped: {e.Message}");
                DropFile();
            }

            listeners = Written;
        }

        listeners?.Invoke(line);
    }

    private static void DropFile()
    {
        var file = _file;
        _file = null;
        FilePath = null;
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // Its buffer cannot be written either; the file is gone from the log already.
        }
    }

    private static string Format(LogLine line)
    {
        var tag = line.Level switch
        {
            LogLevel.Info => "INFO",
            LogLevel.Warning => "WARN",
            LogLevel.Error => "ERROR",
            _ => "EXCEPTION",
        };
        return $"{line.TimeUtc:HH:mm:ss.fff} [{tag}] {line.Text}";
    }
}
