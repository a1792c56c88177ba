using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>
/// The handle of one asset load. While it is held (not released) the asset stays referenced,
/// so unloading unused assets keeps it; a handle that is dropped without release keeps its
/// asset for the rest of the run. Main thread.
/// </summary>
public sealed class AssetLoadHandle : IDisposable
{
    private readonly TaskCompletionSource _done = new();
    private AssetEntry? _entry;
    private bool _released;

    internal AssetLoadHandle(string location, Type? requested)
    {
        Location = location;
        RequestedType = requested;
    }

    public string Location { get; }

    /// <summary>The kind asked for; null for whatever the asset is.</summary>
    public Type? RequestedType { get; }

    public OperationStatus Status { get; private set; } = OperationStatus.Processing;

    /// <summary>Why the load failed; empty otherwise.</summary>
    public string LastError { get; private set; } = "";

    public bool IsDone => Status is OperationStatus.Succeeded or OperationStatus.Failed;

    /// <summary>False once released.</summary>
    public bool IsValid => !_released;

    /// <summary>The loaded asset; null while loading, after a failure or after release.</summary>
    public object? AssetObject => _released || Status != OperationStatus.Succeeded ? null : _entry?.Object;

    /// <summary>Completes on the main thread when the load has finished, successfully or not; never fails.</summary>
    public Task Task => _done.Task;

    public T? GetAssetObject<T>()
        where T : class => AssetObject as T;

    /// <summary>Gives up this handle's reference to the asset. Later calls do nothing.</summary>
    public void Release()
    {
        MainThread.Check("AssetLoadHandle.Release");
        if (_released)
            return;
        _released = true;
        if (_entry is not null)
            _entry.References--;
    }

    public void Dispose() => Release();

    /// <summary>Holds a reference from now on; the load completes when <see cref="Succeed"/> or <see cref="Fail"/> runs.</summary>
    internal void Attach(AssetEntry entry)
    {
        _entry = entry;
        if (!_released)
            entry.References++;
    }

    internal void Succeed()
    {
        Status = OperationStatus.Succeeded;
        _done.TrySetResult();
    }

    internal void Fail(string error)
    {
        if (_entry is not null && !_released)
            _entry.References--;
        _entry = null;
        Status = OperationStatus.Failed;
        LastError = error;
        Log.Error(error);
        _done.TrySetResult();
    }
}
