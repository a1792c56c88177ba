using System.Collections.Concurrent;
using System.Text.Json;

namespace Oriel.Engine;

/// <summary>
/// Built-in resources: files under the player's resource folder, loaded by path without
/// extension ("AppConfig", "UIInit/MessageBox"). Which extensions a type is found under and how
/// the file is read are the <see cref="ContentKinds"/>. Loaded resources are cached.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<(string, Type), object> Cache = new();
    private static readonly ConcurrentDictionary<string, string> MappedFiles = new(StringComparer.Ordinal);
    private static string _root = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The resource folder; the player's "Resources" beside its binaries unless the host changes it.</summary>
    public static string Root
    {
        get => _root;
        set
        {
            _root = Path.GetFullPath(value);
            Cache.Clear();
        }
    }

    /// <summary>The resource at a path, or null when no file of a suitable kind is there.
    /// A file that exists but cannot be read or parsed raises its error.</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        var key = (Normalize(path), typeof(T));
        if (Cache.TryGetValue(key, out var cached))
            return (T)cached;
        var loaded = Read<T>(key.Item1);
        if (loaded is not null)
            Cache[key] = loaded;
        return loaded;
    }

    /// <summary>Reads a resource on a worker; the task completes on the main thread.</summary>
    public static Task<T?> LoadAsync<T>(string path)
        where T : class
    {
        var done = new TaskCompletionSource<T?>();
        var key = (Normalize(path), typeof(T));
        if (Cache.TryGetValue(key, out var cached))
        {
            MainThread.Complete(done, () => (T?)cached);
            return done.Task;
        }

        Task.Run(() =>
        {
            try
            {
                var loaded = Read<T>(key.Item1);
                if (loaded is not null)
                    Cache[key] = loaded;
                MainThread.Complete(done, () => loaded);
            }
            catch (Exception e)
            {
                MainThread.Fail(done, e);
            }
        });
        return done.Task;
    }

    /// <summary>A data record: the JSON resource at the path read into <typeparamref name="T"/> by
    /// exact field names. Null when there is no such resource.</summary>
    public static T? LoadRecord<T>(string path)
        where T : class
    {
        var asset = Load<TextAsset>(path);
        if (asset is null)
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(asset.Text, SceneFiles.FieldOptions)
                ?? throw new FormatException($"resource '{path}' holds null, not a {typeof(T).Name}");
        }
        catch (JsonException e)
        {
            throw new FormatException($"resource '{path}' is not a valid {typeof(T).Name} record: {e.Message}", e);
        }
    }

    /// <summary>The file a path names for a type, or null.</summary>
    public static string? FileOf<T>(string path)
        where T : class => FindFile(Normalize(path), ContentKinds.ExtensionsOf(typeof(T)));

    /// <summary>Serves the resource <paramref name="path"/> from <paramref name="file"/> instead of
    /// the resource folder (a development run's own configuration record, for one).</summary>
    public static void MapFile(string path, string file)
    {
        MappedFiles[Normalize(path)] = Path.GetFullPath(file);
        Cache.Clear();
    }

    /// <summary>Forgets cached resources (files changed on disk).</summary>
    public static void ClearCache() => Cache.Clear();

    private static T? Read<T>(string path)
        where T : class
    {
        var file = FindFile(path, ContentKinds.ExtensionsOf(typeof(T)));
        return file is null ? null : (T)ContentKinds.Read(typeof(T), Path.GetFileName(path), file, File.ReadAllBytes(file));
    }

    private static string? FindFile(string path, IReadOnlyList<string> extensions)
    {
        if (MappedFiles.TryGetValue(path, out var mapped))
            return mapped;
        foreach (var extension in extensions)
        {
            var file = Path.Combine(_root, path + extension);
            if (File.Exists(file))
                return file;
        }

        return null;
    }

    private static string Normalize(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var clean = path.Replace('\\', '/').Trim('/');
        // Resource paths come from code and data files; keep them inside the resource folder.
        if (clean.Split('/').Any(part => part is ".." or "") || Path.IsPathRooted(clean))
            throw new ArgumentException($"resource path '{path}' must be relative, without '..' or empty parts", nameof(path));
        return clean;
    }
}
