using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Oriel.Engine;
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
    private Process? _nginx;
    private string? _prefix;

    public void Dispose()
    {
        Stop();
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
            var current = await http.GetAsync($"{server}/{Target}/Main/Main.current?t=1");
            Assert.Equal(HttpStatusCode.OK, current.StatusCode);
            Assert.Equal("no-cache", current.Headers.CacheControl?.ToString());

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
        // As the player runs it: every file checked against the signed metadata nginx serves.
        using var manager = _site.NewManager(verifier: _site.Verifier());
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
        var log = File.ReadAllText(Path.Combine(_prefix!, "access.log"));
        Assert.Matches($"\"GET /{Target}/Main/{big.Name} HTTP/1.1\" 206 ", log);
    }

    /// <summary>Starts nginx in the foreground with the documented server block, its listen and
    /// root lines pointed at a free loopback port and <paramref name="root"/>; returns the port.</summary>
    private int Start(string root)
    {
        // The search path first; Debian puts nginx in sbin, which a non-root PATH often lacks.
        var nginx = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/sbin", "/usr/local/sbin"])
            .Select(dir => Path.Combine(dir, "nginx"))
            .FirstOrDefault(File.Exists);
        Assert.True(nginx is not null, "nginx is not installed: run scripts/setup.sh, which installs the Debian package nginx for this test");

        _prefix = Directory.CreateTempSubdirectory("oriel-nginx-").FullName;
        // The workers may run as another user than the test; they read the published files.
        MakeReadable(_site.Temp.Path);
        var port = FreePort();
        var documented = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "nginx", "oriel-resources.conf"));
        var server = ReplaceOnce(documented, @"^(\s*)listen\s+[^;]+;", $"$1listen 127.0.0.1:{port};");
        server = ReplaceOnce(server, @"^(\s*)root\s+[^;]+;", $"$1root {root};");
        File.WriteAllText(Path.Combine(_prefix, "oriel-resources.conf"), server);
        File.WriteAllText(Path.Combine(_prefix, "nginx.conf"), $$"""
            daemon off;
            master_process on;
            worker_processes 1;
            pid {{_prefix}}/nginx.pid;
            error_log {{_prefix}}/error.log info;
            events { worker_connections 64; }
            http {
                access_log {{_prefix}}/access.log;
                client_body_temp_path {{_prefix}}/body;
                proxy_temp_path {{_prefix}}/proxy;
                fastcgi_temp_path {{_prefix}}/fastcgi;
                uwsgi_temp_path {{_prefix}}/uwsgi;
                scgi_temp_path {{_prefix}}/scgi;
                include {{_prefix}}/oriel-resources.conf;
            }
            """);

        var start = new ProcessStartInfo(nginx!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { "-c", Path.Combine(_prefix, "nginx.conf"), "-p", _prefix, "-e", Path.Combine(_prefix, "error.log") })
            start.ArgumentList.Add(argument);
        _nginx = Process.Start(start)!;
        var clock = Stopwatch.StartNew();
        while (!Accepts(port))
        {
            if (_nginx.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20))
                Assert.Fail($"nginx did not start on port {port}: {_nginx.StandardError.ReadToEnd()} {ReadLog()}");
            Thread.Sleep(50);
        }

        return port;
    }

    private void Stop()
    {
        if (_nginx is null)
            return;
        if (!_nginx.HasExited)
        {
            // SIGTERM to the master by its id: it stops its workers and removes its pid file.
            Process.Start("kill", ["-TERM", _nginx.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!_nginx.WaitForExit(10_000))
                _nginx.Kill(entireProcessTree: true);
        }

        _nginx.Dispose();
        if (_prefix is not null)
            Directory.Delete(_prefix, recursive: true);
    }

    private string ReadLog()
    {
        var file = Path.Combine(_prefix!, "error.log");
        return File.Exists(file) ? File.ReadAllText(file) : "";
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

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Oriel.slnx")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException("the repository root (Oriel.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
