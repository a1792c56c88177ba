using Oriel.Engine;
using static Oriel.Packages.Tests.ServedPackage;

namespace Oriel.Packages.Tests;

public class VersionAndManifestTests : IDisposable
{
    private readonly ServedPackage _site = new();

    public void Dispose() => _site.Dispose();

    private AssetPackage Started(HeadlessHost host, PackageManager manager)
    {
        var package = manager.CreatePackage("Main");
        Pump(host, package.InitializeAsync(_site.HostParameters()));
        Assert.Equal(OperationStatus.Succeeded, package.InitializeStatus);
        _site.ClearServed();
        return package;
    }

    [Fact]
    public void A_version_request_and_manifest_update_continue_on_the_main_thread_and_switch_the_active_manifest()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Started(host, manager);
        _site.Publish("1.0.1", t => t.Write("game/Assets/Main/UI/Box.template", """{"name":"Box2"}"""));
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();

        async Task<(PackageVersionResult, PackageResult)> Flow()
        {
            var version = await package.RequestPackageVersionAsync();
            threads.Add(Environment.CurrentManagedThreadId);
            var update = await package.UpdatePackageManifestAsync(version.PackageVersion);
            threads.Add(Environment.CurrentManagedThreadId);
            return (version, update);
        }

        var (version, update) = Pump(host, Flow());

        Assert.Equal((OperationStatus.Succeeded, "", "1.0.1"), (version.Status, version.Error, version.PackageVersion));
        Assert.True(update.Succeeded, update.Error);
        Assert.Equal([mainThread, mainThread], threads);
        Assert.Equal("1.0.1", package.ActiveVersion);
        var versionRequest = Assert.Single(_site.Served, r => r.Target.Contains("Main.version"));
        Assert.Matches(@"/Android/Main/Main\.version\?t=\d+$", versionRequest.Target);
        Assert.Contains(_site.Served, r => r.Target.EndsWith("/Main_1.0.1.hash"));
    }

    [Fact]
    public void A_version_request_without_cache_busting_asks_for_the_plain_file()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Started(host, manager);

        Assert.Equal("1.0.0", Pump(host, package.RequestPackageVersionAsync(appendTimeTicks: false)).PackageVersion);
        Assert.EndsWith("/Android/Main/Main.version", Assert.Single(_site.Served).Target);
    }

    public static TheoryData<string, string> BadUpdates() => new()
    {
        { "missing", "not found" },
        { "damaged manifest", "does not match its SHA-256" },
        { "manifest of another version", "not of Main 1.0.1" },
        { "invalid version text", "not a valid version" },
    };

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public void A_failed_manifest_update_keeps_the_active_manifest_and_says_why(string fault, string expected)
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Started(host, manager);
        var version = fault == "invalid version text" ? "../1" : "1.0.1";
        if (fault != "missing" && fault != "invalid version text")
        {
            _site.Publish("1.0.1", t => t.Write("game/Assets/Main/UI/Box.template", """{"name":"Box2"}"""));
            var manifest = Path.Combine(_site.Site, "Main_1.0.1.json");
            if (fault == "damaged manifest")
                File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("Box.template", "Bot.template"));
            else // a consistent pair, but for 1.0.0: the client must not take it for 1.0.1
            {
                File.Copy(Path.Combine(_site.Site, "Main_1.0.0.json"), manifest, overwrite: true);
                File.Copy(Path.Combine(_site.Site, "Main_1.0.0.hash"), Path.Combine(_site.Site, "Main_1.0.1.hash"), overwrite: true);
            }
        }

        var result = Pump(host, package.UpdatePackageManifestAsync(version));

        Assert.Equal(OperationStatus.Failed, result.Status);
        Assert.Contains(expected, result.Error);
        Assert.Equal("1.0.0", package.ActiveVersion);
        Assert.False(File.Exists(Path.Combine(_site.CacheFolder, "manifests", "Main_1.0.1.json")));
    }

    [Fact]
    public void A_version_request_that_both_addresses_fail_reports_both_causes()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = manager.CreatePackage("Main");
        var fallback = _site.BaseAddress.Replace("/Main", "//Main");
        Pump(host, package.InitializeAsync(_site.HostParameters(_site.BaseAddress, fallback)));
        File.Delete(Path.Combine(_site.Site, "Main.version"));

        var result = Pump(host, package.RequestPackageVersionAsync());

        Assert.False(result.Succeeded);
        Assert.Contains($"{_site.BaseAddress}/Main.version", result.Error);
        Assert.Contains($"{fallback}/Main.version", result.Error);
        Assert.Equal(2, result.Error.Split("not found: HTTP 404").Length - 1);
        Assert.Equal("", result.PackageVersion);
    }
}
