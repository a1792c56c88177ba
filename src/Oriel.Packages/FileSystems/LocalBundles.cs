namespace Oriel.Packages;

/// <summary>The whole bundle files a package has on the device (installed with the player or in
/// the cache), indexed once on a worker and kept up to date as downloads land and damaged or
/// unused files go, so the main thread can tell what is missing without touching the disk.</summary>
internal sealed class LocalBundles
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, LocalBundle> _files = new(StringComparer.Ordinal);

    /// <summary>Adds the bundle files of a folder; a later scan wins for the same name (same content).</summary>
    public void Scan(string folder, IDecryptionServices? decryption, bool inCache)
    {
        if (!Directory.Exists(folder))
            return;
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*" + PackageFiles.BundleExtension))
        {
            if (PackageFiles.IsSha256Hex(Path.GetFileNameWithoutExtension(file.Name)))
                _files[file.Name] = new LocalBundle(file.FullName, file.Length, decryption, inCache);
        }
    }

    /// <summary>A file the downloader has just checked into the cache.</summary>
    public void Add(string name, string path, long length, IDecryptionServices? decryption)
    {
        var file = new LocalBundle(path, length, decryption, inCache: true);
        file.MarkGood();
        _files[name] = file;
    }

    public bool Has(ManifestBundle bundle) => Find(bundle) is not null;

    /// <summary>The whole, usable copy of the bundle, or null.</summary>
    public LocalBundle? Find(ManifestBundle bundle) =>
        _files.TryGetValue(bundle.Name, out var f) && f.Length == bundle.Size && f.IsUsable ? f : null;

    /// <summary>The error of a load of a bundle whose file this run found damaged or gone; null otherwise.</summary>
    public Exception? Unusable(ManifestBundle bundle) =>
        _files.TryGetValue(bundle.Name, out var f) && f.Length == bundle.Size ? f.Unusable : null;

    /// <summary>Names of the bundles with a file in the cache.</summary>
    public IEnumerable<string> CachedNames() => _files.Where(p => p.Value.InCache).Select(p => p.Key);

    /// <summary>Forgets the file of a bundle removed from the cache, unless a newer file took its place.</summary>
    public void Forget(string name, LocalBundle file) =>
        _files.TryRemove(new KeyValuePair<string, LocalBundle>(name, file));

    public LocalBundle? Entry(string name) => _files.GetValueOrDefault(name);
}
