/*
 * Checks how assets, scenes and raw files are loaded from bundles already on the device, and what
 * the returned handles show on success and failure. Most tests go through Offline, which installs
 * the built-in files and starts the package on them. Synchronous loads are complete on return,
 * while asynchronous ones finish as the host is pumped. A loaded asset is one shared object
 * counted by its handles: releasing a handle allows an unload, but the object and its bundle go
 * away only when UnloadUnusedAssetsAsync runs.
 */
using Oriel.Engine;
using static Oriel.Packages.Tests.ServedPackage;

namespace Oriel.Packages.Tests;

public class LoadingTests : IDisposable
{
    /// <summary>
    /// These locations are keys in the manifest and also paths below the game source folder, so a
    /// test can compare a loaded asset with its source file.
    /// </summary>
    private const string Dll = "Assets/Main/DLL/A_ZEFA.HotFix.dll.bytes";
    private const string Box = "Assets/Main/UI/Box.template";
    private const string Game = "Assets/Main/Scene/Game.scene";
    private const string Notes = "Assets/Main/Raw/notes.txt";

    private readonly ServedPackage _site = new();

    public void Dispose() => _site.Dispose();

    /// <summary>
    /// Installs the built-in files before starting, because an offline start fails without them. A
    /// test that needs extra content has to publish it before calling this, as the texture test
    /// does.
    /// </summary>
    private AssetPackage Offline(HeadlessHost host, PackageManager manager)
    {
        _site.InstallBuiltin();
        var package = manager.CreatePackage("Main");
        Pump(host, package.InitializeAsync(InitializeParameters.Offline(FileSystemParameters.CreateBuiltin())));
        Assert.Equal(OperationStatus.Succeeded, package.InitializeStatus);
        return package;
    }

    [Fact]
    public void A_png_asset_loads_as_a_texture_with_its_pixels_and_refuses_other_kinds()
    {
        const string logo = "Assets/Main/UI/Logo.png";
        // The image is written inside the publish callback so that it is among the sources when
        // the package is built.
        _site.Publish("1.0.1", temp =>
        {
            var image = Raylib_cs.Raylib.GenImageColor(3, 2, new Raylib_cs.Color(200, 30, 40, 255));
            Assert.True(Raylib_cs.Raylib.ExportImage(image, temp.Combine("game/" + logo)));
            // The image lives in native memory that the garbage collector does not manage, so it
            // is freed by hand.
            Raylib_cs.Raylib.UnloadImage(image);
        });
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Offline(host, manager);

        var texture = package.LoadAssetSync<Texture>(logo).GetAssetObject<Texture>()!;
        var asAsync = package.LoadAssetAsync<Texture>(logo);
        Pump(host, asAsync.Task);
        var asText = package.LoadAssetSync<TextAsset>(logo);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Pixels are stored as four bytes in the order red, green, blue, alpha, so the first four
        // are the top left pixel.
        Assert.Equal(new byte[] { 200, 30, 40, 255 }, texture.Pixels[..4].ToArray());
        Assert.Same(texture, asAsync.AssetObject);
        // Asking for the wrong kind does not throw: the handle comes back without an asset, even
        // though the texture itself is loaded.
        Assert.Null(asText.AssetObject);
    }

    [Fact]
    public void Assets_load_synchronously_and_asynchronously_as_their_kind_and_share_one_object()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Offline(host, manager);
        var mainThread = Environment.CurrentManagedThreadId;

        var dll = package.LoadAssetSync<TextAsset>(Dll);
        var first = package.LoadAssetAsync<Template>(Box);
        var second = package.LoadAssetAsync(Box); // any kind, joins the load in progress
        var notes = package.LoadAssetAsync<TextAsset>(Notes);
        // Nothing has pumped the host since the call, so an asynchronous load may not be complete
        // yet.
        Assert.False(first.IsDone);

        // Returns the thread on which the code after the await runs, so the assertion below proves
        // that awaiting a load brings the caller back to the main thread.
        async Task<int> AwaitAll()
        {
            await Task.WhenAll(first.Task, second.Task, notes.Task);
            return Environment.CurrentManagedThreadId;
        }

        Assert.Equal(mainThread, Pump(host, AwaitAll()));
        Assert.True(dll.IsDone);
        Assert.Equal(File.ReadAllBytes(_site.Temp.Combine("game/" + Dll)), dll.GetAssetObject<TextAsset>()!.Bytes);
        // Only the last extension is dropped: A_ZEFA.HotFix.dll.bytes becomes A_ZEFA.HotFix.dll.
        Assert.Equal("A_ZEFA.HotFix.dll", dll.GetAssetObject<TextAsset>()!.Name);
        Assert.Equal("raw notes", notes.GetAssetObject<TextAsset>()!.Text);
        var template = first.GetAssetObject<Template>()!;
        Assert.Same(template, second.AssetObject);
        // A synchronous load after an asynchronous one also gets the shared object, not a second
        // copy.
        Assert.Same(template, package.LoadAssetSync<Template>(Box).AssetObject);
        var copy = SceneObject.Instantiate(template);
        Assert.Equal(("Box", "Title"), (copy.Name, copy.Children.Single().Name));
    }

    /// <summary>
    /// Each row pairs a fault with a fragment of the expected error. The test turns the name into a
    /// setup through string comparisons, so a renamed row would silently run against a healthy
    /// package and fail on the status.
    /// </summary>
    public static TheoryData<string, string> LoadFaults() => new()
    {
        { "unknown location", "not found in the manifest of Main 1.0.0" },
        { "other kind", "is a text asset (TextAsset), not a Template" },
        { "not initialised", "is not initialised" },
        { "not downloaded", "is not on the device; download the tags [Main]" },
        { "bundle file gone", "not found" },
        { "damaged bundle", "does not match its SHA-256" },
    };

    [Theory]
    [MemberData(nameof(LoadFaults))]
    public void Failed_loads_still_give_a_handle_with_no_asset_and_the_cause(string fault, string expected)
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        using var log = new LogCapture();
        AssetPackage package;
        // Faults that concern the package or its files ask for Box, a valid location, so that the
        // location itself cannot be the cause.
        var location = fault switch { "unknown location" => "Assets/Main/UI/Nope.template", "other kind" => Dll, _ => Box };
        if (fault == "not initialised")
        {
            package = manager.CreatePackage("Main");
        }
        else if (fault == "not downloaded")
        {
            package = manager.CreatePackage("Main");
            // Starting in host mode brings the manifest but no bundles, so the asset is known
            // while its file is absent.
            Pump(host, package.InitializeAsync(_site.HostParameters()));
        }
        else
        {
            package = Offline(host, manager);
            // The file is changed after a successful start, so the fault comes to light when the
            // bundle is opened and not during initialisation.
            var bundle = Path.Combine(_site.Temp.Combine("builtin/Main"), package.GetAssetInfo(Box).Bundle);
            if (fault == "bundle file gone")
                File.Delete(bundle);
            if (fault == "damaged bundle")
            {
                var bytes = File.ReadAllBytes(bundle);
                bytes[^3] ^= 0x20; // inside the last entry's bytes: Box.template sorts last
                File.WriteAllBytes(bundle, bytes);
            }
        }

        var sync = package.LoadAssetSync<Template>(location);
        // The fault is met a second time by the asynchronous path, which must report it in the
        // same way instead of faulting the task.
        var async = package.LoadAssetAsync<Template>(location);
        Pump(host, async.Task);

        foreach (var handle in new[] { sync, async })
        {
            Assert.Equal(OperationStatus.Failed, handle.Status);
            Assert.Null(handle.AssetObject);
            Assert.Contains(expected, handle.LastError);
        }

        Assert.True(log.Has(LogLevel.Error, expected));
        // Failed loads must not stay behind as loaded assets, although both handles are still
        // held.
        Assert.Equal(0, package.LoadedAssetCount);
    }

    [Fact]
    public void Scenes_load_in_place_of_the_current_ones_or_beside_them()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Offline(host, manager);
        new SceneObject("Old");

        var single = package.LoadSceneAsync(Game);
        Pump(host, single.Task);

        Assert.Equal(OperationStatus.Succeeded, single.Status);
        Assert.Same(SceneManager.ActiveScene, single.SceneObject);
        // The default mode replaces what was there, so Game is the single scene left.
        Assert.Equal(["Game"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(single.SceneObject!.Find("Root/Child"));
        Assert.Equal(Game, single.SceneObject.Path);

        var additive = package.LoadSceneAsync(Game, LoadSceneMode.Additive);
        var wrongKind = package.LoadSceneAsync(Box);
        // Only the additive task is pumped. The load of the wrong kind must have failed by the
        // time it ends.
        Pump(host, additive.Task);

        Assert.Equal(2, SceneManager.LoadedScenes.Count);
        // An additive load adds a second scene but leaves the first one active.
        Assert.Same(single.SceneObject, SceneManager.ActiveScene);
        Assert.Equal(OperationStatus.Failed, wrongKind.Status);
        Assert.Contains("not a SceneDocument", wrongKind.LastError);
    }

    [Fact]
    public void Raw_files_give_bytes_text_and_a_plain_file_on_the_device()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Offline(host, manager);
        var source = File.ReadAllBytes(_site.Temp.Combine("game/" + Dll));

        var sync = package.LoadRawFileSync(Dll);
        var async = package.LoadRawFileAsync(Notes);
        var missing = package.LoadRawFileAsync("Assets/Main/Raw/none.bin");
        // A missing file completes its task with a failed handle, so WhenAll does not throw here.
        Pump(host, Task.WhenAll(async.Task, missing.Task));

        Assert.Equal(source, sync.GetRawFileData());
        Assert.Equal("raw notes", async.GetRawFileText());
        // The bundle sits in the built-in folder, but a path needs a plain file, so the content is
        // found under the cache with its original file name.
        var path = sync.GetRawFilePath()!;
        Assert.Equal(source, File.ReadAllBytes(path));
        Assert.EndsWith("A_ZEFA.HotFix.dll.bytes", path);
        Assert.StartsWith(_site.Temp.Combine("cache"), path);
        // Asking again gives the same path, so callers may keep it.
        Assert.Equal(path, package.LoadRawFileSync(Dll).GetRawFilePath());
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Null(missing.GetRawFileData());
    }

    [Fact]
    public void Unloading_unused_assets_drops_released_ones_and_keeps_those_still_referenced()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Offline(host, manager);
        var released = package.LoadAssetSync<Template>(Box);
        var kept = package.LoadAssetSync<TextAsset>(Dll); // dropped without release: referenced for good
        // The objects are saved now because a handle no longer gives its asset once that has been
        // unloaded.
        var releasedObject = released.AssetObject;
        var keptObject = kept.AssetObject;
        released.Release();
        released.Release(); // twice is harmless

        Pump(host, package.UnloadUnusedAssetsAsync());

        Assert.Null(released.AssetObject);
        Assert.Equal(1, package.LoadedAssetCount);
        // Loading after the unload builds a new object. This handle is not released, so Box counts
        // as referenced for the rest of the test.
        Assert.NotSame(releasedObject, package.LoadAssetSync<Template>(Box).AssetObject);
        Assert.Same(keptObject, package.LoadAssetSync<TextAsset>(Dll).AssetObject);
        // One bundle backs Box and another the DLL, which makes 2; the notes come from a third.
        Assert.Equal(2, package.OpenBundleCount);

        // Disposing the handle releases it, so the using block marks exactly how long the notes
        // are referenced.
        using (var scoped = package.LoadAssetAsync<TextAsset>(Notes))
        {
            Pump(host, scoped.Task);
            Pump(host, package.UnloadUnusedAssetsAsync());
            Assert.Equal(3, package.OpenBundleCount); // held: its bundle stays open
        }

        // Leaving the block only gives up the reference; this unload is what closes the bundle.
        Pump(host, package.UnloadUnusedAssetsAsync());

        Assert.Equal(2, package.OpenBundleCount); // the notes' bundle closed, the others still back loaded assets
    }

    [Fact]
    public void Asset_information_tells_known_locations_from_unknown_ones()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Offline(host, manager);

        var known = package.GetAssetInfo(Game);
        var unknown = package.GetAssetInfo("Assets/Main/Scene/Other.scene");

        Assert.Equal((true, AssetKind.Scene, typeof(SceneDocument)), (known.IsValid, known.Kind!.Value, known.AssetType!));
        Assert.Equal(["Main"], known.Tags);
        Assert.False(unknown.IsValid);
        Assert.Contains("not found", unknown.Error);
        // A package that was never initialised has no manifest to search, and it answers false
        // instead of throwing.
        Assert.False(manager.CreatePackage("Other").CheckLocationValid(Game));
    }

    [Fact]
    public void Downloaded_bundles_load_from_the_cache_through_the_decryption_service()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var decryption = new PrefixSkipping();
        var package = manager.CreatePackage("Main");
        // The built-in file system is null, so the bundles have to come from the cache, and the
        // decryption service is given to that cache.
        Pump(host, package.InitializeAsync(InitializeParameters.Host(null, FileSystemParameters.CreateCache(new RemoteAddresses(_site.BaseAddress, _site.BaseAddress), decryption))));
        Pump(host, package.CreateResourceDownloader("Main", 10, 3).BeginDownload());

        var handle = package.LoadAssetAsync<Template>(Box);
        Pump(host, handle.Task);

        Assert.Equal("Box", handle.GetAssetObject<Template>()!.Name);
        // One load leads to one opening through the service. The two checks that follow show it
        // was given the bundle's name and its path in the cache.
        var opened = Assert.Single(decryption.Opened);
        Assert.Equal(package.GetAssetInfo(Box).Bundle, opened.BundleName);
        Assert.Equal(Path.Combine(_site.CacheFolder, "bundles", opened.BundleName), opened.FileLoadPath);
    }

    /// <summary>A decryption service for files kept as the builder writes them: skip the prefix.</summary>
    private sealed class PrefixSkipping : IDecryptionServices
    {
        /// <summary>
        /// Records what the package asked for, so the test can check the name and path afterwards.
        /// </summary>
        public List<DecryptFileInfo> Opened { get; } = new();

        public Stream OpenBundle(DecryptFileInfo file)
        {
            // The lock keeps the list intact if bundles are opened from several threads.
            lock (Opened)
                Opened.Add(file);
            // Not disposed here, because the caller reads from the stream after this method
            // returns and takes it over.
            var stream = File.OpenRead(file.FileLoadPath);
            // The caller reads from the current position, so the stream is handed over already
            // past the prefix.
            stream.Position = BundleFile.PrefixSize;
            return stream;
        }
    }
}
