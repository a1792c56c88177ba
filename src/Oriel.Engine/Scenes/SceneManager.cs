namespace Oriel.Engine;

/// <summary>Loads scenes in place of the current ones or beside them. Main thread; the
/// asynchronous forms read and parse off the main thread and build on it.</summary>
public static class SceneManager
{
    public static Scene? ActiveScene => World.ActiveScene;

    /// <summary>The loaded scenes, in load order (the scene of objects kept alive across loads is not among them).</summary>
    public static IReadOnlyList<Scene> LoadedScenes => World.Scenes;

    public static Scene LoadScene(SceneDocument document, LoadSceneMode mode = LoadSceneMode.Single) =>
        World.LoadScene(document, mode);

    /// <summary>Loads a scene file (".scene").</summary>
    public static Scene LoadScene(string file, LoadSceneMode mode = LoadSceneMode.Single) =>
        World.LoadScene(SceneDocument.Load(file), mode);

    public static Task<Scene> LoadSceneAsync(string file, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadSceneAsync(() => SceneDocument.Load(file), mode);

    /// <summary>Runs <paramref name="read"/> on a worker, then builds the scene on the main thread;
    /// the task completes on the main thread.</summary>
    public static Task<Scene> LoadSceneAsync(Func<SceneDocument> read, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(read);
        var done = new TaskCompletionSource<Scene>();
        Task.Run(() =>
        {
            SceneDocument document;
            try
            {
                document = read();
            }
            catch (Exception e)
            {
                MainThread.Fail(done, e);
                return;
            }

            MainThread.Complete(done, () => World.LoadScene(document, mode));
        });
        return done.Task;
    }

    public static void UnloadScene(Scene scene)
    {
        MainThread.Check("UnloadScene");
        World.UnloadScene(scene);
    }
}
