using System.Diagnostics;
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>The player's entry: reads the command line, prepares the data folder, log, resources
/// and font, opens the window (or runs headless), loads the first scene and runs the loop.
/// The exit code is the application's (<see cref="Application.ExitCode"/>); 2 for a bad
/// command line, 1 when the player could not start or stopped on an error.</summary>
internal static class Program
{
    /// <summary>The built-in first scene, under the player's Resources folder.</summary>
    public const string BootScene = "Scenes/Boot";

    private const double HeadlessFrameSeconds = 1.0 / 60;

    private static int Main(string[] args)
    {
        if (!PlayerOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Oriel.Player: {error}");
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(PlayerOptions.Usage);
            return 0;
        }

        if (options.ConfigFile is not null && !File.Exists(options.ConfigFile))
        {
            Console.Error.WriteLine($"Oriel.Player: --config names a file that does not exist: {options.ConfigFile}");
            return 2;
        }

        PlayerRelaunch.Arguments = args;
        using var stop = new StopSignal();
        return Run(options, stop.Token);
    }

    /// <summary>The exit code when --exit-after-entry was given and the start-up ended without
    /// the module's entry having returned.</summary>
    public const int EntryNotReachedExitCode = 3;

    /// <summary>The exit code when the entry routine failed (the module did not load or its entry threw).</summary>
    public const int EntryFailedExitCode = 4;

    private static int Run(PlayerOptions options, CancellationToken stop)
    {
        // The data folder comes first: the log, preferences and cache all live in it.
        if (options.DataDir is not null)
            DataFolder.Path = options.DataDir;

        // A second launch with a URL hands it to the player already running on this data folder.
        var socketPath = UrlSchemeChannel.SocketPathIn(DataFolder.Path);
        if (options.Url is { } handedUrl && UrlSchemeChannel.TrySend(socketPath, handedUrl))
        {
            Console.Out.WriteLine("Oriel.Player: the URL was handed to the player that is running");
            return 0;
        }

        Log.OpenFile(DataFolder.Combine("player.log"));
        var entryReturned = false;
        var entryFailed = false;
        try
        {
            Log.Info($"Oriel player {Application.Version}; data folder {DataFolder.Path}");
            if (Environment.GetEnvironmentVariable(PlayerRelaunch.CountVariable) is { } relaunches)
                Log.Info($"relaunched player ({relaunches})");
            Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");

            // Where a browser is not wanted (tests, kiosks), this program opens addresses instead.
            if (Environment.GetEnvironmentVariable("ORIEL_OPEN_URL_COMMAND") is { Length: > 0 } opener)
                Application.OpenUrlCommand = opener;
            if (options.ConfigFile is not null)
            {
                Resources.MapFile("AppConfig", options.ConfigFile);
                Log.Info($"configuration record from {options.ConfigFile}");
            }

            // Downloads trust what the version check trusts, and take only what the publisher signed.
            PackageSettings.Options = new Oriel.Packages.PackageManagerOptions
            {
                HttpClientFactory = WebRequests.CreateClient,
                ReleaseVerifier = PlayerTrust.Create(options.TrustRoot),
            };
            if (options.GameDir is not null)
                DevelopmentGame.Prepare(options.GameDir, options.ModuleFile!);

            // The font loads now, so a missing font fails the start with its cause, not the first label.
            var font = FontAtlas.Default;
            Log.Info($"font {font.FontFile}");

            using (EngineHost host = options.Headless ? new HeadlessHost(HeadlessFrameSeconds) : new WindowHost(WindowOptionsOf(options)))
            using (UrlSchemeChannel.Listen(socketPath, text => UrlSchemeDelivery.Deliver(text)))
            {
                // After the host exists: starting a host resets the application's state.
                if (options.Network is { } network)
                    Application.OverrideReachability(network);

                InitOriel.EntryReturned += () =>
                {
                    entryReturned = true;
                    if (options.ExitAfterEntry)
                        Application.Quit(0);
                };
                InitOriel.EntryFailed += _ => entryFailed = true;
                var automation = DialogAutoAnswer.Install(options.Answers);
                if (options.ExitAfterEntry)
                {
                    // After a failed entry the player is asked to retry or exit; a run without a
                    // prepared answer for that dialog ends once it is up (and logged).
                    MessageBox.Opened += _ =>
                    {
                        if (entryFailed && !automation.HasAnswers)
                            Application.Quit(EntryFailedExitCode);
                    };
                }

                if (options.Scene == DemoScene.Gallery)
                {
                    DemoScenes.Open(DemoScene.Gallery);
                }
                else
                {
                    var boot = Resources.Load<SceneDocument>(BootScene)
                        ?? throw new FileNotFoundException($"the built-in first scene {BootScene}{SceneFiles.SceneExtension} is missing from {Resources.Root}");
                    SceneManager.LoadScene(boot);
                    if (options.Url is { } url)
                        UrlSchemeDelivery.Deliver(url);
                    if (options.Scene is { } demo)
                        DemoScenes.Open(demo);
                }

                if (host is WindowHost window)
                    window.Run(stop);
                else
                    RunHeadless((HeadlessHost)host, options.Frames, stop);
            }

            var exitCode = Application.ExitCode;
            if (options.ExitAfterEntry && !entryReturned && exitCode == 0)
            {
                // Answering exit to the failure dialog quits as any exit does; the failure decides the code.
                Log.Error(entryFailed ? "the game module failed to load or its entry failed" : "the start-up ended without reaching the game module's entry");
                exitCode = entryFailed ? EntryFailedExitCode : EntryNotReachedExitCode;
            }

            Log.Info($"the player ends with exit code {exitCode}");
            return exitCode;
        }
        catch (Exception e)
        {
            Log.Error("the player stopped on an error");
            Log.Exception(e);
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static WindowOptions WindowOptionsOf(PlayerOptions options) => new()
    {
        Title = "Oriel",
        FrameLimit = options.Frames,
        Screenshots = options.Screenshots,
    };

    /// <summary>Frames at the window's pace (60 a second, real time), so timers and downloads
    /// behave as with a window; waits are cut short by a stop request. Work posted to the main
    /// thread (an awaited request that completed, say) runs a frame early, at most one every
    /// <see cref="EarliestFrameSeconds"/>, so a chain of awaits is not paced by the frame rate.</summary>
    private static void RunHeadless(HeadlessHost host, int? frameLimit, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var posted = MainThread.Context?.WorkPosted;
        WaitHandle[] wake = posted is null ? [stop.WaitHandle] : [stop.WaitHandle, posted];
        while (!LoopExit.IsDue(frameLimit, stop))
        {
            var now = clock.Elapsed.TotalSeconds;
            host.RunFrame(now - last);
            last = now;
            var due = last + HeadlessFrameSeconds;
            var earliest = last + EarliestFrameSeconds;
            while (!stop.IsCancellationRequested)
            {
                var wait = due - clock.Elapsed.TotalSeconds;
                if (wait <= 0)
                    break;
                var woken = WaitHandle.WaitAny(wake, TimeSpan.FromSeconds(wait));
                if (woken == 1)
                {
                    var early = earliest - clock.Elapsed.TotalSeconds;
                    if (early > 0)
                        Thread.Sleep(TimeSpan.FromSeconds(early));
                    break;
                }
            }
        }
    }

    private const double EarliestFrameSeconds = 0.002;
}
