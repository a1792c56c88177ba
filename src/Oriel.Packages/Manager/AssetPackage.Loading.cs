using Oriel.Engine;

namespace Oriel.Packages;

public sealed partial class AssetPackage
{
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
        if (entry.Object is null)
        {
            try
            {
                entry.Object = AssetReader.Make(asset, _reader!.ReadBytes(manifest, asset));
            }
            catch (Exception e) when (IsLoadFailure(e))
            {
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
        if (!entry.Loading)
        {
            entry.Loading = true;
            var reader = _reader!;
            OnWorker<(object? Object, Exception? Error)>(
                _ => Task.FromResult<(object?, Exception?)>((AssetReader.Make(asset, reader.ReadBytes(manifest, asset)), null)),
                e => (null, e),
                outcome => FinishRead(entry, outcome.Object, outcome.Error));
        }

        return handle;
    }

    /// <summary>Reads a file of the package as it is, whatever its kind, on the calling (main) thread.</summary>
    public RawFileLoadHandle LoadRawFileSync(string location)
    {
        var handle = new RawFileLoadHandle(location, ExtractFolder);
        if (!TryResolve(location, null, "LoadRawFileSync", out var manifest, out var asset, out var error))
        {
            handle.Fail(error);
            return handle;
        }

        try
        {
            handle.Succeed(asset, _reader!.ReadBytes(manifest, asset));
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            handle.Fail(LoadError(location, e));
        }

        return handle;
    }

    /// <summary>Reads a file of the package as it is on a worker; the handle's task completes on the main thread.</summary>
    public RawFileLoadHandle LoadRawFileAsync(string location)
    {
        var handle = new RawFileLoadHandle(location, ExtractFolder);
        if (!TryResolve(location, null, "LoadRawFileAsync", out var manifest, out var asset, out var error))
        {
            handle.Fail(error);
            return handle;
        }

        var reader = _reader!;
        OnWorker<(byte[]? Bytes, Exception? Error)>(
            _ => Task.FromResult<(byte[]?, Exception?)>((reader.ReadBytes(manifest, asset), null)),
            e => (null, e),
            outcome =>
            {
                if (outcome.Bytes is not null)
                    handle.Succeed(asset, outcome.Bytes);
                else
                    handle.Fail(LoadError(location, outcome.Error!));
            });
        return handle;
    }

    /// <summary>Reads and parses a scene on a worker, then builds it on the main thread in place of
    /// the loaded scenes or beside them, and activates it at once.</summary>
    public SceneLoadHandle LoadSceneAsync(string location, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var handle = new SceneLoadHandle(location, mode);
        if (!TryResolve(location, typeof(SceneDocument), "LoadSceneAsync", out var manifest, out var asset, out var error))
        {
            handle.Fail(error);
            return handle;
        }

        var reader = _reader!;
        SceneManager.LoadSceneAsync(() => (SceneDocument)AssetReader.Make(asset, reader.ReadBytes(manifest, asset)), mode)
            .ContinueWith(
                loaded => MainThreadTasks.Run(() =>
                {
                    if (loaded.IsCompletedSuccessfully)
                        handle.Succeed(loaded.Result);
                    else
                        handle.Fail(LoadError(location, loaded.Exception!.InnerException!));
                }),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        return handle;
    }

    /// <summary>Forgets every asset no handle holds, and closes the bundle files no remaining asset
    /// came from. Assets loaded without a handle being released stay. Completes on the main thread.</summary>
    public Task UnloadUnusedAssetsAsync()
    {
        MainThread.Check("UnloadUnusedAssetsAsync");
        foreach (var entry in _assets.Values.Where(e => e.References <= 0 && !e.Loading).ToList())
            _assets.Remove(entry.Key);
        var pool = _pool;
        if (pool is null)
            return Task.CompletedTask;
        var keep = _assets.Keys.Select(k => k.Bundle).ToHashSet(StringComparer.Ordinal);
        return OnWorker(_ => Task.FromResult(pool.CloseUnused(keep)), e =>
        {
            Log.Error($"package {PackageName}: closing unused bundle files failed: {e.Message}");
            return 0;
        });
    }

    /// <summary>What the active manifest records for a location.</summary>
    public AssetInfoRecord GetAssetInfo(string location)
    {
        MainThread.Check("GetAssetInfo");
        if (NotReady() is { } why)
            return new AssetInfoRecord(location, why, null, null, "", []);
        if (_manifest!.FindAsset(location) is not { } asset)
            return new AssetInfoRecord(location, NotFound(location), null, null, "", []);
        return new AssetInfoRecord(location, "", asset.Kind, AssetKinds.ObjectType(asset.Kind), asset.Bundle, asset.Tags);
    }

    /// <summary>True when the location is an asset of the active manifest.</summary>
    public bool CheckLocationValid(string location) => GetAssetInfo(location).IsValid;

    internal int OpenBundleCount => _pool?.OpenCount ?? 0;

    private string ExtractFolder => Path.Combine(_cache?.Root ?? Path.Combine(_manager.Options.ResolvedCacheRoot, PackageName), "extracted");

    private void StartLoading(LocalBundles local)
    {
        _assets.Clear();
        _pool = new BundleArchivePool(local);
        _reader = new AssetReader(PackageName, local, _pool);
    }

    /// <summary>The manifest and asset for a load, or false with the reason.</summary>
    private bool TryResolve(string location, Type? type, string operation, out PackageManifest manifest, out ManifestAsset asset, out string error)
    {
        MainThread.Check(operation);
        ArgumentNullException.ThrowIfNull(location);
        manifest = _manifest!;
        asset = null!;
        if (NotReady() is { } why)
            error = $"{operation} of '{location}': {why}";
        else if (manifest.FindAsset(location) is not { } found)
            error = NotFound(location);
        else if (AssetReader.Mismatch(found, type) is { } mismatch)
            error = $"{operation} of '{location}' failed: {mismatch}";
        else
        {
            asset = found;
            error = "";
            return true;
        }

        return false;
    }

    private AssetEntry EntryOf(ManifestAsset asset)
    {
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
        var waiters = entry.Waiters.ToArray();
        entry.Waiters.Clear();
        if (entry.Object is null)
        {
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

    private static bool IsLoadFailure(Exception e) =>
        e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException;
}
