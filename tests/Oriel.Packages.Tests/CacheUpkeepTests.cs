/*
 * Plays several runs of the game against one cache folder. A run is a HeadlessHost with its own
 * PackageManager; when both are disposed, the next pair knows only what is on disk. DownloadMain
 * is the first run and fills the cache with version 1.0.0. The tests then damage bundles, plant
 * leftovers or publish 1.0.1 between runs, and check what the next run deletes, keeps or downloads
 * again.
 */
using Oriel.Engine;
using static Oriel.Packages.Tests.ServedPackage;

namespace Oriel.Packages.Tests;

/// <summary>The cache over several runs: a bundle damaged on disk after it was checked in, parts
/// no download will resume, and bundles of versions no longer in use.</summary>
public sealed class CacheUpkeepTests : IDisposable
{
    private const string CodeAsset = "Assets/Main/DLL/A_ZEFA.HotFix.dll.bytes";
    private const string Box = "Assets/Main/UI/Box.template";

    /// <summary>
    /// xUnit creates a new instance of the class for a test case, so the site and cache are shared
    /// by the runs inside one case but not between cases.
    /// </summary>
    private readonly ServedPackage _site = new();

    public void Dispose() => _site.Dispose();

    private string Bundles => Path.Combine(_site.CacheFolder, "bundles");

    private string Temp => Path.Combine(_site.CacheFolder, "temp");

    /// <summary>
    /// Looks the bundle up in the given version's manifest, since an asset whose content changes
    /// can be in a differently named bundle in the next version.
    /// </summary>
    private string BundleOf(string version, string asset) => _site.Manifest(version).FindAsset(asset)!.Bundle;

    /// <summary>
    /// Initialises only, without asking the servers for a version. After DownloadMain the package
    /// therefore starts on the manifest already in the cache, which lets the tests load assets
    /// straight away. The caller owns the host and manager and must keep both alive while it uses
    /// the package.
    /// </summary>
    private AssetPackage Started(HeadlessHost host, PackageManager manager)
    {
        var package = manager.CreatePackage("Main");
        Pump(host, package.InitializeAsync(_site.HostParameters()));
        Assert.Equal(OperationStatus.Succeeded, package.InitializeStatus);
        return package;
    }

    /// <summary>A run that downloads the tag "Main" of the servers' version into the cache.</summary>
    private void DownloadMain()
    {
        // Both are disposed when the method returns, the manager before the host, so nothing
        // checked in memory carries over to the run that follows.
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Started(host, manager);
        var version = Pump(host, package.RequestPackageVersionAsync()).PackageVersion;
        Assert.True(Pump(host, package.UpdatePackageManifestAsync(version)).Succeeded);
        var downloader = package.CreateResourceDownloader("Main", 10, 3);
        Pump(host, downloader.BeginDownload());
        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
    }

    [Theory]
    [InlineData("found by the check before the download")]
    [InlineData("found by a load")]
    public void A_cached_bundle_damaged_on_disk_is_set_aside_named_with_the_mismatch_and_fetched_again(string how)
    {
        DownloadMain();
        var code = BundleOf("1.0.0", CodeAsset);
        var cached = Path.Combine(Bundles, code);
        var bytes = File.ReadAllBytes(cached);
        // The middle byte loses or gains one bit. As the size still matches the manifest, only
        // hashing can reveal the damage.
        bytes[bytes.Length / 2] ^= 0x01; // inside the code module's bytes; same length
        File.WriteAllBytes(cached, bytes);
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        using var log = new LogCapture();
        var package = Started(host, manager);

        // The two cases reach the same damage by different routes, and the assertions after the
        // branch hold for both.
        if (how == "found by a load")
        {
            var failed = package.LoadAssetSync<TextAsset>(CodeAsset);
            Assert.Equal(OperationStatus.Failed, failed.Status);
            Assert.Contains($"bundle {code} in the cache is damaged", failed.LastError);
            Assert.Contains("does not match its SHA-256", failed.LastError);
            // Until it is fetched again, every load tells the same cause.
            Assert.Contains("is damaged", package.LoadAssetSync<TextAsset>(CodeAsset).LastError);
        }
        else
        {
            // The check returns the names of the damaged bundles, here just the one spoiled above.
            Assert.Equal([code], Pump(host, package.CheckLocalBundlesAsync(["Main"])));
            // Nothing pumps the host between the call and IsCompleted, so the second check must
            // finish at once from what the first one found.
            Assert.True(package.CheckLocalBundlesAsync(["Main"]).IsCompleted, "a bundle checked once is not hashed again in the run");
        }

        Assert.False(File.Exists(cached));
        Assert.True(log.Has(LogLevel.Warning, $"bundle {code} in the cache is damaged"), string.Join("\n", log.Lines.Select(l => l.Text)));
        var again = package.CreateResourceDownloader("Main", 10, 3);
        // With the damaged file gone from the bundles folder, a new downloader lists that bundle
        // alone; the other Main bundles are still whole.
        Assert.Equal([code], again.Files);
        Pump(host, again.BeginDownload());
        Assert.Equal(OperationStatus.Succeeded, again.Status);
        using var loaded = package.LoadAssetSync<TextAsset>(CodeAsset);
        Assert.Equal(OperationStatus.Succeeded, loaded.Status);
        // Compares with the source file the site was built from, not with anything in the cache.
        Assert.Equal(File.ReadAllBytes(_site.Temp.Combine("game/" + CodeAsset)), loaded.GetAssetObject<TextAsset>()!.Bytes);
    }

    [Fact]
    public void Setting_up_the_package_deletes_the_parts_no_download_of_its_manifest_will_resume()
    {
        DownloadMain();
        // DownloadMain fetched only the tag Main, so this bundle is in the manifest but not yet in
        // the cache.
        var extra = _site.Manifest("1.0.0").BundlesForTags(["Extra"])[0].Name;
        // Maps a file name in the temp folder to whether it must survive the set-up.
        var parts = new Dictionary<string, bool>
        {
            [extra + ".part"] = true, // a bundle of the manifest still to fetch: resumes later
            [BundleOf("1.0.0", CodeAsset) + ".part"] = false, // of a bundle already whole
            [new string('a', 64) + ".bundle.part"] = false, // of no bundle of the manifest
            ["notes.tmp"] = false, // no part at all
        };
        foreach (var name in parts.Keys)
            _site.Temp.Write($"cache/Main/temp/{name}", new byte[100]);

        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        Started(host, manager);

        // One of the four names is marked true, so the order in which the folder is listed cannot
        // matter.
        Assert.Equal(parts.Where(p => p.Value).Select(p => p.Key), Directory.GetFiles(Temp).Select(Path.GetFileName));
    }

    [Fact]
    public void After_an_update_the_cache_keeps_the_running_versions_bundles_for_the_run_and_drops_them_in_the_next()
    {
        DownloadMain();
        // Changes only the Box template. The check below makes sure its 1.0.0 bundle is not part
        // of 1.0.1, otherwise there would be nothing to drop.
        _site.Publish("1.0.1", t => t.Write("game/" + Box, """{"name":"Box2"}"""));
        var (v1, v2) = (_site.Manifest("1.0.0"), _site.Manifest("1.0.1"));
        var oldScreens = BundleOf("1.0.0", Box);
        var v2Main = v2.BundlesForTags(["Main"]).Select(b => b.Name).Order().ToList();
        Assert.DoesNotContain(oldScreens, v2Main);

        using (var host = new HeadlessHost())
        using (var manager = _site.NewManager())
        {
            var package = Started(host, manager);
            // The running game reads 1.0.0 before the update moves the package on.
            using var box = package.LoadAssetSync<Template>(Box);
            Assert.Equal(OperationStatus.Succeeded, box.Status);
            Assert.True(Pump(host, package.UpdatePackageManifestAsync("1.0.1")).Succeeded);
            Pump(host, package.CreateResourceDownloader("Main", 10, 3).BeginDownload());
            // Runs after the package has moved to 1.0.1, while box still holds an asset of 1.0.0.
            Pump(host, package.RemoveUnusedCacheFilesAsync());

            // Union counts a bundle shared by both versions once. Expected on disk are the Main
            // bundles of 1.0.0 and 1.0.1 together.
            Assert.Equal(v1.BundlesForTags(["Main"]).Select(b => b.Name).Union(v2Main).Order(), Directory.GetFiles(Bundles).Select(Path.GetFileName).Order());
        }

        using (var host = new HeadlessHost())
        using (var manager = _site.NewManager())
        {
            var package = Started(host, manager);
            // Started asks for no version, so 1.0.1 here comes from what the previous run left in
            // the cache.
            Assert.Equal("1.0.1", package.ActiveVersion);
            Pump(host, package.RemoveUnusedCacheFilesAsync());

            Assert.Equal(v2Main, Directory.GetFiles(Bundles).Select(Path.GetFileName).Order());
            Assert.Equal(["Main_1.0.1.hash", "Main_1.0.1.json"], Directory.GetFiles(Path.Combine(_site.CacheFolder, "manifests")).Select(Path.GetFileName).Order());
            // Nothing left to download shows that the clean-up took no bundle the active version
            // needs.
            Assert.Equal(0, package.CreateResourceDownloader("Main", 10, 3).TotalDownloadCount);
            using var box = package.LoadRawFileSync(Box);
            Assert.Contains("Box2", box.GetRawFileText());
        }
    }
}
