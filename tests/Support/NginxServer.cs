using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Oriel.TestSupport;

/// <summary>
/// nginx in the foreground on a free loopback port with the documented server block
/// (docs/nginx/oriel-resources.conf), its listen and root lines pointed here; the access log
/// records the requests. nginx comes from scripts/setup.sh; without it the constructor says so.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private readonly Process _process;

    public NginxServer(string root, int workers = 1)
    {
        // The search path first; Debian puts nginx in sbin, which a non-root PATH often lacks.
        var nginx = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/sbin", "/usr/local/sbin"])
            .Select(dir => Path.Combine(dir, "nginx"))
            .FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed: run scripts/setup.sh, which installs the Debian package nginx");

        MakeReadable(root);
        Prefix = Directory.CreateTempSubdirectory("oriel-nginx-").FullName;
        Port = Loopback.FreePort();
        var documented = File.ReadAllText(RepositoryRoot.Combine("docs", "nginx", "oriel-resources.conf"));
        var server = ReplaceOnce(documented, @"^(\s*)listen\s+[^;]+;", $"$1listen 127.0.0.1:{Port};");
        server = ReplaceOnce(server, @"^(\s*)root\s+[^;]+;", $"$1root {root};");
        File.WriteAllText(Path.Combine(Prefix, "oriel-resources.conf"), server);
        File.WriteAllText(Path.Combine(Prefix, "nginx.conf"), $$"""
            daemon off;
            master_process on;
            worker_processes {{workers}};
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
        while (!Loopback.Accepts(Port))
        {
            if (_process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                var said = (_process.HasExited ? _process.StandardError.ReadToEnd() : "") + " " + ErrorLog;
                Dispose();
                throw new InvalidOperationException($"nginx did not start on port {Port}: {said}");
            }

            Thread.Sleep(20);
        }
    }

    /// <summary>nginx's own folder: its configuration, logs and pid file.</summary>
    public string Prefix { get; }

    public int Port { get; }

    /// <summary>The master process; the workers are its children.</summary>
    public int ProcessId => _process.Id;

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    public string AccessLog => Path.Combine(Prefix, "access.log");

    public int LoggedLines => File.Exists(AccessLog) ? File.ReadAllLines(AccessLog).Length : 0;

    /// <summary>The request lines ("GET /path HTTP/1.1" and status) logged after <paramref name="skip"/> lines.</summary>
    public IReadOnlyList<string> Requests(int skip = 0) =>
        File.Exists(AccessLog) ? File.ReadAllLines(AccessLog).Skip(skip).Select(l => Regex.Match(l, "\"([^\"]*)\" (\\d+)").Value).ToArray() : [];

    private string ErrorLog => File.Exists(Path.Combine(Prefix, "error.log")) ? File.ReadAllText(Path.Combine(Prefix, "error.log")) : "";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // SIGTERM to the master by its id: it stops its workers and removes its pid file.
            Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!_process.WaitForExit(10_000))
                _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
        if (Directory.Exists(Prefix))
            Directory.Delete(Prefix, recursive: true);
    }

    private static string ReplaceOnce(string text, string pattern, string replacement)
    {
        var regex = new Regex(pattern, RegexOptions.Multiline);
        if (regex.Matches(text).Count != 1)
            throw new InvalidOperationException($"docs/nginx/oriel-resources.conf must have exactly one line matching {pattern}");
        return regex.Replace(text, replacement);
    }

    /// <summary>The workers may run as another user than the caller (nginx started as root); they
    /// read the published files, so the folders from the temporary folder down to
    /// <paramref name="root"/>, made for the caller alone, let others in.</summary>
    private static void MakeReadable(string root)
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        var temp = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.GetTempPath()));
        for (var dir = new DirectoryInfo(Path.GetFullPath(root)); dir is not null && dir.FullName.StartsWith(temp + Path.DirectorySeparatorChar, StringComparison.Ordinal); dir = dir.Parent)
        {
            if (dir.Exists && (File.GetUnixFileMode(dir.FullName) & others) != others)
                File.SetUnixFileMode(dir.FullName, File.GetUnixFileMode(dir.FullName) | others);
        }
    }
}
