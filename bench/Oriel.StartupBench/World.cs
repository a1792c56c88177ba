using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.RegularExpressions;
using Oriel.Core;
using Oriel.Tool;

namespace Oriel.StartupBench;

/// <summary>One player launch setting, as the end-to-end tests build it: keys and development
/// certificates, the package "Main" published on a loopback resource server, the release service
/// over HTTPS answering update type 1 with that server's address, and a configuration record for
/// the release channel.</summary>
internal sealed class World : IAsyncDisposable
{
    public const string Key = "PLOVENTRACK_MZEA";

    private readonly StaticFileServer _resources;
    private readonly ReleaseService _service;
    private readonly X509Certificate2 _certificate;
    private readonly string _module;

    // A player from before the release check runs only a module signed with the key its
    // ORIEL_MODULE_SIGNING_KEY names; the packages carry that signature too, so both players run
    // on one site (the newer player never reads it).
    private readonly System.Security.Cryptography.ECDsa _moduleKey = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);

    public World(string root, string module)
    {
        Root = root;
        _module = module;
        Directory.CreateDirectory(Root);
        Keys = Combine("keys");
        Tool("keys", "init", "--out", Keys);
        File.WriteAllText(ModuleKeyFile, _moduleKey.ExportSubjectPublicKeyInfoPem());
        DevCertificates.Make(Combine("certs"), ["127.0.0.1", "localhost"]);
        TrustedRoot = Combine("certs", DevCertificates.AuthorityCertificateFile);

        Directory.CreateDirectory(Combine("www"));
        _resources = new StaticFileServer(Combine("www"));
        _resources.Served += r => Served.Enqueue(r);
        _resources.Start();

        var rules = Combine("release-rules.json");
        File.WriteAllText(rules, $$"""{ "rules": [ { "version": "*", "updateType": 1, "url": "{{ResourceBase}}/res" } ] }""");
        _certificate = ReleaseService.LoadCertificate(Combine("certs", DevCertificates.ServerCertificateFile), Combine("certs", DevCertificates.ServerKeyFile));
        _service = ReleaseService.Start(rules, _certificate);
        _service.Logged += line => ServiceLog.Enqueue(line);

        Config = Combine("AppConfig.json");
        File.WriteAllText(Config, JsonSerializer.Serialize(new
        {
            IsDebug = true,
            AppVersion = "1.0.0",
            AppChannel = 1,
            DLL_Key = Key,
            ResourceTarget = "",
            HotUpdateModel = "Host",
            HotResVersion = 0,
        }));
    }

    public string Root { get; }

    /// <summary>The keys folder the packages are signed with; the player trusts its root 1.</summary>
    public string Keys { get; }

    public string ReleaseRoot => Combine("keys", "root", "1.json");

    private string ModuleKeyFile => Combine("module-signing.pub");

    public string TrustedRoot { get; }

    public string Config { get; }

    /// <summary>"http://127.0.0.1:PORT", without a final slash.</summary>
    public string ResourceBase => _resources.BaseAddress.ToString().TrimEnd('/');

    /// <summary>"https://127.0.0.1:PORT", without a final slash.</summary>
    public string ServiceBase => _service.BaseUri.ToString().TrimEnd('/');

    public ConcurrentQueue<ServedRequest> Served { get; } = new();

    public ConcurrentQueue<string> ServiceLog { get; } = new();

    public string Combine(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The encrypted module image and symbols of the last published version.</summary>
    public string EncryptedImage(string version) => Combine("game-" + version, "Assets", "HotUpdateResources", "Main", "DLL", "A_ZEFA.HotFix.dll.bytes");

    public string EncryptedSymbols(string version) => Combine("game-" + version, "Assets", "HotUpdateResources", "Main", "DLL", "A_ZEFA.HotFix.pdb.bytes");

    /// <summary>Publishes a version of "Main" under www/res/Main: the signed, encrypted module,
    /// its scene and, when <paramref name="padding"/> &gt; 0, a "data" group holding that many
    /// incompressible bytes.</summary>
    public void PublishMain(string version, int padding)
    {
        var game = Combine("game-" + version);
        var plain = File.ReadAllBytes(_module);
        var rules = MainPackageSource.Write(game, _module, Key, padding, dll =>
            File.WriteAllBytes(Path.Combine(dll, "A_ZEFA.HotFix.dll.sig.bytes"),
                _moduleKey.SignData(plain, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.DSASignatureFormat.Rfc3279DerSequence)));
        MainPackageSource.Pack(game, rules, version, Combine("build", "Main"));
        MainPackageSource.Publish(Combine("build", "Main"), version, Combine("www"), "res", Keys);
    }

    /// <summary>Runs the headless player to the module's entry with this data folder; fails with
    /// its output unless it exits 0 having marked every phase. <paramref name="player"/> is the
    /// built Oriel.Player.dll, run by dotnet, or a packaged player's executable.
    /// <paramref name="beforeReleaseCheck"/>: a player built before the release check, which takes
    /// no root but a module signing key.</summary>
    public PlayerResult RunPlayer(string player, string dataDir, bool beforeReleaseCheck = false)
    {
        Served.Clear();
        ServiceLog.Clear();
        var built = player.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(built ? DotnetHost() : player)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (built)
            start.ArgumentList.Add(player);
        var trust = beforeReleaseCheck ? [] : new[] { "--trust-root", ReleaseRoot };
        foreach (var flag in new[] { "--headless", "--exit-after-entry", "--data-dir", dataDir, "--config", Config }.Concat(trust))
            start.ArgumentList.Add(flag);
        if (beforeReleaseCheck)
            start.Environment["ORIEL_MODULE_SIGNING_KEY"] = ModuleKeyFile;
        start.Environment["ORIEL_SERVICE_HOST"] = "127.0.0.1:" + _service.Port;
        start.Environment["ORIEL_TRUSTED_ROOT"] = TrustedRoot;
        start.Environment["ORIEL_OPEN_URL_COMMAND"] = "echo";

        var lines = new List<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        var wall = Stopwatch.StartNew();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the player did not end within 180 s:\n" + string.Join('\n', lines));
        }

        process.WaitForExit();
        wall.Stop();
        List<string> output;
        lock (lines)
            output = lines.ToList();
        var marks = new List<(string Phase, double Ms)>();
        foreach (var line in output)
        {
            var match = PhaseLine.Match(line);
            if (match.Success)
                marks.Add((match.Groups[1].Value, double.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)));
        }

        if (process.ExitCode != 0 || marks.Select(m => m.Phase).SequenceEqual(StartupTimeline.PhaseNames) is false)
            throw new InvalidOperationException($"the player ended with {process.ExitCode} and marks [{string.Join(", ", marks.Select(m => m.Phase))}]:\n" + string.Join('\n', output));
        return new PlayerResult(marks, output, Served.ToList(), ServiceLog.ToList(), wall.Elapsed.TotalMilliseconds);
    }

    public async ValueTask DisposeAsync()
    {
        await _service.DisposeAsync();
        _certificate.Dispose();
        _moduleKey.Dispose();
        await _resources.DisposeAsync();
    }

    private static readonly Regex PhaseLine = new(Regex.Escape(StartupTimeline.Prefix) + @"(.+) at ([0-9.]+) ms", RegexOptions.CultureInvariant);

    private static void Tool(params string[] args)
    {
        var error = new StringWriter();
        var code = Program.RunTool(args, error);
        if (code != 0)
            throw new InvalidOperationException($"Oriel.Tool {args[0]} failed ({code}): {error}");
    }

    /// <summary>The dotnet executable running this bench, so children run on the same runtime.</summary>
    public static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
            return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}

internal sealed record PlayerResult(List<(string Phase, double Ms)> Marks, List<string> Output, List<ServedRequest> Served, List<string> ServiceLog, double WallMs)
{
    public double At(StartupPhase phase) => Marks.First(m => m.Phase == StartupTimeline.PhaseNames[(int)phase]).Ms;
}
