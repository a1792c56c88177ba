using Oriel.Engine;

namespace Oriel.Core;

/// <summary>
/// The update screen of the first scene: progress bar, percentage, status line and version line.
/// It gives one start signal when it is created, and when the update ends it either enters the
/// hot-update scene and starts the game module, or runs the update again. Main thread.
/// </summary>
public sealed class UpdateScreen : Component, IUpdater
{
    public Slider? progressBar;
    public TextLabel? progressV;
    public TextLabel? progressText;
    public TextLabel? version;

    /// <summary>How to (re)start the update; set by the boot driver.</summary>
    public Action? OnUpdateRelink;

    /// <summary>Path of the hot-update scene in the main package.</summary>
    public static string GameScenePath => AppPackage.HotUpdatePath + "/Scene/Game" + SceneFiles.SceneExtension;

    protected override void OnCreated()
    {
        Required(progressBar, nameof(progressBar)).SceneObject.SetActive(false);

        // The screen stays up while the hot-update scene replaces the first one.
        SceneObject.DontDestroyOnLoad(SceneObject.Parent ?? SceneObject);
        AotMainUse.StartGameLoad();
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
            StartupTimeline.Mark("update");
            // From the main package: none names it (an empty name would look up a package called "").
            await AssetMgr.LoadSceneAsync(GameScenePath, false, null);
            Log.Info("成功进入热更场景");
            StartupTimeline.Mark("scene");
            InitOriel.LoadHotUpdateCallback();
        }
        else if (result == UpdateResult.Retry)
        {
            OnUpdateRelink?.Invoke();
        }
    }

    private T Required<T>(T? field, string name)
        where T : class =>
        field ?? throw new InvalidOperationException($"UpdateScreen on {SceneObject.PathInScene}: the field {name} is not bound");
}
