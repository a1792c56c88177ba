/*
 * Drives a package client against a local site to check how it asks for the newest version and
 * switches to that version's manifest. Every test pairs a fresh host and manager with the shared
 * site fixture, initializes the package, changes the published files and then pumps the host until
 * the request has a result. The success case looks at threads, active version and requested
 * addresses. The failure cases damage the site in one way at a time and expect a clear error, an
 * unchanged active version and an untouched cache folder.
 */
using Oriel.Engine;
using static Oriel.Packages.Tests.ServedPackage;

namespace Oriel.Packages.Tests;

public class VersionAndManifestTests : IDisposable
{
    private readonly ServedPackage _site = new();

    public void Dispose() => _site.Dispose();

    /// <summary>
    /// Brings the package to a succeeded initialization and then clears the record of served
    /// requests, so that later assertions on Served see what the test itself asked for and not the
    /// start-up traffic.
    /// </summary>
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
        // Published after initialization, so the package still runs on the older version until the
        // update below. The changed template gives the new version different content.
        _site.Publish("1.0.1", t => t.Write("game/Assets/Main/UI/Box.template", """{"name":"Box2"}"""));
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();

        // The thread id is taken after each await: if a continuation resumed on a pool thread, its
        // id would differ from mainThread and the list comparison would fail.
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
        // By default the address ends in ?t= and digits, which makes it differ between requests so
        // that a cache cannot answer with an old version file.
        Assert.Matches(@"/Android/Main/Main\.version\?t=\d+$", versionRequest.Target);
        Assert.Contains(_site.Served, r => r.Target.EndsWith("/Main_1.0.1.hash"));
    }

    [Fact]
    public void A_version_request_without_cache_busting_asks_for_the_plain_file()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Started(host, manager);

        // Single also proves that one request was enough, since Started emptied the record.
        // EndsWith would fail if a ?t= suffix were still added.
        Assert.Equal("1.0.0", Pump(host, package.RequestPackageVersionAsync(appendTimeTicks: false)).PackageVersion);
        Assert.EndsWith("/Android/Main/Main.version", Assert.Single(_site.Served).Target);
    }

    /// <summary>
    /// Pairs the name of a fault, which the test below turns into a damaged site, with a fragment
    /// that the resulting error must contain.
    /// </summary>
    public static TheoryData<string, string> BadUpdates() => new()
    {
        { "missing", "not found" },
        { "damaged manifest", "does not match its SHA-256" },
        { "manifest of another version", "not of Main 1.0.1" },
        { "invalid version text", "not a valid version" },
        // Published with a hash file that matches, so the content check is what must refuse them.
        { "malformed JSON", "is not valid" },
        { "bundle name with a path", "named by its SHA-256" },
        { "asset path with ..", "not a valid asset path" },
        { "negative size", "impossible size -1" },
        { "absurd size", "impossible size 9223372036854775807" },
    };

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public void A_failed_manifest_update_keeps_the_active_manifest_and_says_why(string fault, string expected)
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Started(host, manager);
        // Two faults need no publishing: "../1" is refused as version text, and "missing" asks for
        // 1.0.1 while the site does not have it.
        var version = fault == "invalid version text" ? "../1" : "1.0.1";
        if (fault != "missing" && fault != "invalid version text")
        {
            _site.Publish("1.0.1", t => t.Write("game/Assets/Main/UI/Box.template", """{"name":"Box2"}"""));
            var manifest = Path.Combine(_site.Site, "Main_1.0.1.json");
            if (fault == "damaged manifest")
            {
                // The hash file stays as published, so the edited manifest no longer matches it.
                File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("Box.template", "Bot.template"));
            }
            else if (fault == "manifest of another version") // a consistent pair, but for 1.0.0: the client must not take it for 1.0.1
            {
                File.Copy(Path.Combine(_site.Site, "Main_1.0.0.json"), manifest, overwrite: true);
                File.Copy(Path.Combine(_site.Site, "Main_1.0.0.hash"), Path.Combine(_site.Site, "Main_1.0.1.hash"), overwrite: true);
            }
            else
            {
                var json = File.ReadAllText(manifest);
                // The bundle's real name and size are needed to find the exact JSON text to
                // replace.
                var bundle = _site.Manifest("1.0.1").Bundles[0];
                var bad = fault switch
                {
                    "malformed JSON" => json[..(json.Length - 3)],
                    "bundle name with a path" => json.Replace($"\"{bundle.Name}\"", $"\"../../{bundle.Name}\""),
                    "asset path with .." => json.Replace("Assets/Main/UI/Box.template", "Assets/Main/../../../Box.template"),
                    "negative size" => json.Replace($"\"size\": {bundle.Size}", "\"size\": -1"),
                    _ => json.Replace($"\"size\": {bundle.Size}", $"\"size\": {long.MaxValue}"),
                };
                // Replace returns the same text when it finds nothing. Without this check a change
                // in the manifest's format would leave the file undamaged and the case would no
                // longer test its fault.
                Assert.NotEqual(json, bad);
                File.WriteAllText(manifest, bad);
                // The hash is recomputed over the damaged bytes; otherwise the update would stop
                // at the hash mismatch and never reach the content check.
                File.WriteAllText(Path.Combine(_site.Site, "Main_1.0.1.hash"), Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(manifest))));
            }
        }

        // Taken after initialization and before the update, so any file the failed update adds,
        // removes or alters shows up as a difference.
        var cacheBefore = Snapshot(_site.CacheFolder);

        var result = Pump(host, package.UpdatePackageManifestAsync(version));

        Assert.Equal(OperationStatus.Failed, result.Status);
        Assert.Contains(expected, result.Error);
        Assert.Equal("1.0.0", package.ActiveVersion);
        Assert.Equal(cacheBefore, Snapshot(_site.CacheFolder)); // nothing written: no manifest, no active version, no bundle
        Assert.False(File.Exists(Path.Combine(_site.CacheFolder, "manifests", "Main_1.0.1.json")));
    }

    /// <summary>Every file under a folder with its SHA-256.</summary>
    private static string[] Snapshot(string folder) => !Directory.Exists(folder) ? [] :
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => $"{Path.GetRelativePath(folder, f)} {Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}")
            .ToArray();

    [Fact]
    public void A_version_request_that_both_addresses_fail_reports_both_causes()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = manager.CreatePackage("Main");
        // The doubled slash makes the second address differ as text, and neither address contains
        // the other, so the two Contains checks below cannot both be met by a single reported
        // cause.
        var fallback = _site.BaseAddress.Replace("/Main", "//Main");
        Pump(host, package.InitializeAsync(_site.HostParameters(_site.BaseAddress, fallback)));
        // Deleted after initialization, so it is the version request below that meets the missing
        // file.
        File.Delete(Path.Combine(_site.Site, "Main.version"));

        var result = Pump(host, package.RequestPackageVersionAsync());

        Assert.False(result.Succeeded);
        Assert.Contains($"{_site.BaseAddress}/Main.version", result.Error);
        Assert.Contains($"{fallback}/Main.version", result.Error);
        // Splitting on a text that occurs n times gives n + 1 pieces: two causes give three
        // pieces, and minus one that is 2.
        Assert.Equal(2, result.Error.Split("not found: HTTP 404").Length - 1);
        Assert.Equal("", result.PackageVersion);
    }
}
