/*
 * Exercises AssetMgr's asset, raw file and scene loading against real packages that AssetWorld
 * builds and serves on loopback. The constructor sets up and downloads "Main"; a test that needs
 * "Sub" readies it itself. Awaitable calls go through AssetWorld.Pump, which steps the host until
 * the task ends and rethrows its failure. Who keeps an asset alive is judged by the package's
 * LoadedAssetCount after a clean-up, so the order of load, release and clean-up matters in those
 * tests.
 */
using Oriel.Core;
using Oriel.Engine;
using Oriel.Packages;

namespace Oriel.Tests.Assets;

public class AssetLoadingTests : IDisposable
{
    /// <summary>
    /// The test framework creates an instance of this class for each test case, so each starts with
    /// a new package manager and no loaded assets.
    /// </summary>
    private readonly AssetWorld _world = new();

    public AssetLoadingTests() => _world.Ready();

    public void Dispose() => _world.Dispose();

    /// <summary>Each member of the load family, loading a path of the main package as TextAsset;
    /// "package" members name "Main" explicitly, the others none. Gives the asset and the handle
    /// when the member hands one over.</summary>
    private (object? Asset, AssetLoadHandle? Handle) LoadWith(string member, string path)
    {
        AssetLoadHandle handle;
        var type = typeof(TextAsset);
        switch (member)
        {
            // A null handle here means the member hands none over, so the caller has nothing to
            // release.
            case "Load": return (AssetMgr.Load(path, type), null);
            // Tuple elements are evaluated from left to right, so the out argument has been set by
            // the time the second element reads it.
            case "Load out": return (AssetMgr.Load(path, type, out handle), handle);
            case "Load package": return (AssetMgr.Load(path, "Main", type), null);
            case "Load package out": return (AssetMgr.Load(path, "Main", type, out handle), handle);
            case "Load<T>": return (AssetMgr.Load<TextAsset>(path), null);
            case "Load<T> out": return (AssetMgr.Load<TextAsset>(path, out handle), handle);
            case "Load<T> package": return (AssetMgr.Load<TextAsset>(path, "Main"), null);
            case "Load<T> package out": return (AssetMgr.Load<TextAsset>(path, "Main", out handle), handle);
            case "LoadAsync": return (_world.Pump(AssetMgr.LoadAsync(path, type)), null);
            case "LoadAsync package": return (_world.Pump(AssetMgr.LoadAsync(path, "Main", type)), null);
            case "LoadAsync<T>": return (_world.Pump(AssetMgr.LoadAsync<TextAsset>(path)), null);
            case "LoadAsync<T> package": return (_world.Pump(AssetMgr.LoadAsync<TextAsset>(path, "Main")), null);
            // These members already give an asset and handle pair, which is passed on as it is.
            case "LoadAsyncWithHandle": return _world.Pump(AssetMgr.LoadAsyncWithHandle(path, type));
            case "LoadAsyncWithHandle package": return _world.Pump(AssetMgr.LoadAsyncWithHandle(path, "Main", type));
            case "LoadAsyncWithHandle<T>": return _world.Pump(AssetMgr.LoadAsyncWithHandle<TextAsset>(path));
            case "LoadAsyncWithHandle<T> package": return _world.Pump(AssetMgr.LoadAsyncWithHandle<TextAsset>(path, "Main"));
            // A name in Members without a case here fails its test instead of passing unnoticed.
            default: throw new ArgumentOutOfRangeException(nameof(member), member, null);
        }
    }

    /// <summary>
    /// The names must match the cases of LoadWith exactly. They also carry the expectation: "out"
    /// or "WithHandle" in a name means that a handle is due.
    /// </summary>
    public static TheoryData<string> Members() =>
    [
        "Load", "Load out", "Load package", "Load package out", "Load<T>", "Load<T> out", "Load<T> package", "Load<T> package out",
        "LoadAsync", "LoadAsync package", "LoadAsync<T>", "LoadAsync<T> package",
        "LoadAsyncWithHandle", "LoadAsyncWithHandle package", "LoadAsyncWithHandle<T>", "LoadAsyncWithHandle<T> package",
    ];

    [Theory]
    [MemberData(nameof(Members))]
    public void Every_member_loads_the_asset_and_hands_over_a_handle_only_where_it_says(string member)
    {
        var main = AssetMgr.GetPackage(null)!;

        var (asset, handle) = LoadWith(member, AssetWorld.Dll);

        Assert.Equal(_world.DllBytes, Assert.IsType<TextAsset>(asset).Bytes);
        // "Load<T> package out" must give a handle, for example, and "LoadAsync package" must not.
        Assert.Equal(member.Contains("out") || member.Contains("WithHandle"), handle is not null);
        // A dropped handle keeps its asset for the run; a handed-over one keeps it until released.
        AssetMgr.RemoveUnusedAssets();
        Assert.Equal(1, main.LoadedAssetCount);
        // Release alone does not unload; the clean-up that follows does. With a handle the count
        // goes from 1 to 0, and without one it stays at 1.
        handle?.Release();
        AssetMgr.RemoveUnusedAssets();
        Assert.Equal(handle is null ? 1 : 0, main.LoadedAssetCount);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void An_unknown_location_gives_no_asset_and_still_hands_over_the_failed_handle(string member)
    {
        using var log = new LogCapture();

        // The path lies in the main package's folder, but no such file was built into the package.
        var (asset, handle) = LoadWith(member, "Assets/HotUpdateResources/Main/none.bytes");

        // Members without a handle report the failure to the caller only as null; the reason is
        // then found in the log.
        Assert.Null(asset);
        if (handle is not null)
        {
            Assert.Equal(OperationStatus.Failed, handle.Status);
            Assert.Contains("not found", handle.LastError);
        }

        Assert.Contains(log.Of(LogLevel.Error), l => l.Text.Contains("none.bytes")); // the manager reports it
    }

    [Fact]
    public void Generic_loads_of_another_kind_give_none_without_an_error_and_base_kinds_are_accepted()
    {
        // The file loads as a TextAsset, which is not a Template, so the result is null and
        // nothing is thrown. The overload with an out parameter still hands over its handle.
        Assert.Null(AssetMgr.Load<Template>(AssetWorld.Dll));
        Assert.Null(AssetMgr.Load<Template>(AssetWorld.Dll, out var handle));
        Assert.NotNull(handle);
        Assert.Null(_world.Pump(AssetMgr.LoadAsync<SceneDocument>(AssetWorld.Box)));
        Assert.Null(_world.Pump(AssetMgr.LoadAsyncWithHandle<TextAsset>(AssetWorld.Box)).asset);

        // Asking for a base type is enough to get the asset, which keeps its own kind.
        Assert.IsType<Template>(AssetMgr.Load<object>(AssetWorld.Box));
        Assert.Equal("Box", AssetMgr.Load<Template>(AssetWorld.Box)!.Name);
    }

    [Fact]
    public void A_package_that_resolves_to_none_fails_every_operation_but_the_clean_up()
    {
        // These members throw from the call itself, so each is wrapped to be run inside
        // Assert.Throws. "Sub" fails because only "Main" was set up, and an empty name is not
        // taken as "Main" the way an omitted one is.
        Action[] sync =
        [
            () => AssetMgr.Load(AssetWorld.Dll, "Sub", typeof(TextAsset)),
            () => AssetMgr.Load<TextAsset>(AssetWorld.Dll, ""),
            () => AssetMgr.LoadRaw(AssetWorld.Notes, "Sub"),
            () => AssetMgr.LoadScene(AssetWorld.Game, package: "Sub"),
            () => AssetMgr.GetAssetInfo(AssetWorld.Dll, "Sub"),
            () => AssetMgr.HasAssetInfo(AssetWorld.Dll, ""),
        ];
        // These calls run while the array is being built, so they must put the error into the
        // returned task; one that threw directly would end the test here.
        Task[] awaitables =
        [
            AssetMgr.LoadAsync(AssetWorld.Dll, "Sub", typeof(TextAsset)),
            AssetMgr.LoadAsync<TextAsset>(AssetWorld.Dll, ""),
            AssetMgr.LoadAsyncWithHandle<TextAsset>(AssetWorld.Dll, "Sub"),
            AssetMgr.LoadRawAsync(AssetWorld.Notes, "Sub"),
            AssetMgr.LoadSceneAsync(AssetWorld.Game, package: "Sub"),
        ];

        Assert.All(sync, action => Assert.Contains("not found", Assert.Throws<InvalidOperationException>(action).Message));
        // The tasks are read without stepping the host, so they must already have failed when the
        // calls returned.
        Assert.All(awaitables, task => Assert.IsType<InvalidOperationException>(task.Exception!.InnerException));
        // Cleaning up a package that cannot be found does nothing and does not throw.
        AssetMgr.RemoveUnusedAssets("Sub");
        AssetMgr.RemoveUnusedAssets("");
        Assert.Null(SceneManager.ActiveScene);
    }

    [Fact]
    public void Asset_information_answers_for_main_when_no_package_is_named_and_through_tags()
    {
        // An entry with isTagFrom makes its name an alias, so "MainTag" is answered by the package
        // "Main". The table is static, and AssetWorld.Dispose removes the entry.
        AppPackage.PackageDetails["MainTag"] = new AppPackage.Details { isTagFrom = "Main" };

        var info = AssetMgr.GetAssetInfo(AssetWorld.Box);

        Assert.True(info.IsValid);
        Assert.Equal(AssetKind.Template, info.Kind);
        Assert.True(AssetMgr.HasAssetInfo(AssetWorld.Box));
        Assert.True(AssetMgr.HasAssetInfo(AssetWorld.Box, "MainTag"));
        Assert.False(AssetMgr.HasAssetInfo("Assets/HotUpdateResources/Main/none.bytes"));
        // An unknown location in a known package does not throw; it gives an information object
        // that carries the error text.
        Assert.Contains("not found", AssetMgr.GetAssetInfo("Assets/HotUpdateResources/Main/none.bytes").Error);
    }

    [Fact]
    public void Raw_files_come_back_as_handles_with_bytes_text_or_a_path()
    {
        var sync = AssetMgr.LoadRaw(AssetWorld.Dll);
        var async = _world.Pump(AssetMgr.LoadRawAsync(AssetWorld.Notes, "Main"));
        // A missing raw file still yields a handle. Its status is Failed and its data null, so
        // callers have to check before using the bytes.
        var missing = _world.Pump(AssetMgr.LoadRawAsync("Assets/HotUpdateResources/Main/none.bytes"));

        Assert.Equal(_world.DllBytes, sync.GetRawFileData());
        Assert.Equal("raw notes", async.GetRawFileText());
        // The path leads to a real file on disk with the same content as the text read through the
        // handle.
        Assert.Equal("raw notes", File.ReadAllText(async.GetRawFilePath()!));
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Null(missing.GetRawFileData());
    }

    [Fact]
    public void A_scene_of_another_package_loads_in_place_or_beside_and_the_clean_up_runs_on_main()
    {
        // The constructor readied only "Main", so the package that holds the side scene must be
        // set up before it can be loaded from.
        _world.Ready("Sub");
        var main = AssetMgr.GetPackage(null)!;
        AssetMgr.Load<TextAsset>(AssetWorld.Notes, out var released);
        released.Release();
        // The asset has been released but still counts, which leaves something for the scene
        // load's clean-up to remove.
        Assert.Equal(1, main.LoadedAssetCount);

        _world.Pump(AssetMgr.LoadSceneAsync(AssetWorld.SubScene, package: "Sub"));

        Assert.Equal(0, main.LoadedAssetCount); // cleaned on "Main", though the scene came from "Sub"
        // An additive load keeps "Side" and puts "Game" after it; the plain load further down
        // replaces both and leaves a single "Game".
        _world.Pump(AssetMgr.LoadSceneAsync(AssetWorld.Game, additive: true));
        Assert.Equal(["Side", "Game"], SceneManager.LoadedScenes.Select(s => s.Name));

        _world.Pump(AssetMgr.LoadSceneAsync(AssetWorld.Game));
        Assert.Equal(["Game"], SceneManager.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void LoadScene_returns_before_the_scene_is_there_warns_each_time_and_cleans_up_when_it_is()
    {
        var main = AssetMgr.GetPackage(null)!;
        AssetMgr.Load<TextAsset>(AssetWorld.Notes, out var released);
        released.Release();
        using var log = new LogCapture();

        AssetMgr.LoadScene(AssetWorld.Game);

        // The call has only started the load. No frame has run since, so there is no scene yet and
        // the released asset is still counted.
        Assert.Empty(SceneManager.LoadedScenes);
        Assert.Equal(1, main.LoadedAssetCount);
        // The wait covers both effects, the scene's arrival and the clean-up on "Main", because
        // neither can be awaited through LoadScene.
        Assert.True(_world.Host.RunUntil(() => SceneManager.LoadedScenes.Count == 1 && main.LoadedAssetCount == 0, TimeSpan.FromSeconds(10)));

        // The same scene is added beside the first, so the count reaches 2, and this second call
        // brings the warnings to two.
        AssetMgr.LoadScene(AssetWorld.Game, additive: true);
        Assert.True(_world.Host.RunUntil(() => SceneManager.LoadedScenes.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text == "LoadScene will not wait for scene loading complete. Use LoadSceneAsync instead."));
    }

    [Fact]
    public void A_scene_that_fails_to_load_still_completes_the_awaitable_with_the_cause_in_the_log()
    {
        using var log = new LogCapture();

        // Pump rethrows a task's failure, so getting past this line shows that the task completed
        // normally. A caller learns of the failed load from the missing scene or the log, not from
        // an exception.
        _world.Pump(AssetMgr.LoadSceneAsync("Assets/HotUpdateResources/Main/Scene/None.scene"));

        Assert.Empty(SceneManager.LoadedScenes);
        Assert.Contains(log.Of(LogLevel.Error), l => l.Text.Contains("None.scene"));
    }
}
