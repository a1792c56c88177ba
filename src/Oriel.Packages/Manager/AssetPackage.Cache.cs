using Oriel.Engine;

namespace Oriel.Packages;

public sealed partial class AssetPackage
{
    /// <summary>Manifests that loads of this run were served from (main thread).</summary>
    private readonly HashSet<PackageManifest> _servedManifests = new(ReferenceEqualityComparer.Instance);

    /// <summary>The manifest the package started with; set-up swept the cache's parts against it.</summary>
    private PackageManifest? _firstManifest;

    /// <summary>
    /// Checks by SHA-256, on workers and in parallel, every bundle on the device that the tags
    /// need and that was not checked in this run (downloads are checked as they arrive). A
    /// damaged one is set aside, so a downloader made afterwards fetches it again, and the log
    /// names it with the mismatch. Completes on the main thread with the names set aside, at
    /// once when there is nothing to check; never fails.
    /// </summary>
    public Task<IReadOnlyList<string>> CheckLocalBundlesAsync(IEnumerable<string> tags)
    {
        ArgumentNullException.ThrowIfNull(tags);
        var manifest = RequireManifest("CheckLocalBundlesAsync");
        var local = _local;
        // Pairs of a class, not tuples: the framework's generic code for reference types is
        // compiled ahead of time, while that for a tuple is compiled at run time (the start-up
        // waited for it).
        var due = new List<DueBundle>();
        foreach (var bundle in manifest.BundlesForTags(tags))
        {
            if (local.Find(bundle) is { IsChecked: false } file)
                due.Add(new DueBundle(bundle, file));
        }

        // Largest first: with one worker per bundle, the longest hash starts at once.
        due.Sort(static (a, b) => b.Bundle.Size.CompareTo(a.Bundle.Size));
        if (due.Count == 0)
            return Task.FromResult<IReadOnlyList<string>>([]);
        return OnWorker<IReadOnlyList<string>>(
            cancel =>
            {
                var damaged = new System.Collections.Concurrent.ConcurrentBag<string>();
                var options = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount, CancellationToken = cancel };
                Parallel.ForEach(due, options, p =>
                {
                    if (BundleCheck.Verify(PackageName, p.Bundle, p.File) is not null)
                        damaged.Add(p.Bundle.Name);
                });
                return Task.FromResult<IReadOnlyList<string>>(damaged.Order(StringComparer.Ordinal).ToList());
            },
            e =>
            {
                // Only a shutdown stops a check; what was not checked is checked when it is opened.
                Log.Warning($"package {PackageName}: the check of the bundles on the device stopped: {e.Message}");
                return [];
            });
    }

    /// <summary>
    /// Removes from the cache what neither the active manifest nor a version that loads of this
    /// run read from needs: their bundles stay, other bundles go, with the manifests of other
    /// versions and the parts no download will resume. Call it once an update has succeeded.
    /// Completes on the main thread (at once when the cache holds nothing else); never fails.
    /// </summary>
    public Task RemoveUnusedCacheFilesAsync()
    {
        var active = RequireManifest("RemoveUnusedCacheFilesAsync");
        if (_cache is not { } cache)
            return Task.CompletedTask;
        var kept = _servedManifests.Append(active).Distinct().ToList();
        var local = _local;
        var names = kept.SelectMany(m => m.Bundles).Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        // Parts were swept against the first manifest at set-up; only a newer one can leave more.
        if (kept.All(m => ReferenceEquals(m, _firstManifest)) && local.CachedNames().All(names.Contains))
            return Task.CompletedTask;
        return OnWorker(
            _ =>
            {
                Sweep(cache, local, sweep =>
                {
                    sweep.RemoveUnusedBundles(kept);
                    sweep.RemoveStaleParts(kept);
                    sweep.RemoveOtherManifests(kept.Select(m => m.Version));
                });
                return Task.FromResult(0);
            },
            e =>
            {
                Log.Warning($"package {PackageName}: the clean-up of the cache stopped: {e.Message}");
                return 0;
            });
    }

    private void Sweep(PackageCache cache, LocalBundles local, Action<CacheSweep> work)
    {
        var sweep = new CacheSweep(PackageName, cache, local);
        work(sweep);
        if (sweep.Files > 0)
            Log.Info($"package {PackageName}: removed {sweep.Files} files the cache no longer needs ({sweep.Bytes} bytes)");
    }

    /// <summary>A bundle on the device that the check reads.</summary>
    private sealed record DueBundle(ManifestBundle Bundle, LocalBundle File);
}
