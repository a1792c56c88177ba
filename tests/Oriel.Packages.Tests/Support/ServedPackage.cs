using Oriel.Engine;
using Oriel.Tool;

namespace Oriel.Packages.Tests;

/// <summary>
/// A package "Main" built from a small asset folder and published under "site/Android/Main",
/// signed with keys of its own as the tool publishes, served by the tool's HTTP server on
/// loopback, with a cache, a built-in folder and a player's trust folder of its own.
/// Groups: "code" (one 300 KB file), "screens" (a scene and a template, needs "code"), and
/// "extra" (two files, one bundle each, tag "Extra").
/// </summary>
internal sealed class ServedPackage : IDisposable
{
    public const string Target = "Android";

    private const string Rules = """
        { "package": "Main", "groups": [
            { "name": "code", "folders": ["Assets/Main/DLL"], "tags": ["Main"] },
            { "name": "screens", "folders": ["Assets/Main/Scene", "Assets/Main/UI"], "tags": ["Main"], "dependencies": ["code"] },
            { "name": "extra", "folders": ["Assets/Main/Raw"], "tags": ["Extra"], "perFile": true } ] }
        """;

    private readonly List<ServedRequest> _served = new();
    private readonly StaticFileServer _server;

    public ServedPackage()
    {
        Temp.Write("game/rules.json", Rules);
        Temp.Write("game/Assets/Main/DLL/A_ZEFA.HotFix.dll.bytes", Bytes(300 * 1024, seed: 1));
        Temp.Write("game/Assets/Main/Scene/Game.scene", """{"name":"Game","objects":[{"name":"Root","children":[{"name":"Child"}]}]}""");
        Temp.Write("game/Assets/Main/UI/Box.template", """{"name":"Box","children":[{"name":"Title"}]}""");
        Temp.Write("game/Assets/Main/Raw/a.bin", Bytes(50 * 1024, seed: 2));
        Temp.Write("game/Assets/Main/Raw/notes.txt", "raw notes");
        Assert.Equal(0, Program.Run(["keys", "init", "--out", Keys], TextWriter.Null, TextWriter.Null));
        Publish("1.0.0");
        _server = StartServer();
    }

    public TempFolder Temp { get; } = new();

    /// <summary>The published folder of the package.</summary>
    public string Site => Temp.Combine($"site/{Target}/Main");

    /// <summary>The completed base address of the package on the server.</summary>
    public string BaseAddress => $"{_server.BaseAddress}{Target}/Main";

    public IReadOnlyList<ServedRequest> Served
    {
        get
        {
            lock (_served)
                return _served.ToList();
        }
    }

    public PackageManifest Manifest(string version) =>
        PackageManifest.Parse(File.ReadAllBytes(Path.Combine(Site, $"Main_{version}.json")), version);

    /// <summary>The keys folder the versions are signed with.</summary>
    public string Keys => Temp.Combine("keys");

    /// <summary>Builds a version into the published folder (after <paramref name="change"/> edits
    /// the sources) and signs it there as the current one.</summary>
    public BuildReport Publish(string version, Action<TempFolder>? change = null)
    {
        change?.Invoke(Temp);
        var report = PackageBuilder.Build(CollectionRules.Load(Temp.Combine("game/rules.json")), version, Site);
        var error = new StringWriter();
        var code = Program.Run(["publish", "--from", Site, "--version", version, "--site", Temp.Combine("site"), "--path", Target, "--keys", Keys], TextWriter.Null, error);
        Assert.True(code == 0, error.ToString());
        return report;
    }

    /// <summary>A player's check of what this site signed, over the trust folder "trust".</summary>
    public Oriel.Release.ReleaseChain Verifier() =>
        new(File.ReadAllBytes(Path.Combine(Keys, "root", "1.json")), Temp.Combine("trust"));

    /// <summary>Copies the published files of the current version into a built-in folder.</summary>
    public string InstallBuiltin()
    {
        var folder = Temp.Combine("builtin/Main");
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Site))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
        return Temp.Combine("builtin");
    }

    /// <summary>A manager over this site's cache; with <paramref name="verifier"/> it checks releases as the player does.</summary>
    public PackageManager NewManager(Func<string, long>? freeSpace = null, Oriel.Release.IReleaseVerifier? verifier = null, Action<string>? flush = null) =>
        new(new PackageManagerOptions
        {
            CacheRoot = Temp.Combine("cache"),
            BuiltinRoot = Temp.Combine("builtin"),
            FreeSpaceProbe = freeSpace,
            ReleaseVerifier = verifier,
            FlushProbe = flush,
        });

    public string CacheFolder => Temp.Combine("cache/Main");

    /// <summary>Host-mode parameters with the given addresses (both the server's by default).</summary>
    public InitializeParameters HostParameters(string? main = null, string? fallback = null) =>
        InitializeParameters.Host(null, FileSystemParameters.CreateCache(new RemoteAddresses(main ?? BaseAddress, fallback ?? BaseAddress)));

    /// <summary>
    /// Waits (up to 10 s) until the server has logged an answer for the file that the client cut short:
    /// the server logs an answer only when it ends, so a cut one could otherwise land after a later clear.
    /// </summary>
    public void WaitForCutShort(string fileName)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Served.Any(r => r.Target.EndsWith(fileName, StringComparison.Ordinal) && !r.Completed) && clock.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(10);
    }

    public void ClearServed()
    {
        lock (_served)
            _served.Clear();
    }

    /// <summary>The server's rate limit for answers that start from now on; 0 for none.</summary>
    public long BytesPerSecond
    {
        set => _server.BytesPerSecond = value;
    }

    public void Dispose()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Temp.Dispose();
    }

    /// <summary>Runs frames until the task is done, then gives its result.</summary>
    public static T Pump<T>(HeadlessHost host, Task<T> task)
    {
        Assert.True(host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(60)), "the operation did not complete in time");
        return task.GetAwaiter().GetResult();
    }

    public static void Pump(HeadlessHost host, Task task)
    {
        Assert.True(host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(60)), "the operation did not complete in time");
        task.GetAwaiter().GetResult();
    }

    private StaticFileServer StartServer()
    {
        var server = new StaticFileServer(Temp.Combine("site"));
        server.Served += r =>
        {
            lock (_served)
                _served.Add(r);
        };
        server.Start();
        return server;
    }

    private static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
