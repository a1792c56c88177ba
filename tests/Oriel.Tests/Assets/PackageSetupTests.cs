/*
 * Checks how AssetMgr sets up a package: completing its addresses, choosing the file systems for
 * the play mode, initialising it and making it the default. Most tests build an AssetWorld, which
 * serves published files, pump SetUpPackage to its end and then look at the package, the log and
 * the requests served. Missing addresses and refused modes fault the task, whereas a failed
 * initialisation completes it and shows only in InitializeStatus. The package manager, AppSetting
 * and Application are reached through static members, so a test has to set them before the setup
 * call that reads them.
 */
using Oriel.Core;
using Oriel.Engine;
using Oriel.Packages;

namespace Oriel.Tests.Assets;

public class PackageSetupTests
{
    /// <summary>
    /// Start of the warning that a setup logs; the package name and True or False follow, as in
    /// "Main:False" when no files are shipped.
    /// </summary>
    private const string ShippedFormat = "是否自带热更资源";

    [Theory]
    [InlineData("http://h", "T", "Main", "http://h/T/Main")]
    [InlineData("http://h/T/Main", "T", "Main", "http://h/T/Main")] // a completed address stays as it is
    [InlineData("http://h", "", "Main", "http://h//Main")]
    [InlineData("http://h/T/Main", "T", "Sub", "http://h/T/Main/T/Sub")]
    [InlineData("http://h/", "T", "Main", "http://h//T/Main")] // no clean-up of slashes: servers accept them
    public void Addresses_are_completed_with_target_and_package_once(string address, string target, string package, string expected) =>
        Assert.Equal(expected, AssetMgr.CompleteAddress(address, target, package));

    // The built-in and cache file systems open bundles through this service: a file cut short
    // must fail at its prefix rather than pass for a smaller archive.
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "truncated")]
    public void The_setups_decryption_service_opens_a_bundle_past_its_checked_prefix(int cut, string? refusal)
    {
        using var temp = new TempFolder();
        var archive = BundleArchiveWriter.Write([new ArchiveInput("Assets/HotUpdateResources/Main/Raw/a.txt", AssetKind.Text, "a"u8.ToArray())]);
        var file = temp.Combine("a.bundle");
        // A cut of 0 keeps the whole file, while a cut of 1 drops the last byte of the archive,
        // leaving the prefix whole but the content shorter than it should be.
        File.WriteAllBytes(file, BundleFile.Compose(archive)[..^cut]);
        var decryption = new AssetMgr.FileOffsetDecryption();

        if (refusal is null)
        {
            using var stream = decryption.OpenBundle(new DecryptFileInfo("a.bundle", file, ""));
            // The stream is handed over already standing at the archive's first byte, so a reader
            // must not rewind it to 0.
            Assert.Equal(BundleFile.PrefixSize, stream.Position);
            Assert.Equal(archive.Length, stream.Length - stream.Position);
        }
        else
        {
            var error = Assert.Throws<InvalidDataException>(() => decryption.OpenBundle(new DecryptFileInfo("a.bundle", file, "")));
            Assert.Contains(refusal, error.Message);
        }
    }

    [Theory]
    [InlineData("Android")]
    [InlineData("")]
    public void Main_is_set_up_from_the_completed_addresses_and_a_second_call_only_sets_the_default(string target)
    {
        using var world = new AssetWorld(target);
        using var log = new LogCapture();

        world.Pump(AssetMgr.SetUpPackage("Main", world.BaseAddress, world.BaseAddress));

        var main = AssetMgr.Manager.TryGetPackage("Main")!;
        Assert.Equal(OperationStatus.Succeeded, main.InitializeStatus);
        Assert.Same(main, AssetMgr.Manager.DefaultPackage);
        // Without InstallBuiltin nothing is shipped with the game, hence False, and the warning
        // appears exactly once.
        Assert.Equal([ShippedFormat + "Main:False"], log.Of(LogLevel.Warning).Select(l => l.Text).Where(t => t.StartsWith(ShippedFormat)));
        // The manifest came from base + "/" + target + "/Main/" (the empty target gives two slashes).
        Assert.Contains(world.Served, line => line.StartsWith($"GET /{target}/Main/Main.version"));
        Assert.Contains(world.Served, line => line.StartsWith($"GET /{target}/Main/Main_1.0.0.json") && line.Contains("-> 200"));

        var completed = world.BaseAddress + "/" + target + "/Main";
        // Another package becomes the default first; otherwise the second setup's only effect,
        // making Main the default again, could not be seen.
        AssetMgr.Manager.SetDefaultPackage(AssetMgr.Manager.CreatePackage("Other"));
        world.Pump(AssetMgr.SetUpPackage("Main", completed, completed));

        // Still a single line after two calls: a package that is already initialised is not set
        // up, or logged, a second time.
        Assert.Single(log.Lines, l => l.Text.StartsWith(ShippedFormat));
        Assert.Same(main, AssetMgr.Manager.DefaultPackage);
        // Completed addresses are not completed again: the files still come from the same place.
        var downloader = main.CreateResourceDownloader("Main", 10, 3, 60);
        world.Pump(downloader.BeginDownload());
        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.All(world.Served, line => Assert.StartsWith($"GET /{target}/Main/", line));
    }

    /// <summary>
    /// Each address falls back to its run-wide counterpart when null or empty, and both must end up
    /// filled. In the last row the main address comes from AppSetting, but the fallback is still
    /// null, so the setup fails.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null)]
    [InlineData("http://h", "", null, null)] // the main address alone is not enough
    [InlineData("", "http://h", null, null)]
    [InlineData(null, null, "http://h", null)]
    public void A_missing_address_fails_before_the_package_or_the_log_is_touched(string? main, string? fallback, string? appMain, string? appFallback)
    {
        using var world = new AssetWorld();
        AppSetting.ResourceUrl = appMain;
        AppSetting.FallbackUrl = appFallback;
        using var log = new LogCapture();

        var task = AssetMgr.SetUpPackage("Main", main, fallback);

        // The host was never pumped, so the fault is there as soon as the call returns.
        Assert.True(task.IsFaulted);
        Assert.Equal("资源地址未初始化", task.Exception!.InnerException!.Message);
        Assert.Null(AssetMgr.Manager.TryGetPackage("Main"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Empty_addresses_fall_back_to_the_run_wide_ones()
    {
        using var world = new AssetWorld();
        AppSetting.ResourceUrl = world.BaseAddress;
        AppSetting.FallbackUrl = world.BaseAddress;

        // An empty string and null both count as missing, so one of each is passed.
        world.Pump(AssetMgr.SetUpPackage("Main", "", null));

        Assert.Equal(OperationStatus.Succeeded, AssetMgr.Manager.TryGetPackage("Main")!.InitializeStatus);
    }

    [Fact]
    public void Host_mode_with_shipped_files_reads_them_past_the_prefix_and_downloads_nothing()
    {
        using var world = new AssetWorld();
        // The shipped files must be installed before the setup, which decides then whether the
        // package has them.
        world.InstallBuiltin();
        using var log = new LogCapture();

        world.Pump(AssetMgr.SetUpPackage("Main", world.BaseAddress, world.BaseAddress));

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text == ShippedFormat + "Main:True");
        var main = AssetMgr.Manager.TryGetPackage("Main")!;
        // Shipped files that match the manifest count as present, so there is nothing to fetch.
        Assert.Equal(0, main.CreateResourceDownloader("Main", 10, 3, 60).TotalDownloadCount);
        Assert.Equal(world.DllBytes, AssetMgr.Load<TextAsset>(AssetWorld.Dll)!.Bytes);
    }

    [Fact]
    public void Host_mode_without_shipped_files_has_only_the_cache_and_takes_every_file_from_the_server()
    {
        using var world = new AssetWorld();

        world.Pump(AssetMgr.SetUpPackage("Main", world.BaseAddress, world.BaseAddress));

        var main = AssetMgr.Manager.TryGetPackage("Main")!;
        var downloader = main.CreateResourceDownloader("Main", 10, 3, 60);
        Assert.Equal(3, downloader.TotalDownloadCount);
        // Loading a known asset whose bundle is missing gives null rather than starting a
        // download.
        Assert.Null(AssetMgr.Load<TextAsset>(AssetWorld.Notes)); // not on the device yet
        world.Pump(downloader.BeginDownload());
        Assert.Equal("raw notes", AssetMgr.Load<TextAsset>(AssetWorld.Notes)!.Text);
        // Three bundles were due and three were answered with 200, so each came from the server
        // and none was fetched twice.
        Assert.Equal(3, world.Served.Count(l => l.Contains(".bundle") && l.Contains("-> 200")));
        Assert.True(Directory.Exists(Path.Combine(main.CacheFolder!, "bundles")));
    }

    [Fact]
    public void Editor_simulation_in_a_development_run_builds_the_source_folders_and_reads_them()
    {
        using var world = new AssetWorld(mode: PlayMode.EditorSimulate);
        // The simulation needs a folder to build into and a rules file for each package, so these
        // options must be in place before the setup.
        AssetWorld.Reset(new PackageManagerOptions
        {
            CacheRoot = world.Temp.Combine("cache"),
            SimulateRoot = world.Temp.Combine("simulated"),
            SimulateRules = new Dictionary<string, string> { ["Main"] = world.Temp.Combine("game", "Main.rules.json") },
        });
        // Editor simulation is refused outside development runs. The flag is static, so the
        // finally block resets it even when an assertion fails, or later tests would see it.
        Application.IsDevelopment = true;
        try
        {
            // No test server answers at this address, so the setup can succeed only from the local
            // source folders.
            world.Pump(AssetMgr.SetUpPackage("Main", "http://127.0.0.1:9", "http://127.0.0.1:9"));

            Assert.Equal(world.DllBytes, AssetMgr.Load<TextAsset>(AssetWorld.Dll)!.Bytes);
            Assert.Empty(world.Served);
        }
        finally
        {
            Application.IsDevelopment = false;
        }
    }

    [Fact]
    public void Offline_mode_reads_the_shipped_files_only()
    {
        using var world = new AssetWorld(mode: PlayMode.Offline);
        world.InstallBuiltin();

        // The addresses must be filled in even here, but they lead nowhere: all content comes from
        // the installed files.
        world.Pump(AssetMgr.SetUpPackage("Main", "http://127.0.0.1:9/none", "http://127.0.0.1:9/none"));

        Assert.Equal(world.DllBytes, AssetMgr.Load<TextAsset>(AssetWorld.Dll)!.Bytes);
        Assert.Empty(world.Served);
    }

    /// <summary>
    /// The cast 7 matches none of the modes the setup handles and ends in an ArgumentNullException;
    /// the two named modes are known but not available in this run.
    /// </summary>
    [Theory]
    [InlineData(PlayMode.Web, typeof(NotSupportedException), "browser build")]
    [InlineData(PlayMode.EditorSimulate, typeof(NotSupportedException), "development runs")]
    [InlineData((PlayMode)7, typeof(ArgumentNullException), "play mode")]
    public void Modes_the_manager_refuses_fail_the_setup_with_its_error(PlayMode mode, Type error, string expected)
    {
        using var world = new AssetWorld(mode: mode);

        var task = AssetMgr.SetUpPackage("Main", world.BaseAddress, world.BaseAddress);
        // The host runs until the task ends, for at most ten seconds, and the error is then read
        // from the task itself.
        Assert.True(world.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)));

        var thrown = task.Exception!.InnerException!;
        Assert.IsType(error, thrown);
        Assert.Contains(expected, thrown.Message);
    }

    [Fact]
    public void A_failed_initialisation_completes_the_setup_and_the_next_call_tries_again()
    {
        using var world = new AssetWorld();
        var dead = "http://127.0.0.1:9";

        // The pump returns normally although the server is unreachable; a caller learns of the
        // failure from InitializeStatus.
        world.Pump(AssetMgr.SetUpPackage("Main", dead, dead));

        var main = AssetMgr.Manager.TryGetPackage("Main")!;
        Assert.Equal(OperationStatus.Failed, main.InitializeStatus);
        // A package whose initialisation failed still answers a version request, with an operation
        // that did not succeed.
        Assert.False(world.Pump(main.RequestPackageVersionAsync()).Succeeded);

        world.Pump(AssetMgr.SetUpPackage("Main", world.BaseAddress, world.BaseAddress));

        // The variable was taken before the retry, so this shows that the same package object is
        // initialised again rather than replaced.
        Assert.Equal(OperationStatus.Succeeded, main.InitializeStatus);
    }

    [Fact]
    public void Packages_are_found_by_name_with_none_meaning_main_and_tags_meaning_their_package()
    {
        using var world = new AssetWorld();
        world.Ready();
        // isTagFrom sends the lookup of MainTag to Main, so no package of the tag's own name is
        // needed.
        AppPackage.PackageDetails["MainTag"] = new AppPackage.Details { isTagFrom = "Main", dependentTag = ["A"] };
        var main = AssetMgr.Manager.TryGetPackage("Main");

        Assert.Same(main, AssetMgr.GetPackage(null));
        Assert.Same(main, AssetMgr.GetPackage("Main"));
        Assert.Same(main, AssetMgr.GetPackage("MainTag"));
        Assert.Null(AssetMgr.GetPackage("")); // empty is a name, not the main package
        Assert.Null(AssetMgr.GetPackage("Sub"));
    }
}
