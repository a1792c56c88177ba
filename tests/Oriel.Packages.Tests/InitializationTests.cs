/*
 * Checks how a package starts in its offline, host and editor-simulate modes, and which requests
 * it refuses. Two kinds of failure are kept apart: a mode that cannot run gives a faulted task and
 * leaves the status at None, while missing files or an unreachable server complete the task with
 * status Failed and an error text. Failed packages are initialised again on the same object once
 * the cause is gone. A restart is played by disposing the host and manager and creating new ones
 * over the same folders.
 */
using Oriel.Engine;
using static Oriel.Packages.Tests.ServedPackage;

namespace Oriel.Packages.Tests;

public class InitializationTests : IDisposable
{
    /// <summary>
    /// Holds the site, the built-in folder and the cache on disk. It outlives the managers created
    /// in a test, which is what lets a second manager find the first one's files.
    /// </summary>
    private readonly ServedPackage _site = new();

    public void Dispose() => _site.Dispose();

    /// <summary>
    /// Each row gives a case name, the exception type and a fragment of its message. The names must
    /// match the switch in the test, where an unlisted name yields null parameters; the "no
    /// parameters" row relies on that.
    /// </summary>
    public static TheoryData<string, Type, string> Refusals() => new()
    {
        { "web", typeof(NotSupportedException), "browser build" },
        { "simulate outside development", typeof(NotSupportedException), "development runs" },
        { "no parameters", typeof(ArgumentNullException), "play mode" },
        { "offline without built-in file system", typeof(ArgumentException), "needs a built-in file system" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Modes_this_player_cannot_run_are_refused_with_a_clear_error(string what, Type error, string expected)
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = manager.CreatePackage("Main");
        var parameters = what switch
        {
            "web" => InitializeParameters.Web(null, FileSystemParameters.CreateWebRemote(new RemoteAddresses(_site.BaseAddress, _site.BaseAddress))),
            "simulate outside development" => InitializeParameters.EditorSimulate(FileSystemParameters.CreateEditor(_site.Site)),
            "offline without built-in file system" => InitializeParameters.Offline(FileSystemParameters.CreateCache(new RemoteAddresses("a", "b"))),
            _ => null,
        };

        var task = package.InitializeAsync(parameters!);

        // Checked without pumping the host: the refusal is already in the task when the call
        // returns.
        Assert.True(task.IsFaulted);
        // Task.Exception wraps the cause in an AggregateException, so the type check needs the
        // inner one.
        var thrown = task.Exception!.InnerException!;
        Assert.IsType(error, thrown);
        Assert.Contains(expected, thrown.Message);
        // A refused call is not a failed start: the status stays None, not Failed.
        Assert.Equal(OperationStatus.None, package.InitializeStatus);
    }

    [Fact]
    public void Offline_reads_the_built_in_files_and_fails_as_not_found_without_them_until_they_are_installed()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = manager.CreatePackage("Main");

        // The built-in files are not installed yet, so this first start is meant to fail.
        Pump(host, package.InitializeAsync(InitializeParameters.Offline(FileSystemParameters.CreateBuiltin())));

        Assert.Equal(OperationStatus.Failed, package.InitializeStatus);
        Assert.Contains("not found", package.InitializeError);
        var notReady = Pump(host, package.RequestPackageVersionAsync());
        // A request to a package that failed to start returns a result with an error instead of
        // throwing.
        Assert.Contains("failed to initialise", notReady.Error);

        _site.InstallBuiltin();
        // The same package object is used again, which shows that a failed start can be repeated;
        // the last assertion shows that a successful one cannot.
        Pump(host, package.InitializeAsync(InitializeParameters.Offline(FileSystemParameters.CreateBuiltin())));

        Assert.Equal(OperationStatus.Succeeded, package.InitializeStatus);
        Assert.Equal("1.0.0", Pump(host, package.RequestPackageVersionAsync()).PackageVersion);
        // Built-in bundles count as present, so there is nothing to download even with an empty
        // cache.
        Assert.Equal(0, package.CreateResourceDownloader("Main", 10, 3).TotalDownloadCount);
        Assert.Empty(_site.Served);
        Assert.True(package.InitializeAsync(InitializeParameters.Offline(FileSystemParameters.CreateBuiltin())).IsFaulted); // once only
    }

    [Fact]
    public void Host_mode_without_local_files_starts_from_the_servers_version_or_fails_when_they_are_unreachable()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = manager.CreatePackage("Main");
        // A loopback port taken as free has no listener, so connections are refused without
        // leaving the machine.
        var dead = $"http://127.0.0.1:{Loopback.FreePort()}/Android/Main";

        Pump(host, package.InitializeAsync(_site.HostParameters(dead, dead)));

        Assert.Equal(OperationStatus.Failed, package.InitializeStatus);
        // With no built-in file system, an empty cache and no server, there is no source left for
        // a manifest.
        Assert.Contains("no manifest on the device", package.InitializeError);

        Pump(host, package.InitializeAsync(_site.HostParameters()));

        Assert.Equal(OperationStatus.Succeeded, package.InitializeStatus);
        Assert.Equal("1.0.0", package.ActiveVersion);
        Assert.Equal(_site.CacheFolder, package.CacheFolder);
    }

    [Fact]
    public void Host_mode_prefers_the_version_activated_last_over_the_shipped_one_across_restarts()
    {
        _site.InstallBuiltin(); // ships 1.0.0
        _site.Publish("1.0.1", t => t.Write("game/Assets/Main/UI/Box.template", """{"name":"Box2"}"""));
        using (var host = new HeadlessHost())
        using (var first = _site.NewManager())
        {
            var package = first.CreatePackage("Main");
            Pump(host, package.InitializeAsync(InitializeParameters.Host(FileSystemParameters.CreateBuiltin(), FileSystemParameters.CreateCache(new RemoteAddresses(_site.BaseAddress, _site.BaseAddress)))));
            // The server already has 1.0.1, but the start uses the version on the device; moving
            // to the new one takes the explicit update below.
            Assert.Equal("1.0.0", package.ActiveVersion);
            Assert.True(Pump(host, package.UpdatePackageManifestAsync("1.0.1")).Succeeded);
        }

        _site.ClearServed();
        // The new manager shares nothing in memory with the first, so the choice of 1.0.1 has to
        // come from what the update left on disk.
        using (var host = new HeadlessHost())
        using (var second = _site.NewManager())
        {
            var package = second.CreatePackage("Main");
            Pump(host, package.InitializeAsync(InitializeParameters.Host(FileSystemParameters.CreateBuiltin(), FileSystemParameters.CreateCache(new RemoteAddresses(_site.BaseAddress, _site.BaseAddress)))));

            Assert.Equal("1.0.1", package.ActiveVersion);
            // An empty log rules out that 1.0.1 was learned from the server again.
            Assert.Empty(_site.Served);
        }
    }

    [Fact]
    public void Editor_simulate_builds_the_source_folders_in_development_runs()
    {
        using var host = new HeadlessHost();
        // The rules file tells the simulated build of Main what to collect, and the result goes
        // under a separate folder in the test's temp directory.
        using var manager = new PackageManager(new PackageManagerOptions
        {
            SimulateRoot = _site.Temp.Combine("simulated"),
            SimulateRules = new Dictionary<string, string> { ["Main"] = _site.Temp.Combine("game/rules.json") },
        });
        var package = manager.CreatePackage("Main");
        // This flag is static and shared by the process, so the finally block resets it even when
        // the build throws; the refusal cases above depend on it being off.
        Application.IsDevelopment = true;
        try
        {
            // The build has to come first, because the folder it returns is what the editor file
            // system reads.
            var root = manager.SimulateBuild("Main");
            Pump(host, package.InitializeAsync(InitializeParameters.EditorSimulate(FileSystemParameters.CreateEditor(root))));
        }
        finally
        {
            Application.IsDevelopment = false;
        }

        Assert.Equal(OperationStatus.Succeeded, package.InitializeStatus);
        Assert.NotNull(package.ActiveManifest!.FindAsset("Assets/Main/Scene/Game.scene"));
        // The same call that worked a moment ago is refused once the flag is off, so the flag is
        // read at each call and not once per manager.
        Assert.Throws<NotSupportedException>(() => manager.SimulateBuild("Main"));
    }
}
