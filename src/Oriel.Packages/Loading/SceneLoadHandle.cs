using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>The handle of one scene load. The scene is built and activated on the main thread
/// as soon as it has been read.</summary>
public sealed class SceneLoadHandle
{
    private readonly TaskCompletionSource _done = new();

    internal SceneLoadHandle(string location, LoadSceneMode mode)
    {
        Location = location;
        Mode = mode;
    }

    public string Location { get; }

    public LoadSceneMode Mode { get; }

    public OperationStatus Status { get; private set; } = OperationStatus.Processing;

    public string LastError { get; private set; } = "";

    public bool IsDone => Status is OperationStatus.Succeeded or OperationStatus.Failed;

    /// <summary>The loaded scene; null until it is there, or when the load failed.</summary>
    public Scene? SceneObject { get; private set; }

    /// <summary>Completes on the main thread when the load has finished; never fails.</summary>
    public Task Task => _done.Task;

    internal void Succeed(Scene scene)
    {
        SceneObject = scene;
        Status = OperationStatus.Succeeded;
        _done.TrySetResult();
    }

    internal void Fail(string error)
    {
        Status = OperationStatus.Failed;
        LastError = error;
        Log.Error(error);
        _done.TrySetResult();
    }
}
