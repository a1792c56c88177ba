using System.Text.RegularExpressions;

namespace Oriel.TestSupport;

/// <summary>
/// nginx on a free loopback port with the documented server block
/// (docs/nginx/oriel-resources.conf), its listen and root lines pointed here; the access log
/// records the requests.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private readonly NginxProcess _nginx;

    public NginxServer(string root, int workers = 1)
    {
        Port = Loopback.FreePort();
        var documented = File.ReadAllText(RepositoryRoot.Combine("docs", "nginx", "oriel-resources.conf"));
        var server = ReplaceOnce(documented, @"^(\s*)listen\s+[^;]+;", $"$1listen 127.0.0.1:{Port};");
        server = ReplaceOnce(server, @"^(\s*)root\s+[^;]+;", $"$1root {root};");
        _nginx = NginxProcess.Start(
            prefix =>
            {
                File.WriteAllText(Path.Combine(prefix, "oriel-resources.conf"), server);
                return $"include {prefix}/oriel-resources.conf;";
            },
            [Port],
            workers);
    }

    /// <summary>nginx's own folder: its configuration, logs and pid file.</summary>
    public string Prefix => _nginx.Prefix;

    public int Port { get; }

    /// <summary>The master process; the workers are its children.</summary>
    public int ProcessId => _nginx.ProcessId;

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    public string AccessLog => _nginx.AccessLogFile;

    public int LoggedLines => File.Exists(AccessLog) ? File.ReadAllLines(AccessLog).Length : 0;

    /// <summary>The request lines ("GET /path HTTP/1.1" and status) logged after <paramref name="skip"/> lines.</summary>
    public IReadOnlyList<string> Requests(int skip = 0) =>
        File.Exists(AccessLog) ? File.ReadAllLines(AccessLog).Skip(skip).Select(l => Regex.Match(l, "\"([^\"]*)\" (\\d+)").Value).ToArray() : [];

    public void Dispose() => _nginx.Dispose();

    private static string ReplaceOnce(string text, string pattern, string replacement)
    {
        var regex = new Regex(pattern, RegexOptions.Multiline);
        if (regex.Matches(text).Count != 1)
            throw new InvalidOperationException($"docs/nginx/oriel-resources.conf must have exactly one line matching {pattern}");
        return regex.Replace(text, replacement);
    }
}
