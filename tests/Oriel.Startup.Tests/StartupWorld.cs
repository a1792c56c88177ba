using System.Diagnostics;
using System.Text.Json;
using Oriel.Tool;

namespace Oriel.Startup.Tests;

/// <summary>
/// One launch setting for the player: a resource server on loopback serving published versions
/// of the package "Main" (the signed, encrypted test module and its scene), optionally the
/// development release service over HTTPS, a configuration record, and a data folder.
/// </summary>
internal sealed class StartupWorld : IAsyncDisposable
{
    public const string DefaultKey = "PLOVENTRACK_MZEA";

    private readonly StaticFileServer _resources;
    private readonly List<PlayerRun> _runs = new();
    private ReleaseService? _service;
    private System.Security.Cryptography.X509Certificates.X509Certificate2? _certificate;

    public StartupWorld()
    {
        Directory.CreateDirectory(Temp.Combine("www"));
        DataDir = Temp.Combine("data");
        _resources = new StaticFileServer(Temp.Combine("www"));
        _resources.Start();
    }

    public TempFolder Temp { get; } = new();

    /// <summary>"http://127.0.0.1:PORT", without a final slash.</summary>
    public string ResourceBase => _resources.BaseAddress.ToString().TrimEnd('/');

    public int ServicePort { get; private set; }

    /// <summary>The resource server, e.g. for its <see cref="StaticFileServer.Served"/> requests.</summary>
    public StaticFileServer ResourceServer => _resources;

    /// <summary>More environment for the player processes launched afterwards; a null value
    /// removes the variable.</summary>
    public Dictionary<string, string?> PlayerEnvironment { get; } = new(StringComparer.Ordinal);

    /// <summary>An executable to launch instead of the built player (a packaged one), or null.</summary>
    public string? PlayerExecutable { get; set; }

    /// <summary>Launch without --config, so that the player reads the record it carries.</summary>
    public bool BuiltInConfig { get; set; }

    /// <summary>The --data-dir of the players launched afterwards; "data" in the world's folder.</summary>
    public string DataDir { get; set; }

    /// <summary>The umask (octal, e.g. "002") the players launched afterwards start under; null
    /// for this process's own.</summary>
    public string? Umask { get; set; }

    /// <summary>Writes a version of "Main" under www/<paramref name="sitePath"/>: the test module
    /// encrypted with <paramref name="key"/> and signed, its scene, and <paramref name="padding"/>
    /// bytes of incompressible data. <paramref name="damageModule"/> cuts the encrypted module short.</summary>
    public void PublishMain(string sitePath, string version = "1.0.0", int padding = 0, string key = DefaultKey, bool damageModule = false)
    {
        var game = Temp.Combine("game-" + version);
        var module = Path.Combine(AppContext.BaseDirectory, "TestModule", "A_ZEFA.HotFix.dll");
        var rules = MainPackageSource.Write(game, module, key, Credentials.Shared.SigningKey, padding, dll =>
        {
            if (!damageModule)
                return;
            var encrypted = Path.Combine(dll, "A_ZEFA.HotFix.dll.bytes");
            var bytes = File.ReadAllBytes(encrypted);
            File.WriteAllBytes(encrypted, bytes[..(bytes.Length / 2)]);
        });
        MainPackageSource.Pack(game, rules, version, Temp.Combine("www", sitePath));
    }

    /// <summary>Publishes "Main" as <see cref="PublishMain"/> does, padded so that its bundles add
    /// up to exactly <paramref name="totalBytes"/>. The builder's overhead is measured on trial
    /// builds; a signature's length varies by a byte or two, so a few trials may be needed.</summary>
    public void PublishMainSized(string sitePath, long totalBytes)
    {
        var padding = (int)totalBytes - 96 * 1024;
        for (var trial = 0; trial < 10; trial++)
        {
            var probe = "probe-" + trial;
            PublishMain(probe, "1.0.0", padding);
            var size = Bundles(probe).Sum(f => new FileInfo(f).Length);
            if (size == totalBytes)
            {
                var site = Temp.Combine("www", sitePath);
                Directory.CreateDirectory(Path.GetDirectoryName(site)!);
                Directory.Move(Temp.Combine("www", probe), site);
                return;
            }

            padding += (int)(totalBytes - size);
            Directory.Delete(Temp.Combine("game-1.0.0"), recursive: true);
        }

        throw new InvalidOperationException($"no build of Main came to {totalBytes} bytes");
    }

    /// <summary>The published bundle files of a site folder (named by content hash), largest first.</summary>
    public string[] Bundles(string sitePath) =>
        Directory.GetFiles(Temp.Combine("www", sitePath))
            .Where(f => f.EndsWith(".bundle", StringComparison.Ordinal))
            .OrderByDescending(f => new FileInfo(f).Length)
            .ToArray();

    /// <summary>Starts the release service with the server certificate of <paramref name="certificates"/>
    /// (a folder of <see cref="Credentials"/>) and these rules, on the port used before if any.</summary>
    public void StartService(string certificates, string rulesJson)
    {
        var rules = Temp.Combine("release-rules.json");
        File.WriteAllText(rules, rulesJson);
        _certificate = Credentials.ServerCertificate(certificates);
        // The port of a service just stopped can take a moment to be free again.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                _service = ReleaseService.Start(rules, _certificate, port: ServicePort);
                break;
            }
            catch (System.Net.Sockets.SocketException) when (attempt < 50)
            {
                Thread.Sleep(100);
            }
        }

        ServicePort = _service.Port;
    }

    public void StopService()
    {
        _service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _service = null;
        _certificate?.Dispose();
        _certificate = null;
    }

    /// <summary>A free port for a service that starts later, so the player can be pointed at it now.</summary>
    public void ReserveServicePort() => ServicePort = Loopback.FreePort();

    /// <summary>Starts the headless player with this configuration record and these flags.</summary>
    public PlayerRun Launch(int channel, int hotResVersion = 0, string key = DefaultKey, string playMode = "Host", params string[] flags)
    {
        var config = Temp.Combine("AppConfig.json");
        File.WriteAllText(config, JsonSerializer.Serialize(new
        {
            IsDebug = true,
            AppVersion = "1.0.0",
            AppChannel = channel,
            DLL_Key = key,
            ResourceTarget = "",
            HotUpdateModel = playMode,
            HotResVersion = hotResVersion,
        }));
        var dotnet = PlayerExecutable ?? DotnetHost();
        var start = new ProcessStartInfo(Umask is null ? dotnet : "sh");
        if (Umask is not null)
        {
            // The shell sets the mask and becomes the player, so the player is the process the run watches.
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"umask {Umask} && exec \"$0\" \"$@\"");
            start.ArgumentList.Add(dotnet);
        }

        if (PlayerExecutable is null)
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Oriel.Player.dll"));
        var configFlags = BuiltInConfig ? [] : new[] { "--config", config };
        foreach (var flag in new[] { "--headless", "--data-dir", DataDir }.Concat(configFlags).Concat(flags))
            start.ArgumentList.Add(flag);
        start.Environment["ORIEL_TEST_RESOURCE_HOST"] = _resources.BaseAddress.Authority;
        start.Environment["ORIEL_SERVICE_HOST"] = "127.0.0.1:" + ServicePort;
        start.Environment["ORIEL_TRUSTED_ROOT"] = Credentials.Shared.TrustedRoot;
        start.Environment["ORIEL_MODULE_SIGNING_KEY"] = Credentials.Shared.SigningPublicKey;
        start.Environment["ORIEL_OPEN_URL_COMMAND"] = "echo";
        foreach (var (name, value) in PlayerEnvironment)
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }

        var run = new PlayerRun(start, Temp.Combine("data", "player.log"));
        _runs.Add(run);
        return run;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var run in _runs)
            run.Dispose();
        StopService();
        await _resources.DisposeAsync();
        Temp.Dispose();
    }

    /// <summary>The dotnet executable running these tests, so the player runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
            return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
