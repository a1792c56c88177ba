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

        if (options.ShowVersion)
        {
            Console.Out.WriteLine(PlayerVersion.Text);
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
        // The channel is a convenience: without it the player runs all the same.
        string? channelAddress = null, channelNote = null;
        try
        {
            channelAddress = SecondLaunch.AddressFor(DataFolder.Path, out channelNote);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            channelNote = $"the URL-scheme channel is not available: {e.Message}";
        }

        if (options.Url is { } handedUrl && channelAddress is not null && SecondLaunch.TrySend(channelAddress, handedUrl))
        {
            Console.Out.WriteLine("Oriel.Player: the URL was handed to the player that is running");
            return 0;
        }

        Log.OpenFile(DataFolder.LogFile);
        var entryReturned = false;
        var entryFailed = false;
        try
        {
            Log.Info($"Oriel player {Application.Version}; data folder {DataFolder.Path}; log {DataFolder.LogFile}");
            StartupJitProfile.Start(DataFolder.StatePath);
            if (channelNote is not null)
                Log.Warning(channelNote);
            if (Environment.GetEnvironmentVariable(PlayerRelaunch.CountVariable) is { } relaunches)
                Log.Info($"relaunched player ({relaunches})");
            Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
            DesktopNatives.RegisterAll();
            UrlSchemeRegistration.Register();

            // Where a browser is not wanted (tests, kiosks), this program opens addresses instead.
            if (Environment.GetEnvironmentVariable("ORIEL_OPEN_URL_COMMAND") is { Length: > 0 } opener)
                Application.OpenUrlCommand = opener;
            if (options.ConfigFile is not null)
            {
                Resources.MapFile("AppConfig", options.ConfigFile);
                Log.Info($"configuration record from {options.ConfigFile}");
            }

            // Downloads take only what the publisher signed.
            PlayerPackages.Configure(PlayerTrust.Create(options.TrustRoot), options.GameDir is null ? null : DevelopmentGame.Prepare(options.GameDir, options.ModuleFile!));

            // The font and the first scene's file are read on workers while the window opens
            // (InitWindow holds this thread for about 100 ms of GLX and GL set-up).
            FontAtlas.LoadDefaultInBackground();
            var bootRead = options.Scene == DemoScene.Gallery ? null : Task.Run(() => Resources.Load<SceneDocument>(BootScene));

            using (EngineHost host = options.Headless ? new HeadlessHost(HeadlessFrameSeconds) { FrameLimit = options.Frames } : new WindowHost(WindowOptionsOf(options)))
            using (ListenForUrls(channelAddress))
            {
                // The font is taken now, so a missing font fails the start with its cause, not the first label.
                var font = FontAtlas.Default;
                Log.Info($"font {font.FontFile}");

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

                if (bootRead is null)
                {
                    DemoScenes.Open(DemoScene.Gallery);
                }
                else
                {
                    var boot = bootRead.GetAwaiter().GetResult()
                        ?? throw new FileNotFoundException($"the built-in first scene {BootScene}{SceneFiles.SceneExtension} is missing from {Resources.Root}");
                    SceneManager.LoadScene(boot);
                    if (options.Url is { } url)
                        UrlSchemeDelivery.Deliver(url);
                    if (options.Scene is { } demo)
                        DemoScenes.Open(demo);
                }

                host.Run(stop);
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

    /// <summary>The second-launch channel, or null (with a warning) when it cannot be opened.</summary>
    private static ILaunchListener? ListenForUrls(string? channelAddress)
    {
        if (channelAddress is null)
            return null;
        try
        {
            var channel = SecondLaunch.Listen(channelAddress, text => UrlSchemeDelivery.Deliver(text));
            Log.Info($"URL-scheme channel at {channel.Path}");
            return channel;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            Log.Warning($"the URL-scheme channel is not available: {e.Message}");
            return null;
        }
    }

    private static WindowOptions WindowOptionsOf(PlayerOptions options) => new()
    {
        Title = "Oriel",
        FrameLimit = options.Frames,
        Screenshots = options.Screenshots,
    };
}
