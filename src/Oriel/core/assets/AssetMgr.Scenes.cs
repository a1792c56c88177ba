using Oriel.Engine;
using Oriel.Packages;

namespace Oriel.Core;

public static partial class AssetMgr
{
    /// <summary>Starts loading a scene in place of the loaded scenes (or beside them when
    /// <paramref name="additive"/>) and returns at once; when the load has finished, unused
    /// assets of "Main" are unloaded.</summary>
    public static void LoadScene(string path, bool additive = false, string? package = null)
    {
        var handle = BeginSceneLoad(path, additive, package, "LoadScene");
        _ = RemoveUnusedAfter(handle);
        Log.Warning("LoadScene will not wait for scene loading complete. Use LoadSceneAsync instead.");
    }

    /// <summary>Loads a scene like <see cref="LoadScene"/> and completes once it is loaded and the
    /// unloading of unused assets of "Main" has started. A scene that fails to load is reported
    /// by the package manager in the log; the task still completes.</summary>
    public static Task LoadSceneAsync(string path, bool additive = false, string? package = null) =>
        LoadSceneHandleAsync(path, additive, package);

    /// <summary>As <see cref="LoadSceneAsync"/>, and gives the finished handle, for a caller that
    /// must know whether the scene is there (the update screen, before it starts the module).</summary>
    internal static async Task<SceneLoadHandle> LoadSceneHandleAsync(string path, bool additive, string? package)
    {
        var handle = BeginSceneLoad(path, additive, package, "LoadSceneAsync");
        await handle.Task;
        RemoveUnusedAssets(AppPackage.MainPackage);
        return handle;
    }

    private static SceneLoadHandle BeginSceneLoad(string path, bool additive, string? package, string operation) =>
        RequirePackage(package, operation).LoadSceneAsync(path, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);

    /// <summary>Unloads after the scene handle is done; the handle completes on the main thread,
    /// so the clean-up starts there.</summary>
    private static async Task RemoveUnusedAfter(SceneLoadHandle handle)
    {
        try
        {
            await handle.Task;
            RemoveUnusedAssets(AppPackage.MainPackage);
        }
        catch (Exception e)
        {
            Log.Error($"AssetMgr.LoadScene: unloading unused assets after '{handle.Location}' failed");
            Log.Exception(e);
        }
    }
}
