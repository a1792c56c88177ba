/*
 * Brings a package to the point where assets can be loaded. InitializeAsync refuses bad parameters
 * on the calling thread and builds the file systems; a worker then indexes the bundles on disk and
 * picks a first manifest, and the closing callback puts the results into the package's fields.
 * Host mode looks for that manifest in the cache, then in the built-in folder, then on the
 * servers, while the other modes read their folder alone. A manifest from the servers is verified
 * before it is stored, and its version is recorded as active only after that.
 */
using System.Text;
using Oriel.Engine;
using Oriel.Release;

namespace Oriel.Packages;

public sealed partial class AssetPackage
{
    /// <summary>
    /// Caps the manifest's hash file as well as the version file.
    /// </summary>
    private const long MaxVersionFileBytes = 1024;
    /// <summary>
    /// 268,435,456 bytes; for a signed manifest it applies only when the signed size is larger.
    /// </summary>
    private const long MaxManifestBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Initialises the package for a play mode. The task fails at once when the parameters are
    /// refused (none given, a mode this platform cannot run, missing file systems, already
    /// initialised). Otherwise it completes on the main thread once the package is ready or the
    /// attempt failed; <see cref="InitializeStatus"/> and <see cref="InitializeError"/> tell which.
    /// A failed package may be initialised again.
    /// </summary>
    public Task InitializeAsync(InitializeParameters parameters)
    {
        PackageFolder? folder;
        PackageCache? cache;
        RemoteFiles? remote;
        // A refusal comes back as a failed task instead of a throw, and before any state is
        // touched: a second call made during an initialisation fails alone and leaves the running
        // one undisturbed.
        try
        {
            MainThread.Check("InitializeAsync");
            Refuse(parameters);
            (folder, cache, remote) = MakeFileSystems(parameters);
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }

        Mode = parameters.Mode;
        // Set before the worker starts, since this is the value by which Refuse turns away an
        // overlapping call.
        InitializeStatus = OperationStatus.Processing;
        InitializeError = "";
        // The worker fills this new index, which reaches the package's field only on success, so a
        // failed attempt leaves nothing half-filled behind for the next one.
        var local = new LocalBundles();
        return OnWorker<(PackageManifest? Manifest, string Error)>(
            async cancel =>
            {
                if (folder is not null)
                    local.Scan(folder.Root, folder.Decryption, inCache: false);
                if (cache is not null)
                    local.Scan(cache.BundlesFolder, cache.Decryption, inCache: true);
                // Both scans come first because the index must be filled before the sweep below
                // uses it; the sweep also needs to know which manifest's unfinished parts to keep.
                var manifest = await LoadFirstManifest(parameters.Mode, folder, cache, remote, cancel).ConfigureAwait(false);
                if (cache is not null)
                    Sweep(cache, local, sweep => sweep.RemoveStaleParts([manifest]));
                return (manifest, "");
            },
            e => (null, e.Message),
            outcome =>
            {
                // A null manifest is the sign of failure here; the error text is empty on success.
                if (outcome.Manifest is null)
                {
                    InitializeStatus = OperationStatus.Failed;
                    InitializeError = outcome.Error;
                    Log.Error($"package {PackageName} failed to initialise in {parameters.Mode} mode: {LogText.Outside(outcome.Error)}");
                    return;
                }

                (_folder, _cache, _remote, _local, _manifest, _firstManifest) = (folder, cache, remote, local, outcome.Manifest, outcome.Manifest);
                // The reader and its pool are built from the new index before the status turns to
                // Succeeded, so whoever sees that status also finds them in place.
                StartLoading(local);
                InitializeStatus = OperationStatus.Succeeded;
                Log.Info($"package {PackageName} initialised in {parameters.Mode} mode at version {outcome.Manifest.Version}");
            });
    }

    private void Refuse(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters, "initialisation parameters (a play mode and its file systems)");
        // Only these two states block a call. Failed passes, which is what allows another attempt
        // after a failure.
        if (InitializeStatus == OperationStatus.Processing)
            throw new InvalidOperationException($"package {PackageName} is already initialising");
        if (InitializeStatus == OperationStatus.Succeeded)
            throw new InvalidOperationException($"package {PackageName} is already initialised");
        // The first matching case wins: EditorSimulate outside a development run is refused for
        // that reason even if its file system is missing too. A mode reaches the plain break only
        // after its guarded cases did not match, and LoadFirstManifest relies on that when it uses
        // the folder or cache without a null check.
        switch (parameters.Mode)
        {
            case PlayMode.Web:
                throw new NotSupportedException($"the Web play mode needs a browser build; this player runs on {Application.Platform}, use Host or Offline");
            case PlayMode.EditorSimulate when !Application.IsDevelopment:
                throw new NotSupportedException("the EditorSimulate play mode reads source folders and is allowed only in development runs (Application.IsDevelopment)");
            case PlayMode.EditorSimulate when parameters.Find(FileSystemKind.Editor) is null:
                throw new ArgumentException("the EditorSimulate play mode needs an editor file system", nameof(parameters));
            case PlayMode.Offline when parameters.Find(FileSystemKind.Builtin) is null:
                throw new ArgumentException("the Offline play mode needs a built-in file system", nameof(parameters));
            case PlayMode.Host when parameters.Find(FileSystemKind.Cache) is null:
                throw new ArgumentException("the Host play mode needs a cache file system with remote services", nameof(parameters));
            case PlayMode.EditorSimulate or PlayMode.Offline or PlayMode.Host:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(parameters), parameters.Mode, "not a play mode");
        }
    }

    private (PackageFolder?, PackageCache?, RemoteFiles?) MakeFileSystems(InitializeParameters parameters)
    {
        // An editor root is used exactly as given and without decryption, whereas the built-in and
        // cache roots below get the package name appended.
        if (parameters.Find(FileSystemKind.Editor) is { } editor)
            return (new PackageFolder(PackageName, editor.Root!, null), null, null);
        PackageFolder? folder = null;
        if (parameters.Find(FileSystemKind.Builtin) is { } builtin)
            folder = new PackageFolder(PackageName, Path.Combine(builtin.Root ?? _manager.BuiltinRoot, PackageName), builtin.Decryption);
        if (parameters.Find(FileSystemKind.Cache) is not { } cache)
            return (folder, null, null);
        // Without a root of its own the cache goes under the manager's cache root, so packages
        // sharing that root are kept apart by their names. The folder may be null here, as a
        // built-in file system is optional beside a cache.
        return (
            folder,
            new PackageCache(PackageName, Path.Combine(cache.Root ?? _manager.Options.ResolvedCacheRoot, PackageName), cache.Decryption),
            new RemoteFiles(cache.Remote!, _manager.Http));
    }

    /// <summary>The manifest a package starts with: the folder's in the offline and editor modes;
    /// in Host mode the version activated last in the cache, else the shipped one, else the
    /// servers' current one.</summary>
    private async Task<PackageManifest> LoadFirstManifest(PlayMode mode, PackageFolder? folder, PackageCache? cache, RemoteFiles? remote, CancellationToken cancel)
    {
        if (mode != PlayMode.Host)
        {
            var version = folder!.ReadVersion();
            return folder.TryLoadManifest(version)
                ?? throw new FileNotFoundException($"manifest of {PackageName} {version} not found in '{folder.Root}'");
        }

        // Both local sources fall through to the next one when they yield no manifest or throw
        // InvalidDataException. Any other exception leaves the method and ends the attempt.
        if (cache!.ReadActiveVersion() is { } active)
        {
            try
            {
                if (cache.TryLoadManifest(active) is { } cached)
                    return cached;
            }
            catch (InvalidDataException e)
            {
                Log.Warning($"package {PackageName}: the cached manifest is unusable, looking further: {e.Message}");
            }
        }

        // Without a built-in folder, or with one that has no version file, the search goes
        // straight to the servers.
        if (folder is { HasVersionFile: true })
        {
            try
            {
                var shipped = folder.ReadVersion();
                if (folder.TryLoadManifest(shipped) is { } builtin)
                    return builtin;
            }
            catch (InvalidDataException e)
            {
                Log.Warning($"package {PackageName}: the built-in manifest is unusable, asking the servers: {e.Message}");
            }
        }

        try
        {
            var stall = TimeSpan.FromSeconds(60);
            var (version, signed) = await FetchCurrent(remote!, query: null, stall, cancel).ConfigureAwait(false);
            var manifest = await FetchManifest(cache, remote!, version, signed, stall, cancel).ConfigureAwait(false);
            // Written after FetchManifest has stored the manifest, because the next start looks up
            // the cached manifest by this version. The signed release is accepted last, once its
            // manifest is verified and stored.
            cache.WriteActiveVersion(version);
            if (signed is not null)
                Verifier!.Accept(signed);
            // Cancellation is not in the filter below, so it passes through as itself and is not
            // reported as a failed fetch.
            return manifest;
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidDataException or ReleaseRefusedException)
        {
            throw new IOException($"package {PackageName} has no manifest on the device and none could be fetched: {e.Message}", e);
        }
    }

    private async Task<string> FetchVersion(RemoteFiles remote, string? query, TimeSpan stall, CancellationToken cancel)
    {
        var bytes = await remote.GetAsync(PackageFiles.VersionFileName(PackageName), query, stall, MaxVersionFileBytes, cancel).ConfigureAwait(false);
        // Trimming lets a file that ends in a line break pass: "1.4.2" plus a newline is checked
        // as "1.4.2". The name check matters because the version becomes part of the manifest's
        // file names.
        var version = Encoding.UTF8.GetString(bytes).Trim();
        return PackageFiles.IsValidName(version) ? version
            : throw new InvalidDataException($"the server's version file of {PackageName} holds no valid version ('{version}')");
    }

    /// <summary>Fetches a version's manifest, checks it and stores it in the cache with its hash
    /// file; the caller switches to the manifest only after this returned. With signed metadata
    /// the download stops at the signed size and the bytes must match the signed SHA-256 before
    /// anything reads them (the servers' hash file adds nothing then and is not fetched); else
    /// they are checked against the hash file.</summary>
    private async Task<PackageManifest> FetchManifest(PackageCache cache, RemoteFiles remote, string version, VerifiedRelease? signed, TimeSpan stall, CancellationToken cancel)
    {
        var manifestName = PackageFiles.ManifestFileName(PackageName, version);
        var source = remote.Services.GetRemoteMainURL(manifestName);
        byte[] hash, bytes;
        if (signed is null)
        {
            hash = await remote.GetAsync(PackageFiles.ManifestHashFileName(PackageName, version), null, stall, MaxVersionFileBytes, cancel).ConfigureAwait(false);
            bytes = await remote.GetAsync(manifestName, null, stall, MaxManifestBytes, cancel).ConfigureAwait(false);
        }
        else
        {
            // The smaller limit wins: a signed size of 5,000 bytes caps the download at 5,000, one
            // of 300 MiB at 256 MiB.
            bytes = await remote.GetAsync(manifestName, null, stall, Math.Min(signed.Metadata.Manifest.Size, MaxManifestBytes), cancel).ConfigureAwait(false);
            SignedManifests.CheckBytes(bytes, signed, source);
            // The signed hash takes the place of the hash file's content, so verification and
            // storage below are the same for both branches.
            hash = Encoding.UTF8.GetBytes(signed.Metadata.Manifest.Sha256);
        }

        var manifest = ManifestFiles.Verify(PackageName, version, bytes, hash, source);
        // Must stay ahead of StoreManifest, so that a manifest which contradicts its signed
        // release never enters the cache.
        if (signed is not null)
            RequireSigned(manifest, signed);
        cache.StoreManifest(version, bytes, hash);
        return manifest;
    }
}
