/*
 * Runs a private nginx for as long as the object lives. The constructor finds the executable,
 * writes an adapted configuration into a new temporary folder, starts the process and returns only
 * once the port accepts connections. Callers then use BaseAddress for requests and the access log
 * to see what arrived. Dispose stops the process before deleting the folder, which also holds the
 * logs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Oriel.TestSupport;

namespace Oriel.Bench;

/// <summary>
/// nginx in the foreground on a free loopback port with the documented server block
/// (docs/nginx/oriel-resources.conf), its listen and root lines pointed here; the access log
/// counts the requests. nginx comes from scripts/setup.sh.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;

    public NginxServer(string root)
    {
        // Folders on PATH win; the two sbin folders are tried last because an ordinary user's PATH
        // often lacks them.
        var nginx = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/sbin", "/usr/local/sbin"])
            .Select(dir => Path.Combine(dir, "nginx"))
            .FirstOrDefault(File.Exists) ?? throw new InvalidOperationException("nginx is not installed: run scripts/setup.sh");
        Prefix = Directory.CreateTempSubdirectory("oriel-bench-nginx-").FullName;
        Port = Loopback.FreePort();
        var documented = File.ReadAllText(Path.Combine(Loopback.RepositoryRoot(), "docs", "nginx", "oriel-resources.conf"));
        var server = Regex.Replace(documented, @"^(\s*)listen\s+[^;]+;", $"$1listen 127.0.0.1:{Port};", RegexOptions.Multiline);
        server = Regex.Replace(server, @"^(\s*)root\s+[^;]+;", $"$1root {root};", RegexOptions.Multiline);
        File.WriteAllText(Path.Combine(Prefix, "oriel-resources.conf"), server);
        // With two dollar signs, single braces are nginx's own and double braces insert values.
        // "daemon off" keeps the master as the process started here, so its id and exit state stay
        // meaningful. The pid, log and temporary paths lie under Prefix, so deleting that folder
        // removes them too.
        File.WriteAllText(Path.Combine(Prefix, "nginx.conf"), $$"""
            daemon off;
            master_process on;
            worker_processes 4;
            pid {{Prefix}}/nginx.pid;
            error_log {{Prefix}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log {{Prefix}}/access.log;
                client_body_temp_path {{Prefix}}/body;
                proxy_temp_path {{Prefix}}/proxy;
                fastcgi_temp_path {{Prefix}}/fastcgi;
                uwsgi_temp_path {{Prefix}}/uwsgi;
                scgi_temp_path {{Prefix}}/scgi;
                include {{Prefix}}/oriel-resources.conf;
            }
            """);
        var start = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { "-c", Path.Combine(Prefix, "nginx.conf"), "-p", Prefix, "-e", Path.Combine(Prefix, "error.log") })
            start.ArgumentList.Add(argument);
        _process = Process.Start(start)!;
        var clock = Stopwatch.StartNew();
        // Tries the port every 20 ms for up to 20 seconds, and stops early if nginx exits, for
        // example over a bad configuration.
        while (!Loopback.Accepts(Port))
        {
            if (_process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new InvalidOperationException("nginx did not start: " + _process.StandardError.ReadToEnd());
            Thread.Sleep(20);
        }
    }

    public string Prefix { get; }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    public string AccessLog => Path.Combine(Prefix, "access.log");

    /// <summary>The request lines ("GET /path HTTP/1.1" and status) logged after <paramref name="skip"/> lines.</summary>
    public IReadOnlyList<string> Requests(int skip = 0) =>
        File.Exists(AccessLog) ? File.ReadAllLines(AccessLog).Skip(skip).Select(l => Regex.Match(l, "\"([^\"]*)\" (\\d+)").Value).ToArray() : [];

    /// <summary>
    /// Reads the whole log on each call and gives 0 while there is no file. A count taken before a
    /// run can be passed to Requests as skip, to get only the lines logged since.
    /// </summary>
    public int LoggedLines => File.Exists(AccessLog) ? File.ReadAllLines(AccessLog).Length : 0;

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // SIGTERM to the master by its id: it stops its workers.
            Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            // After ten seconds without an exit the whole tree is killed, because the workers are
            // child processes of the master.
            if (!_process.WaitForExit(10_000))
                _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
        Directory.Delete(Prefix, recursive: true);
    }
}
