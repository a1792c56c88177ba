using System.Diagnostics;
using System.Globalization;

namespace Oriel.TestSupport;

/// <summary>
/// A real nginx started in the foreground with the server blocks a caller gives, its logs, pid and
/// temporary files in a folder of its own, stopped by its process id on dispose. nginx comes from
/// scripts/setup.sh; without it the start says so.
/// </summary>
internal sealed class NginxProcess : IDisposable
{
    private readonly Process _process;

    private NginxProcess(Process process, string prefix)
    {
        _process = process;
        Prefix = prefix;
    }

    /// <summary>The folder of its configuration, logs and caches.</summary>
    public string Prefix { get; }

    /// <summary>The master process; the workers are its children.</summary>
    public int ProcessId => _process.Id;

    public string AccessLogFile => Path.Combine(Prefix, "access.log");

    public string AccessLog => File.Exists(AccessLogFile) ? File.ReadAllText(AccessLogFile) : "";

    /// <summary>Starts nginx with <paramref name="servers"/> (given the prefix folder) inside its
    /// http block and waits until every one of <paramref name="ports"/> accepts.</summary>
    public static NginxProcess Start(Func<string, string> servers, int[] ports, int workers = 1)
    {
        // The search path first; Debian puts nginx in sbin, which a non-root PATH often lacks.
        var nginx = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/sbin", "/usr/local/sbin"])
            .Select(dir => Path.Combine(dir, "nginx"))
            .FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed: run scripts/setup.sh, which installs the Debian package nginx");

        var prefix = Directory.CreateTempSubdirectory("oriel-nginx-").FullName;
        // Run as root, the master would hand its work to an unprivileged worker user that cannot
        // enter this private folder or the caller's files; the workers keep the caller's user instead.
        var user = Environment.UserName == "root" ? "user root;" : "";
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            daemon off;
            master_process on;
            worker_processes {{workers}};
            {{user}}
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log {{prefix}}/access.log;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                {{servers(prefix)}}
            }
            """);

        var start = new ProcessStartInfo(nginx) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { "-c", Path.Combine(prefix, "nginx.conf"), "-p", prefix, "-e", Path.Combine(prefix, "error.log") })
            start.ArgumentList.Add(argument);
        var running = new NginxProcess(Process.Start(start)!, prefix);
        var clock = Stopwatch.StartNew();
        while (!ports.All(Loopback.Accepts))
        {
            if (running._process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                var why = (running._process.HasExited ? running._process.StandardError.ReadToEnd() : "") + " " + running.ErrorLog();
                running.Dispose();
                throw new InvalidOperationException($"nginx did not start on ports {string.Join(", ", ports)}: {why}");
            }

            Thread.Sleep(20);
        }

        return running;
    }

    public string ErrorLog()
    {
        var file = Path.Combine(Prefix, "error.log");
        return File.Exists(file) ? File.ReadAllText(file) : "";
    }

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
}
