using System.Diagnostics;
using System.Globalization;

namespace Oriel.Publishing.Tests;

/// <summary>
/// An S3-compatible server (s3rver, installed by scripts/setup.sh, run by scripts/s3rver/server.js) on a free loopback port, with
/// its data in a folder of its own and one bucket. Its HTTP interface is what a CDN's origin is:
/// objects are read with plain GET, path-style. Stopped by its process id.
/// </summary>
internal sealed class ObjectStore : IDisposable
{
    public const string Bucket = "games";

    /// <summary>The credentials s3rver accepts; given to the publisher through its environment.</summary>
    public const string AccessKey = "S3RVER";
    public const string SecretKey = "S3RVER";

    private readonly string _data = Directory.CreateTempSubdirectory("oriel-s3-").FullName;
    private Process? _process;

    public ObjectStore()
    {
        Port = Loopback.FreePort();
        Start();
    }

    public int Port { get; }

    public string Endpoint => $"http://127.0.0.1:{Port}";

    /// <summary>The address of an object, as players and edges read it.</summary>
    public string Url(string key) => $"{Endpoint}/{Bucket}/{key}";

    public void Start()
    {
        // s3rver with replaced objects switched whole, as object stores switch them.
        var server = Path.Combine(RepositoryRoot.Folder, "scripts", "s3rver", "server.js");
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(server)!, "node_modules", "s3rver", "bin", "s3rver.js")),
            "s3rver is not installed: run scripts/setup.sh, which installs it under scripts/s3rver");
        var start = new ProcessStartInfo("node") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // s3rver's listing pages use DES, which Node's OpenSSL 3 keeps in its legacy provider.
        foreach (var argument in new[] { "--openssl-legacy-provider", server, "-d", _data, "-a", "127.0.0.1", "-p", Port.ToString(CultureInfo.InvariantCulture), "--silent", "--configure-bucket", Bucket })
            start.ArgumentList.Add(argument);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!Loopback.Accepts(Port))
        {
            Assert.False(_process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20), $"s3rver did not start on port {Port}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Stops the server; its objects stay in its folder for the next <see cref="Start"/>.</summary>
    public void Stop()
    {
        if (_process is null)
            return;
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        Stop();
        Directory.Delete(_data, recursive: true);
    }
}
