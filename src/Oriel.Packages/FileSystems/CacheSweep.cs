using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>
/// Removes what a package's cache no longer needs, so it does not grow with every version:
/// bundles no kept manifest names, manifests of other versions, and parts no download will
/// resume. A file that cannot be deleted is logged and left for the next sweep. Runs on a worker.
/// </summary>
internal sealed class CacheSweep(string package, PackageCache cache, LocalBundles local)
{
    public int Files { get; private set; }

    public long Bytes { get; private set; }

    /// <summary>Deletes the parts in temp/ of a bundle that is whole on the device already, or
    /// that none of <paramref name="kept"/> names; and whatever else is there (no part at all).</summary>
    public void RemoveStaleParts(IEnumerable<PackageManifest> kept)
    {
        if (!Directory.Exists(cache.TempFolder))
            return;
        var wanted = Bundles(kept);
        foreach (var file in Directory.EnumerateFiles(cache.TempFolder))
        {
            var name = Path.GetFileName(file);
            var resumable = name.EndsWith(".part", StringComparison.Ordinal)
                && wanted.TryGetValue(name[..^".part".Length], out var bundle)
                && !local.Has(bundle);
            if (!resumable)
                Delete(file);
        }
    }

    /// <summary>Deletes the bundles in bundles/ that none of <paramref name="kept"/> names.</summary>
    public void RemoveUnusedBundles(IEnumerable<PackageManifest> kept)
    {
        var wanted = Bundles(kept);
        foreach (var name in local.CachedNames().Where(n => !wanted.ContainsKey(n)).ToList())
        {
            if (local.Entry(name) is { } file && Delete(file.Path))
                local.Forget(name, file);
        }
    }

    /// <summary>Deletes the stored manifests (and their hash files) of versions other than <paramref name="versions"/>.</summary>
    public void RemoveOtherManifests(IEnumerable<string> versions)
    {
        if (!Directory.Exists(cache.ManifestsFolder))
            return;
        var keep = versions.SelectMany(v => new[] { PackageFiles.ManifestFileName(package, v), PackageFiles.ManifestHashFileName(package, v) })
            .ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(cache.ManifestsFolder, package + "_*"))
        {
            var name = Path.GetFileName(file);
            if ((name.EndsWith(".json", StringComparison.Ordinal) || name.EndsWith(".hash", StringComparison.Ordinal)) && !keep.Contains(name))
                Delete(file);
        }
    }

    private static Dictionary<string, ManifestBundle> Bundles(IEnumerable<PackageManifest> manifests)
    {
        var all = new Dictionary<string, ManifestBundle>(StringComparer.Ordinal);
        foreach (var bundle in manifests.SelectMany(m => m.Bundles))
            all.TryAdd(bundle.Name, bundle);
        return all;
    }

    private bool Delete(string path)
    {
        try
        {
            var length = new FileInfo(path).Length;
            File.Delete(path);
            Files++;
            Bytes += length;
            return true;
        }
        catch (FileNotFoundException)
        {
            // Gone already: what the sweep wanted.
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"package {package}: '{path}' is no longer needed but could not be deleted: {e.Message}");
            return false;
        }
    }
}
