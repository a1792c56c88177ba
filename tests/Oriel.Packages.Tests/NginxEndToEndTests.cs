using System.Net;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using Oriel.Engine;
using Oriel.TestSupport;
using static Oriel.Packages.Tests.ServedPackage;

namespace Oriel.Packages.Tests;

/// <summary>
/// The production set-up: a real nginx, started here with the documented configuration
/// (docs/nginx/oriel-resources.conf) on a free loopback port, serving a package version the
/// builder wrote, which the package manager then downloads. nginx comes from scripts/setup.sh;
/// without it the test fails and says so.
/// </summary>
public sealed class NginxEndToEndTests : IDisposable
{
    private readonly ServedPackage _site = new();
    private NginxProcess? _nginx;

    public void Dispose()
    {
        _nginx?.Dispose();
        _site.Dispose();
    }

    [Fact]
    public async Task A_package_published_under_nginx_downloads_resumes_and_is_served_with_the_documented_caching()
    {
        var port = Start(root: _site.Temp.Combine("site"));
        var server = $"http://127.0.0.1:{port}";

        using (var http = new HttpClient())
        {
            // Repeated slashes (an empty target, a base with a trailing slash) reach the same file.
            var version = await http.GetAsync($"{server}//{Target}//Main/Main.version?t=1");
            Assert.Equal(HttpStatusCode.OK, version.StatusCode);
            Assert.Equal("1.0.0", await version.Content.ReadAsStringAsync());
            Assert.Equal("no-cache", version.Headers.CacheControl?.ToString());

            var bundle = _site.Manifest("1.0.0").Bundles.MaxBy(b => b.Size)!;
            var ranged = new HttpRequestMessage(HttpMethod.Get, $"{server}/{Target}/Main/{bundle.Name}") { Headers = { Range = new RangeHeaderValue(1000, null) } };
            var partial = await http.SendAsync(ranged);
            Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
            Assert.Equal(File.ReadAllBytes(Path.Combine(_site.Site, bundle.Name))[1000..], await partial.Content.ReadAsByteArrayAsync());
            Assert.Contains("immutable", partial.Headers.CacheControl?.ToString());

            _site.Temp.Write($"site/{Target}/Main/.Main.version.tmp", "9.9.9");
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"{server}/{Target}/Main/.Main.version.tmp")).StatusCode);
            Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync($"{server}/{Target}/Main/Main.version", new StringContent(""))).StatusCode);
        }

        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = manager.CreatePackage("Main");
        var main = $"{server}/{Target}/Main";
        Pump(host, package.InitializeAsync(_site.HostParameters(main, $"{server}/{Target}//Main")));
        Assert.Equal(OperationStatus.Succeeded, package.InitializeStatus);

        // A part of the biggest bundle is already on the device from an interrupted run.
        var big = _site.Manifest("1.0.0").Bundles.MaxBy(b => b.Size)!;
        var temp = Path.Combine(_site.CacheFolder, "temp", big.Name + ".part");
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        File.WriteAllBytes(temp, File.ReadAllBytes(Path.Combine(_site.Site, big.Name))[..4096]);

        var versionResult = Pump(host, package.RequestPackageVersionAsync(appendTimeTicks: true, timeout: 60));
        Assert.True(versionResult.Succeeded, versionResult.Error);
        Assert.True(Pump(host, package.UpdatePackageManifestAsync(versionResult.PackageVersion, 60)).Succeeded);
        var downloader = package.CreateResourceDownloader(["Main", "Extra"], 10, 3, 60);
        Assert.Equal(_site.Manifest("1.0.0").Bundles.Sum(b => b.Size), downloader.TotalDownloadBytes);
        Pump(host, downloader.BeginDownload());

        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        foreach (var bundle in _site.Manifest("1.0.0").Bundles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_site.Site, bundle.Name)), File.ReadAllBytes(Path.Combine(_site.CacheFolder, "bundles", bundle.Name)));
        Assert.Equal(
            File.ReadAllBytes(_site.Temp.Combine("game/Assets/Main/DLL/A_ZEFA.HotFix.dll.bytes")),
            package.LoadAssetSync<TextAsset>("Assets/Main/DLL/A_ZEFA.HotFix.dll.bytes").GetAssetObject<TextAsset>()!.Bytes);
        var log = _nginx!.AccessLog;
        Assert.Matches($"\"GET /{Target}/Main/{big.Name} HTTP/1.1\" 206 ", log);
    }

    /// <summary>Starts nginx with the documented server block, its listen and root lines pointed
    /// at a free loopback port and <paramref name="root"/>; returns the port.</summary>
    private int Start(string root)
    {
        // The workers may run as another user than the test; they read the published files.
        MakeReadable(_site.Temp.Path);
        var port = Loopback.FreePort();
        var documented = File.ReadAllText(Path.Combine(Loopback.RepositoryRoot(), "docs", "nginx", "oriel-resources.conf"));
        var server = ReplaceOnce(documented, @"^(\s*)listen\s+[^;]+;", $"$1listen 127.0.0.1:{port};");
        server = ReplaceOnce(server, @"^(\s*)root\s+[^;]+;", $"$1root {root};");
        _nginx = NginxProcess.Start(_ => server, port);
        return port;
    }

    private static string ReplaceOnce(string text, string pattern, string replacement)
    {
        var regex = new Regex(pattern, RegexOptions.Multiline);
        Assert.True(regex.Matches(text).Count == 1, $"docs/nginx/oriel-resources.conf must have exactly one line matching {pattern}");
        return regex.Replace(text, replacement);
    }

    private static void MakeReadable(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(folder, open);
    }
}
