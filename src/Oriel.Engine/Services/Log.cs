using System.Globalization;
using System.Text;

namespace Oriel.Engine;

/// <summary>
/// The engine's log. Any thread may write. Lines go to standard output, to the log file once
/// <see cref="OpenFile"/> has been called, to <see cref="Written"/> listeners and to a ring of
/// recent lines for the in-game console. <see cref="Enabled"/> off silences all of it.
/// Writing never fails its caller, since every error handler logs: a line the file cannot take
/// (a full disk) is dropped from the file with one notice on standard error, and each later line
/// tries the file again; the first that gets through is preceded by a count of those dropped.
/// A console that cannot be written is noted once in the file; a listener that throws is
/// reported in the other sinks. The ring always has the line. The lines after the first of a
/// message go on indented in the console and the file; text from outside the player goes
/// through <see cref="LogText.Outside"/> first, so that it stays on one line. Each line starts
/// with its UTC time in ISO 8601 (2026-12-25T02:31:07.123Z), so logs of players in many zones
/// sort and compare as they are. A file opened by <see cref="OpenFile"/> is kept under
/// <see cref="RotateAtBytes"/>: at opening and before a line would take it past that size, it is
/// moved to "name.1" (the older ones to .2 and .3, the oldest dropped) and a fresh one begun.
/// </summary>
public static class Log
{
    /// <summary>How many recent lines stay in memory.</summary>
    public const int RecentCapacity = 500;

    /// <summary>How many moved-aside files (name.1 to name.3) a rotated log keeps.</summary>
    public const int KeptFiles = 3;

    private static readonly string ContinuedLine = Environment.NewLine + "    ";

    private static readonly object Gate = new();
    private static readonly LogLine[] Ring = new LogLine[RecentCapacity];
    private static int _ringStart;
    private static int _ringCount;
    private static StreamWriter? _file;

    // Bytes in the open file, and whether it is a file of ours to rotate (not a stream a test gave).
    private static long _fileLength;
    private static bool _rotates;

    // Lines the file has not taken since its last successful write; the notice goes out at the first.
    private static int _fileDropped;
    private static bool _consoleFailing;

    /// <summary>One switch for the whole log; on by default.</summary>
    public static volatile bool Enabled = true;

    /// <summary>Whether lines are echoed to standard output.</summary>
    public static volatile bool WriteToConsole = true;

    /// <summary>Raised on the writing thread for every line written while enabled.</summary>
    public static event Action<LogLine>? Written;

    /// <summary>The size a log file is kept under (a single longer line still goes in whole); 5 MiB.</summary>
    public static long RotateAtBytes { get; set; } = 5 * 1024 * 1024;

    /// <summary>Path of the open log file, or null.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an error object with its type, message and stack.</summary>
    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    /// <summary>Opens (appending) the log file, rotating it first when it has reached
    /// <see cref="RotateAtBytes"/>; later lines are flushed as written.</summary>
    public static void OpenFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            PrivateFiles.CreateFolder(dir);
        lock (Gate)
        {
            DropFile();
            if (File.Exists(path) && new FileInfo(path).Length >= RotateAtBytes)
                TryShift(path);
            Attach(Append(path), path, rotates: true);
        }
    }

    /// <summary>Writes the file's lines to <paramref name="stream"/>, which the log then owns
    /// (<see cref="OpenFile"/>; tests with a stream that fails on demand).</summary>
    internal static void OpenStream(Stream stream, string path)
    {
        lock (Gate)
        {
            DropFile();
            Attach(stream, path, rotates: false);
        }
    }

    // Unbuffered: the writer buffers a line and flushes it at once, and a line that fails to
    // reach the disk must be dropped rather than kept in a buffer and written out late.
    private static FileStream Append(string path) =>
        PrivateFiles.Open(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);

    /// <summary>Caller holds <see cref="Gate"/>.</summary>
    private static void Attach(Stream stream, string path, bool rotates)
    {
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        _fileDropped = 0;
        _fileLength = stream.CanSeek ? stream.Length : 0;
        _rotates = rotates;
        FilePath = path;
    }

    /// <summary>Moves the file to name.1 and the older ones one further; false (with a notice)
    /// when the disk refused, and the file then grows on.</summary>
    private static bool TryShift(string path)
    {
        try
        {
            for (var i = KeptFiles - 1; i >= 1; i--)
            {
                if (File.Exists($"{path}.{i}"))
                    File.Move($"{path}.{i}", $"{path}.{i + 1}", overwrite: true);
            }

            File.Move(path, path + ".1", overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice($"Oriel log: the log file {path} could not be rotated ({e.Message}); it grows on");
            return false;
        }
    }

    /// <summary>Begins a fresh file in place of the full one. Caller holds <see cref="Gate"/>.</summary>
    private static void Rotate()
    {
        var path = FilePath!;
        DropFile();
        TryShift(path);
        try
        {
            Attach(Append(path), path, rotates: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice($"Oriel log: the log file {path} could not be opened again after rotating ({e.Message}); lines go on to the console only");
        }

        // A file that could not be moved counts from here, so the next try is a whole size later.
        _fileLength = 0;
    }

    /// <summary>Closes the log file, if one is open.</summary>
    public static void CloseFile()
    {
        lock (Gate)
            DropFile();
    }

    /// <summary>Closes the file. Caller holds <see cref="Gate"/>.</summary>
    private static void DropFile()
    {
        var file = _file;
        _file = null;
        FilePath = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e)
        {
            // Disposing flushes, which fails as writing did; what was not written is lost either way.
            Notice($"Oriel log: the log file could not be closed cleanly ({e.Message})");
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
            Keep(line);
            listeners = Written;
        }

        if (listeners is not null)
            Tell(listeners, line);
    }

    /// <summary>Into the ring, the console and the file. Caller holds <see cref="Gate"/>.</summary>
    private static void Keep(LogLine line)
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
            WriteConsole(line.Level, formatted);
        if (_file is not null)
            WriteFile(formatted);
    }

    private static void WriteConsole(LogLevel level, string formatted)
    {
        try
        {
            if (level == LogLevel.Info)
                Console.Out.WriteLine(formatted);
            else
                Console.Error.WriteLine(formatted);
            _consoleFailing = false;
        }
        catch (Exception e)
        {
            // The console is gone (a closed pipe, a full disk under a redirect): the file keeps
            // the line, and says once why the console stopped showing lines.
            if (_consoleFailing)
                return;
            _consoleFailing = true;
            if (_file is not null)
                WriteFile(Format(new LogLine(LogLevel.Warning, $"log: the console could not be written ({e.Message}); lines go on to this file", DateTime.UtcNow, Time.FrameCount)));
        }
    }

    private static void WriteFile(string formatted)
    {
        try
        {
            if (_fileDropped > 0)
            {
                Put(Format(new LogLine(LogLevel.Warning, $"log: {_fileDropped} lines could not be written to this file before this one", DateTime.UtcNow, Time.FrameCount)));
                _fileDropped = 0;
            }

            Put(formatted);
        }
        catch (Exception e)
        {
            // The line stays in the ring and on the console; standard error hears once per run of
            // failures, not once per line, that the file has stopped taking them.
            if (_fileDropped++ == 0)
                Notice($"Oriel log: the log file {FilePath} could not be written ({e.Message}); its lines are dropped until it can be written again");
        }
    }

    /// <summary>One line into the file, rotating first when it would pass the size.</summary>
    private static void Put(string formatted)
    {
        var bytes = Encoding.UTF8.GetByteCount(formatted) + Environment.NewLine.Length;
        if (_rotates && _fileLength > 0 && _fileLength + bytes > RotateAtBytes)
            Rotate();
        if (_file is null)
            return;
        _file.WriteLine(formatted);
        _fileLength += bytes;
    }

    /// <summary>A word about the log itself, on standard error, whatever <see cref="WriteToConsole"/> says.</summary>
    private static void Notice(string text)
    {
        try
        {
            Console.Error.WriteLine(text);
        }
        catch (Exception)
        {
            // Standard error is gone too: there is nowhere left to say it; the ring keeps the lines.
        }
    }

    /// <summary>Each listener in turn, so one that throws neither stops the others nor fails the
    /// caller. Its error goes to the ring, console and file, never back to the listeners, which
    /// could fail on it again.</summary>
    private static void Tell(Action<LogLine> listeners, LogLine line)
    {
        foreach (var listener in Delegate.EnumerateInvocationList(listeners))
        {
            try
            {
                listener(line);
            }
            catch (Exception e)
            {
                var report = new LogLine(LogLevel.Error, $"log: a listener ({listener.Method.DeclaringType?.FullName}.{listener.Method.Name}) failed on a line: {e}", DateTime.UtcNow, Time.FrameCount);
                lock (Gate)
                    Keep(report);
            }
        }
    }

    internal static string Format(LogLine line)
    {
        var tag = line.Level switch
        {
            LogLevel.Info => "INFO",
            LogLevel.Warning => "WARN",
            LogLevel.Error => "ERROR",
            _ => "EXCEPTION",
        };
        // A message of several lines (an error's stack) goes on indented, so only the first of
        // its lines can read as an entry of its own; text from outside is escaped by its writer.
        // The invariant culture: under a culture with another calendar the year would not be 2026.
        return string.Create(CultureInfo.InvariantCulture, $"{line.TimeUtc:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} [{tag}] {line.Text.ReplaceLineEndings(ContinuedLine)}");
    }
}
