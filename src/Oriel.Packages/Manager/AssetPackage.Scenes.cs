using Oriel.Engine;

namespace Oriel.Packages;

public sealed partial class AssetPackage
{
    /// <summary>Reads and parses a scene on a worker, then builds it on the main thread in place of
    /// the loaded scenes or beside them, and activates it at once.</summary>
    public SceneLoadHandle LoadSceneAsync(string location, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var handle = new SceneLoadHandle(location, mode);
        if (!TryResolve(location, typeof(SceneDocument), "LoadSceneAsync", out var manifest, out var asset, out var error))
        {
            handle.Fail(error);
            return handle;
        }

        var reader = _reader!;
        SceneManager.LoadSceneAsync(() => (SceneDocument)AssetReader.Make(asset, reader.ReadBytes(manifest, asset)), mode)
            .ContinueWith(
                loaded => MainThread.Run(() =>
                {
                    if (loaded.IsCompletedSuccessfully)
                        handle.Succeed(loaded.Result);
                    else
                        handle.Fail(LoadError(location, loaded.Exception!.InnerException!));
                }),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        return handle;
    }
}
