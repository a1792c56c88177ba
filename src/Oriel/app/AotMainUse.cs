using Oriel.Core;
using Oriel.Engine;

/// <summary>
/// The boot driver on the boot object of the first scene. It applies the configuration, waits
/// for the two start signals (update screen created, opening sequence over) and then starts the
/// version check; it starts the main package's update, receives URL-scheme texts, and holds the
/// process controls. All but <see cref="UrlSchemeOpen"/> are static. Main thread.
/// </summary>
public sealed class AotMainUse : Component
{
    /// <summary>Name of the boot object, which the native side addresses with URL-scheme texts.</summary>
    public const string BootObjectName = "Boot";

    private static int StartGameLoadTimes = 2;

    /// <summary>The last text received through <see cref="UrlSchemeOpen"/>.</summary>
    public static string? UrlSchemeStr;

    /// <summary>Set by the game module; called with each URL-scheme text. Its result is not used.</summary>
    public static Func<string, bool>? UrlSchemeCallBack;

    // Listening from the type's first use: the first scene makes the boot object before either
    // of its screens can send a signal.
    static AotMainUse() => StartSignals.Sent += StartGameLoad;

    /// <summary>The version check's connection being prepared and the warm-up, started on creation
    /// and left to run beside the opening; whoever ends a boot early (a test) waits for them, so
    /// nothing they log lands after it.</summary>
    internal Task Preparations { get; private set; } = Task.CompletedTask;

    protected override void OnCreated()
    {
        AppSetting.Initialize();
        StartupTimeline.Mark(StartupPhase.Configuration);
        Preparations = Task.WhenAll(BaseNetCheckVersion.PrepareCheckVersion(), StartupWarmUp.Start());
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>One start signal; the second (and every later one) starts a version check.</summary>
    public static void StartGameLoad()
    {
        StartGameLoadTimes--;
        if (StartGameLoadTimes <= 0)
            BaseNetCheckVersion.Http_CheckVersion();
    }

    /// <summary>Hands the update screen a routine that updates the main package from
    /// <paramref name="resURL"/>, and runs it. The screen runs it again on each retry.</summary>
    public static void StartUpdate(string resURL)
    {
        var screen = SceneObject.FindFirst<UpdateScreen>()
            ?? throw new InvalidOperationException("AotMainUse.StartUpdate: there is no update screen in the loaded scenes");
        var starter = new UpdateStarter(resURL, screen);
        screen.OnUpdateRelink = starter.Run;
        screen.OnUpdateRelink();
    }

    /// <summary>Receives a text with which the application was opened through its URL scheme.</summary>
    public void UrlSchemeOpen(string args)
    {
        // Anyone who can launch the player chooses this text: it reaches the log escaped.
        Log.Warning(LogText.Outside(args));
        UrlSchemeStr = args;
        UrlSchemeCallBack?.Invoke(args);
    }

    /// <summary>Asks the native side to end the game, then quits through the engine, whatever the first did.</summary>
    public static void Quit() => ProcessControl.Quit();

    /// <summary>Relaunches the application through the native side's launch intent, then ends this process.</summary>
    public static void Restart() => ProcessControl.Restart();

    public static void SetMaxSizeDelat(RectTransform layer) => SetMaxSizeDelat(layer, true);

    /// <summary>Limits a full-screen layer's width to 2.1 times the screen height (and, when
    /// <paramref name="safe"/>, to the width right of the safe area's left edge).</summary>
    public static void SetMaxSizeDelat(RectTransform layer, bool safe) => ScreenFit.LimitWidth(layer, safe);

    /// <summary>Forgets the start signals received, as at the start of a run (tests).</summary>
    internal static void ResetSignals() => StartGameLoadTimes = 2;

    /// <summary>The routine the update screen keeps to (re)start the main package's update.</summary>
    private sealed class UpdateStarter
    {
        private const string UpdateFailedText = "更新出错，请检查网络后重试";

        private readonly string resURL;
        private readonly UpdateScreen updater;

        public UpdateStarter(string resURL, UpdateScreen updater)
        {
            this.resURL = resURL;
            this.updater = updater;
        }

        public void Run()
        {
            if (string.IsNullOrEmpty(AppSetting.ResourceUrl))
                AppSetting.ResourceUrl = resURL;
            if (string.IsNullOrEmpty(AppSetting.FallbackUrl))
                AppSetting.FallbackUrl = resURL;
            Unawaited.Observe(UpdateAndReportErrors(), "AotMainUse: the update of " + AppPackage.MainPackage);
        }

        /// <summary>An update that ends with an error reports nothing itself, so the player is told
        /// here: a short text in the status line, and a dialog whose retry starts the update again.
        /// The error itself, often internal and in English, is for the log, not for the player.</summary>
        private async Task UpdateAndReportErrors()
        {
            try
            {
                await AssetMgr.UpdatePackage(AppPackage.MainPackage, resURL, resURL, updater);
            }
            catch (Exception e)
            {
                Log.Error("AotMainUse: the update of " + AppPackage.MainPackage + " failed");
                Log.Exception(e);
                if (!updater.IsAlive)
                    return;
                updater.OnMessage(UpdateFailedText);
                var box = MessageBox.Show("错误", UpdateFailedText, "重试", "退出");
                box.onComplete = answer =>
                {
                    if (answer == EventId.Ok)
                        updater.OnUpdateRelink?.Invoke();
                    else
                        ProcessControl.Quit();
                };
            }
        }
    }
}
