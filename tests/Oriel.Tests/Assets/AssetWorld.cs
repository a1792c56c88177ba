using System.Text.Json;
using Oriel.Core;
using Oriel.Engine;
using Oriel.Packages;
using Oriel.Player;
using Oriel.Tool;

namespace Oriel.Tests.Assets;

/// <summary>
/// A fresh run of the start-up layer's asset side: packages "Main" and "Sub" built from small
/// asset folders and published under "site/&lt;target&gt;/&lt;package&gt;", served by the tool's
/// server on loopback; a configuration record in a temporary resource folder; AssetMgr with a
/// new package manager over a temporary cache and built-in folder; and a headless host.
/// </summary>
internal sealed class AssetWorld : IDisposable
{
    public const string Dll = "Assets/HotUpdateResources/Main/DLL/A_ZEFA.HotFix.dll.bytes";
    public const string Box = "Assets/HotUpdateResources/Main/UI/Box.template";
    public const string Game = "Assets/HotUpdateResources/Main/Scene/Game.scene";
    public const string Notes = "Assets/HotUpdateResources/Main/Raw/notes.txt";
    public const string SubScene = "Assets/HotUpdateResources/Sub/Scene/Side.scene";

    private readonly string _resourcesBefore = Resources.Root;
    private readonly StaticFileServer _server;
    private readonly List<string> _served = new();

    public AssetWorld(string target = "Android", PlayMode mode = PlayMode.Host)
    {
        Target = target;
        Write("game/Main.rules.json", """
            { "package": "Main", "groups": [
                { "name": "code", "folders": ["Assets/HotUpdateResources/Main/DLL"], "tags": ["Main"] },
                { "name": "screens", "folders": ["Assets/HotUpdateResources/Main/Scene", "Assets/HotUpdateResources/Main/UI"], "tags": ["Main"], "dependencies": ["code"] },
                { "name": "raw", "folders": ["Assets/HotUpdateResources/Main/Raw"], "tags": ["Main"] } ] }
            """);
        Write("game/Sub.rules.json", """
            { "package": "Sub", "groups": [ { "name": "scenes", "folders": ["Assets/HotUpdateResources/Sub/Scene"], "tags": ["Sub"] } ] }
            """);
        var code = new byte[40 * 1024];
        new Random(7).NextBytes(code);
        DllBytes = code;
        Write(Path.Combine("game", Dll), code);
        Write(Path.Combine("game", Game), """{"name":"Game","objects":[{"name":"GameRoot"}]}""");
        Write(Path.Combine("game", Box), """{"name":"Box","children":[{"name":"Title"}]}""");
        Write(Path.Combine("game", Notes), "raw notes");
        Write(Path.Combine("game", SubScene), """{"name":"Side","objects":[{"name":"SideRoot"}]}""");
        Publish("Main", "1.0.0");
        Publish("Sub", "1.0.0");

        Config = new AppConfig { ResourceTarget = target, HotUpdateModel = mode };
        WriteConfig();
        Reset(new PackageManagerOptions { CacheRoot = Temp.Combine("cache"), BuiltinRoot = Temp.Combine("builtin") });

        _server = new StaticFileServer(Temp.Combine("site"));
        _server.Served += r =>
        {
            lock (_served)
                _served.Add(r.ToString());
        };
        _server.Start();
        Host = new HeadlessHost();
    }

    public TempFolder Temp { get; } = new();

    public HeadlessHost Host { get; }

    public string Target { get; }

    public byte[] DllBytes { get; }

    /// <summary>The record the resource folder holds; <see cref="WriteConfig"/> stores changes.</summary>
    public AppConfig Config { get; }

    /// <summary>The server's address without the trailing slash: a base address before completion.</summary>
    public string BaseAddress => _server.BaseAddress.ToString().TrimEnd('/');

    /// <summary>Request lines the server has answered so far.</summary>
    public IReadOnlyList<string> Served
    {
        get
        {
            lock (_served)
                return _served.ToList();
        }
    }

    public void WriteConfig()
    {
        Write("Resources/AppConfig.json", JsonSerializer.Serialize(Config, SceneFiles.FieldOptions));
        Resources.Root = Temp.Combine("Resources");
        AppSetting.ForgetConfig();
    }

    /// <summary>Copies the published version of a package into the built-in folder, as the player ships it.</summary>
    public void InstallBuiltin(string package = "Main")
    {
        var folder = Temp.Combine("builtin", package);
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Site(package)))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
    }

    public string Site(string package) => Temp.Combine("site", Target, package);

    /// <summary>Sets the package up from this server and downloads all of it.</summary>
    public AssetPackage Ready(string package = "Main")
    {
        Pump(AssetMgr.SetUpPackage(package, BaseAddress, BaseAddress));
        var found = AssetMgr.Manager.TryGetPackage(package)!;
        Assert.Equal(OperationStatus.Succeeded, found.InitializeStatus);
        var downloader = found.CreateResourceDownloader(package, 10, 3, 60);
        Pump(downloader.BeginDownload());
        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        return found;
    }

    public T Pump<T>(Task<T> task)
    {
        Pump((Task)task);
        return task.GetAwaiter().GetResult();
    }

    public void Pump(Task task)
    {
        Assert.True(Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(60)), "the operation did not complete in time");
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Host.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Reset(new PackageManagerOptions { CacheRoot = Temp.Combine("cache"), BuiltinRoot = Temp.Combine("builtin") });
        AppPackage.PackageDetails.Remove("MainTag");
        Resources.Root = _resourcesBefore;
        Temp.Dispose();
    }

    /// <summary>The start-up layer as in a fresh process, with AssetMgr over <paramref name="options"/>;
    /// the installed files are those around the built-in folder, as in the player.</summary>
    public static void Reset(PackageManagerOptions options)
    {
        StartupState.Reset(options);
        DesktopActivity.InstalledRoot = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(options.BuiltinRoot))!;
    }

    /// <summary>Builds the package's sources as they are now into its published folder.</summary>
    public void Publish(string package, string version) =>
        PackageBuilder.Build(CollectionRules.Load(Temp.Combine("game", package + ".rules.json")), version, Site(package));

    private void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    private void Write(string relative, byte[] bytes)
    {
        var file = Temp.Combine(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}
