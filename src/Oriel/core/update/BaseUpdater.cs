namespace Oriel.Core;

/// <summary>An updater without a screen: each report goes to the callback given for it, and a
/// report without one is dropped.</summary>
public class BaseUpdater : IUpdater
{
    public Action<string>? onMessage;
    public Action<float>? onProgress;
    public Action<string>? onVersion;
    public Action<float>? onLoadSceneProgress;
    public Action<int>? onUpdateFinish;
    public Action? onLoadSceneFinish;

    /// <summary>Note the order: the scene-finish callback comes before the update-finish one.</summary>
    public BaseUpdater(
        Action<string>? onMessage = null,
        Action<float>? onProgress = null,
        Action<string>? onVersion = null,
        Action<float>? onLoadSceneProgress = null,
        Action? onLoadSceneFinish = null,
        Action<int>? onUpdateFinish = null)
    {
        this.onMessage = onMessage;
        this.onProgress = onProgress;
        this.onVersion = onVersion;
        this.onLoadSceneProgress = onLoadSceneProgress;
        this.onLoadSceneFinish = onLoadSceneFinish;
        this.onUpdateFinish = onUpdateFinish;
    }

    public void OnMessage(string msg) => onMessage?.Invoke(msg);

    public void OnProgress(float progress) => onProgress?.Invoke(progress);

    public void OnVersion(string ver) => onVersion?.Invoke(ver);

    public void OnUpdateFinish(int result) => onUpdateFinish?.Invoke(result);

    public void OnLoadSceneProgress(float progress) => onLoadSceneProgress?.Invoke(progress);

    public void OnLoadSceneFinish() => onLoadSceneFinish?.Invoke();
}
