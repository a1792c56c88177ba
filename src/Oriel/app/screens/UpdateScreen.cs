using Oriel.Engine;
using Oriel.Packages;

namespace Oriel.Core;

/// <summary>
/// The update screen of the first scene: progress bar, percentage, status line and version line.
/// It gives one start signal when it is created, and when the update ends it either enters the
/// hot-update scene and starts the game module, or runs the update again. When the scene or the
/// module fails, it says so and offers the update again or exit. Main thread.
/// </summary>
public sealed class UpdateScreen : Component, IUpdater
{
    public Slider? progressBar;
    public TextLabel? progressV;
    public TextLabel? progressText;
    public TextLabel? version;

    /// <summary>How to (re)start the update; set by the boot driver.</summary>
    public Action? OnUpdateRelink;

    /// <summary>What the player reads when the game did not start.</summary>
    public const string StartFailedText = "游戏加载失败，请重试";

    /// <summary>Path of the hot-update scene in the main package.</summary>
    public static string GameScenePath => AppPackage.HotUpdatePath + "/Scene/Game" + SceneFiles.SceneExtension;

    protected override void OnCreated()
    {
        Required(progressBar, nameof(progressBar)).SceneObject.SetActive(false);

        // The screen stays up while the hot-update scene replaces the first one.
        SceneObject.DontDestroyOnLoad(SceneObject.Parent ?? SceneObject);
        StartSignals.Send();
    }

    protected override void OnStart()
    {
        try
        {
            Required(version, nameof(version)).text = "资源版本号: v" + AppSetting.AppVersion;
        }
        catch (Exception)
        {
            // Any failure to read the configured version shows the fixed text instead.
            if (version is not null)
                version.text = "初始版本";
        }
    }

    public void OnMessage(string msg) => Required(progressText, nameof(progressText)).text = msg;

    public void OnProgress(float progress)
    {
        var bar = Required(progressBar, nameof(progressBar));
        bar.value = progress;
        bar.SceneObject.SetActive(true);
        var percent = (int)(progress * 100f);
        Required(progressV, nameof(progressV)).text = percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    public void OnVersion(string ver) => Required(version, nameof(version)).text = "资源版本号: " + ver;

    public void OnUpdateFinish(int result) => Unawaited.Observe(FinishAsync(result), $"{nameof(UpdateScreen)}.{nameof(OnUpdateFinish)}({result})");

    private async Task FinishAsync(int result)
    {
        Required(progressBar, nameof(progressBar)).SceneObject.SetActive(false);
        if (result == UpdateResult.UpToDate)
        {
            StartupTimeline.Mark(StartupPhase.Update);
            if (!await EnterGame())
                OfferRetry();
        }
        else if (result == UpdateResult.Retry)
        {
            OnUpdateRelink?.Invoke();
        }
    }

    /// <summary>Loads the hot-update scene, then runs the module's entry; false when either failed,
    /// with the error in the log.</summary>
    private static async Task<bool> EnterGame()
    {
        SceneLoadHandle? scene = null;
        Exception? error = null;
        try
        {
            // From the main package: none names it (an empty name would look up a package called "").
            scene = await AssetMgr.LoadSceneHandleAsync(GameScenePath, false, null);
        }
        catch (Exception e)
        {
            error = e;
        }

        // Without its scene the module must not start. A scene that was found but did not load
        // has its cause logged by the package manager already.
        if (scene?.Status != OperationStatus.Succeeded)
        {
            Log.Error($"UpdateScreen: the hot-update scene {GameScenePath} did not load");
            if (error is not null)
                Log.Exception(error);
            return false;
        }

        Log.Info("成功进入热更场景");
        StartupTimeline.Mark(StartupPhase.Scene);
        try
        {
            await InitOriel.StartEntry();
            return true;
        }
        catch (Exception)
        {
            // The entry routine logged its error as it ended; here it only decides what the player sees.
            return false;
        }
    }

    /// <summary>The game did not start: a short word for the player instead of a screen that stays
    /// as it was. Retry runs the whole update again, as the update's own failure dialogs do; exit quits.</summary>
    private void OfferRetry()
    {
        if (!IsAlive)
            return;
        OnMessage(StartFailedText);
        var box = MessageBox.Show("错误", StartFailedText, "重试", "退出");
        box.onComplete = answer =>
        {
            if (answer == EventId.Ok)
                OnUpdateFinish(UpdateResult.Retry);
            else
                ProcessControl.Quit();
        };
    }

    private T Required<T>(T? field, string name)
        where T : class =>
        field ?? throw new InvalidOperationException($"UpdateScreen on {SceneObject.PathInScene}: the field {name} is not bound");
}
