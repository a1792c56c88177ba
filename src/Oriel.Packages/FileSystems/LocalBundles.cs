namespace Oriel.Packages;

/// <summary>The whole bundle files a package has on the device (installed with the player or in
/// the cache), indexed once on a worker and kept up to date as downloads land, so the main
/// thread can tell what is missing without touching the disk.</summary>
internal sealed class LocalBundles
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Path, long Length, IDecryptionServices? Decryption)> _files = new(StringComparer.Ordinal);

    /// <summary>Adds the bundle files of a folder; a later scan wins for the same name (same content).</summary>
    public void Scan(string folder, IDecryptionServices? decryption)
    {
        if (!Directory.Exists(folder))
            return;
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*" + PackageFiles.BundleExtension))
        {
            if (PackageFiles.IsSha256Hex(Path.GetFileNameWithoutExtension(file.Name)))
                _files[file.Name] = (file.FullName, file.Length, decryption);
        }
    }

    public void Add(string name, string path, long length, IDecryptionServices? decryption) => _files[name] = (path, length, decryption);

    public bool Has(ManifestBundle bundle) => _files.TryGetValue(bundle.Name, out var f) && f.Length == bundle.Size;

    /// <summary>Where a whole copy of the bundle is, or null.</summary>
    public (string Path, IDecryptionServices? Decryption)? Find(ManifestBundle bundle) =>
        _files.TryGetValue(bundle.Name, out var f) && f.Length == bundle.Size ? (f.Path, f.Decryption) : null;
}
