using System.Text.Json;

namespace Oriel.Engine;

/// <summary>
/// Persistent text values by key, stored as one JSON file in the data folder. Changes are kept
/// in memory and written atomically at the end of the frame in which they were made, on
/// <see cref="Save"/> and when the application quits. Main thread.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly object Gate = new();
    private static Dictionary<string, string>? _values;
    private static string? _loadedFrom;
    private static bool _dirty;

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
            return Values().TryGetValue(key, out var value) ? value : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate)
        {
            Values()[key] = value;
            _dirty = true;
        }
    }

    public static bool HasKey(string key)
    {
        lock (Gate)
            return Values().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (Values().Remove(key))
                _dirty = true;
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_dirty || _values is null)
                return;
            PrivateFiles.WriteAllText(FilePath, JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true }));
            _dirty = false;
        }
    }

    /// <summary>Forgets the in-memory state so the next read loads from the (possibly new) data folder.</summary>
    internal static void Reload()
    {
        lock (Gate)
        {
            _values = null;
            _dirty = false;
        }
    }

    private static string FilePath => DataFolder.Combine(FileName);

    private static Dictionary<string, string> Values()
    {
        var path = FilePath;
        if (_values is not null && _loadedFrom == path)
            return _values;
        _values = Load(path);
        _loadedFrom = path;
        _dirty = false;
        return _values;
    }

    private static Dictionary<string, string> Load(string path)
    {
        if (!File.Exists(path))
            return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))
                ?? new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Written atomically, so this is damage from outside; keep the bad file for inspection.
            Log.Error($"preferences file unreadable, starting empty: {path}: {e.Message}");
            try
            {
                File.Copy(path, path + ".bad", overwrite: true);
            }
            catch (IOException)
            {
            }

            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }
}
