/*
 * Loads assets through one table of shared entries, so requests for the same asset get the same
 * object. Both kinds of load resolve the location with TryResolve and take the entry from EntryOf;
 * the synchronous one reads on the calling thread, while the asynchronous one queues its handle on
 * the entry and lets a worker read. FinishRead then completes the queued handles. StartLoading
 * must have run first, as it creates the reader.
 */
using Oriel.Engine;

namespace Oriel.Packages;

public sealed partial class AssetPackage
{
    /// <summary>
    /// Keyed by bundle and path, not by the requested location, so different locations that resolve
    /// to one asset share its entry.
    /// </summary>
    private readonly Dictionary<(string Bundle, string Path), AssetEntry> _assets = new();
    private BundleArchivePool? _pool;
    private AssetReader? _reader;

    /// <summary>Assets held in memory (loaded or loading), for diagnostics.</summary>
    public int LoadedAssetCount => _assets.Count;

    /// <summary>Loads an asset on the calling (main) thread; the handle is done when this returns,
    /// with a null asset when the load failed.</summary>
    public AssetLoadHandle LoadAssetSync<T>(string location)
        where T : class => LoadAssetSync(location, typeof(T));

    /// <inheritdoc cref="LoadAssetSync{T}(string)"/>
    public AssetLoadHandle LoadAssetSync(string location, Type? type = null)
    {
        var handle = new AssetLoadHandle(location, type);
        if (!TryResolve(location, type, "LoadAssetSync", out var manifest, out var asset, out var error))
        {
            handle.Fail(error);
            return handle;
        }

        var entry = EntryOf(asset);
        // Also true while a worker is still reading this asset. The call does not wait for it but
        // reads the bytes itself, and FinishRead later keeps the object stored here.
        if (entry.Object is null)
        {
            try
            {
                entry.Object = AssetReader.Make(asset, _reader!.ReadBytes(manifest, asset));
            }
            catch (Exception e) when (IsLoadFailure(e))
            {
                // With a worker read under way the entry stays, because its waiters depend on it
                // and FinishRead decides its fate. Otherwise it is dropped, so that the next
                // request starts afresh.
                if (!entry.Loading)
                    _assets.Remove(entry.Key);
                handle.Fail(LoadError(location, e));
                return handle;
            }
        }

        handle.Attach(entry);
        handle.Succeed();
        return handle;
    }

    /// <summary>Starts loading an asset on a worker; the handle's task completes on the main thread.</summary>
    public AssetLoadHandle LoadAssetAsync<T>(string location)
        where T : class => LoadAssetAsync(location, typeof(T));

    /// <inheritdoc cref="LoadAssetAsync{T}(string)"/>
    public AssetLoadHandle LoadAssetAsync(string location, Type? type = null)
    {
        var handle = new AssetLoadHandle(location, type);
        if (!TryResolve(location, type, "LoadAssetAsync", out var manifest, out var asset, out var error))
        {
            handle.Fail(error);
            return handle;
        }

        var entry = EntryOf(asset);
        handle.Attach(entry);
        if (entry.Object is not null)
        {
            handle.Succeed();
            return handle;
        }

        entry.Waiters.Add(handle);
        // One read serves all who wait: three requests before it finishes make three waiters but
        // one worker job.
        if (!entry.Loading)
        {
            entry.Loading = true;
            // Taken on the main thread, so the worker keeps this reader even if the field is
            // replaced.
            var reader = _reader!;
            OnWorker<(object? Object, Exception? Error)>(
                _ => Task.FromResult<(object?, Exception?)>((AssetReader.Make(asset, reader.ReadBytes(manifest, asset)), null)),
                e => (null, e),
                outcome => FinishRead(entry, outcome.Object, outcome.Error));
        }

        return handle;
    }

    internal int OpenBundleCount => _pool?.OpenCount ?? 0;

    private void StartLoading(LocalBundles local)
    {
        // Entries belong to the index they were read from, so a new index starts with an empty
        // table.
        _assets.Clear();
        _pool = new BundleArchivePool(PackageName, local);
        _reader = new AssetReader(PackageName, local, _pool);
    }

    /// <summary>The manifest and asset for a load, or false with the reason.</summary>
    private bool TryResolve(string location, Type? type, string operation, out PackageManifest manifest, out ManifestAsset asset, out string error)
    {
        // A wrong thread or a null location throws; the other refusals are returned as text for
        // the handle to fail with. The out manifest and asset may be null unless the result is
        // true.
        MainThread.Check(operation);
        ArgumentNullException.ThrowIfNull(location);
        manifest = _manifest!;
        asset = null!;
        if (NotReady() is { } why)
        {
            error = $"{operation} of '{location}': {why}";
        }
        else if (manifest.FindAsset(location) is not { } found)
        {
            error = NotFound(location);
        }
        else if (AssetReader.Mismatch(found, type) is { } mismatch)
        {
            error = $"{operation} of '{location}' failed: {mismatch}";
        }
        else
        {
            asset = found;
            error = "";
            // The running game reads this version now: its bundles stay through a cache clean-up.
            _servedManifests.Add(manifest);
            return true;
        }

        return false;
    }

    private AssetEntry EntryOf(ManifestAsset asset)
    {
        // The new entry is added empty, before any read, so a failed read has to remove it again.
        var key = (asset.Bundle, asset.Path);
        if (!_assets.TryGetValue(key, out var entry))
            _assets.Add(key, entry = new AssetEntry(asset));
        return entry;
    }

    private void FinishRead(AssetEntry entry, object? loaded, Exception? error)
    {
        entry.Loading = false;
        // A synchronous load may have filled the entry meanwhile; the first object stays.
        entry.Object ??= loaded;
        // Copied and cleared before any handle completes, so a load requested in reaction to a
        // completion cannot change the list being walked.
        var waiters = entry.Waiters.ToArray();
        entry.Waiters.Clear();
        if (entry.Object is null)
        {
            // Removed before the handles fail, so a retry made in response gets a new entry. A
            // worker's error counts only if no synchronous load supplied the object.
            _assets.Remove(entry.Key);
            foreach (var handle in waiters)
                handle.Fail(LoadError(entry.Asset.Path, error!));
            return;
        }

        foreach (var handle in waiters)
            handle.Succeed();
    }

    private string NotFound(string location) => $"'{location}' not found in the manifest of {PackageName} {_manifest?.Version}";

    private string LoadError(string location, Exception e) => $"load of '{location}' from {PackageName} failed: {e.Message}";

    /// <summary>
    /// Exceptions outside this list are not turned into a failed handle by the synchronous loads;
    /// they reach the caller.
    /// </summary>
    private static bool IsLoadFailure(Exception e) =>
        e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException;
}
