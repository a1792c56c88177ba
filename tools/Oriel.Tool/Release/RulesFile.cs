namespace Oriel.Tool;

/// <summary>
/// A rules file that is read again when its write time or size changes, so a release script can
/// change the answers while the service runs. A change that does not parse keeps the last good
/// rules; the reason is reported once per change.
/// </summary>
public sealed class RulesFile
{
    private readonly object _gate = new();
    private ReleaseRules _rules;
    private (DateTime WriteTime, long Length) _stamp;

    /// <summary>Reads the file; throws <see cref="InvalidDataException"/> or an I/O exception
    /// when it cannot be used.</summary>
    public RulesFile(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        _stamp = Stamp();
        _rules = Read();
    }

    public string Path { get; }

    /// <summary>Raised when the rules were read again, or a change was refused.</summary>
    public event Action<string>? Changed;

    /// <summary>The current rules, after reading the file again if it changed.</summary>
    public ReleaseRules Current()
    {
        lock (_gate)
        {
            (DateTime, long) stamp;
            try
            {
                stamp = Stamp();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return _rules; // moved away for a moment by a script that replaces it
            }

            if (stamp == _stamp)
                return _rules;
            _stamp = stamp;
            try
            {
                _rules = Read();
                Changed?.Invoke($"rules read again from {Path}: {_rules.Rules.Count} rules");
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Changed?.Invoke($"rules file {Path} not used, keeping the last good rules: {e.Message}");
            }

            return _rules;
        }
    }

    private (DateTime, long) Stamp()
    {
        var info = new FileInfo(Path);
        if (!info.Exists)
            throw new FileNotFoundException($"rules file '{Path}' not found", Path);
        return (info.LastWriteTimeUtc, info.Length);
    }

    private ReleaseRules Read()
    {
        try
        {
            return ReleaseRules.Parse(File.ReadAllText(Path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"rules file '{Path}': {e.Message}", e);
        }
    }
}
