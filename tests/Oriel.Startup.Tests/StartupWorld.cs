using System.Diagnostics;
using System.Text.Json;
using Oriel.Tool;

namespace Oriel.Startup.Tests;

/// <summary>
/// One launch setting for the player: a resource server on loopback serving published versions
/// of the package "Main" (the encrypted test module and its scene, signed with a keys folder),
/// optionally the development release service over HTTPS, a configuration record, a data folder,
/// and the root the player trusts.
/// </summary>
internal sealed class StartupWorld : IAsyncDisposable
{
    public const string DefaultKey = "PLOVENTRACK_MZEA";

    private readonly StaticFileServer _resources;
    private readonly List<PlayerRun> _runs = new();
    private ReleaseService? _service;
    private System.Security.Cryptography.X509Certificates.X509Certificate2? _certificate;

    /// <param name="keys">The keys folder to sign with; the run's shared keys when null.</param>
    public StartupWorld(string? keys = null)
    {
        Keys = keys ?? Credentials.Shared.ReleaseKeys;
        TrustRoot = Path.Combine(Keys, "root", "1.json");
        DataDir = Temp.Combine("data");
        Directory.CreateDirectory(Temp.Combine("www"));
        _resources = new StaticFileServer(Temp.Combine("www"));
        _resources.Start();
    }

    public TempFolder Temp { get; } = new();

    /// <summary>The keys folder <see cref="PublishMain"/> signs with.</summary>
    public string Keys { get; }

    /// <summary>The root document the player is told to trust (--trust-root, a development run);
    /// null for the root built into <see cref="Player"/>, as a shipped player has it.</summary>
    public string? TrustRoot { get; set; }

    /// <summary>The player the world launches; the tests' own copy unless set.</summary>
    public string Player { get; set; } = Path.Combine(AppContext.BaseDirectory, "Oriel.Player.dll");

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

    /// <summary>Publishes a version of "Main" into www/<paramref name="sitePath"/> (a folder named
    /// Main), signed with <see cref="Keys"/>: the test module encrypted with <paramref name="key"/>,
    /// its scene, and <paramref name="padding"/> bytes of incompressible data.
    /// <paramref name="damageModule"/> cuts the encrypted module short before it is packed.</summary>
    public void PublishMain(string sitePath, string version = "1.0.0", int padding = 0, string key = DefaultKey, bool damageModule = false) =>
        Publish(BuildMain(Temp.Combine("build", sitePath), version, padding, key, damageModule), version, sitePath);

    /// <summary>Builds a version of "Main" as <see cref="PublishMain"/> does into <paramref name="build"/>, without publishing it.</summary>
    public string BuildMain(string build, string version, int padding = 0) => BuildMain(build, version, padding, DefaultKey, damageModule: false);

    /// <summary>Publishes "Main" as <see cref="PublishMain"/> does, padded so that its bundles add
    /// up to exactly <paramref name="totalBytes"/>. The builder's overhead is measured on trial
    /// builds, since the encrypted module's size depends on the module built.</summary>
    public void PublishMainSized(string sitePath, long totalBytes)
    {
        var padding = (int)totalBytes - 96 * 1024;
        for (var trial = 0; trial < 10; trial++)
        {
            var build = BuildMain(Temp.Combine("probe-" + trial, "Main"), "1.0.0", padding, DefaultKey, damageModule: false);
            var size = Directory.GetFiles(build, "*.bundle").Sum(f => new FileInfo(f).Length);
            if (size == totalBytes)
            {
                Publish(build, "1.0.0", sitePath);
                return;
            }

            padding += (int)(totalBytes - size);
            Directory.Delete(Temp.Combine("game-1.0.0"), recursive: true);
        }

        throw new InvalidOperationException($"no build of Main came to {totalBytes} bytes");
    }

    /// <summary>Signs a built version of Main onto the site folder www/<paramref name="sitePath"/>
    /// with <see cref="Keys"/>; returns what publish printed.</summary>
    public string Publish(string build, string version, string sitePath, params string[] options)
    {
        if (Path.GetFileName(sitePath) != "Main")
            throw new ArgumentException($"'{sitePath}' is no folder of the package Main", nameof(sitePath));
        return MainPackageSource.Publish(build, version, Temp.Combine("www"), Path.GetDirectoryName(sitePath)!, Keys, options);
    }

    private string BuildMain(string build, string version, int padding, string key, bool damageModule)
    {
        var game = Temp.Combine("game-" + version);
        var module = Path.Combine(AppContext.BaseDirectory, "TestModule", "A_ZEFA.HotFix.dll");
        var rules = MainPackageSource.Write(game, module, key, padding, dll =>
        {
            if (!damageModule)
                return;
            var encrypted = Path.Combine(dll, "A_ZEFA.HotFix.dll.bytes");
            var bytes = File.ReadAllBytes(encrypted);
            File.WriteAllBytes(encrypted, bytes[..(bytes.Length / 2)]);
        });
        MainPackageSource.Pack(game, rules, version, build);
        return build;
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
            start.ArgumentList.Add(Player);
        var configFlags = BuiltInConfig ? [] : new[] { "--config", config };
        var trust = TrustRoot is null ? [] : new[] { "--trust-root", TrustRoot };
        foreach (var flag in new[] { "--headless", "--data-dir", DataDir }.Concat(configFlags).Concat(trust).Concat(flags))
            start.ArgumentList.Add(flag);
        start.Environment["ORIEL_TEST_RESOURCE_HOST"] = _resources.BaseAddress.Authority;
        start.Environment["ORIEL_SERVICE_HOST"] = "127.0.0.1:" + ServicePort;
        start.Environment["ORIEL_TRUSTED_ROOT"] = Credentials.Shared.TrustedRoot;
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
