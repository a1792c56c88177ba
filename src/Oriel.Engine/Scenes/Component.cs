using System.Collections;

namespace Oriel.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the handlers by when they run:
/// <see cref="OnCreated"/> once when the object is first active, <see cref="OnEnabled"/> and
/// <see cref="OnDisabled"/> as it turns on and off, <see cref="OnStart"/> before its first frame,
/// <see cref="OnFixedStep"/> at every fixed step, <see cref="OnFrame"/> every frame,
/// <see cref="OnAfterFrame"/> after every component's frame handler, and
/// <see cref="OnDestroyed"/> when destroyed. All on the main thread.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private List<Routine>? _routines;

    public SceneObject SceneObject { get; private set; } = null!;

    public RectTransform Rect => SceneObject.Rect;

    public string Name => SceneObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            MainThread.Check("Component.Enabled");
            if (_enabled == value)
                return;
            _enabled = value;
            if (!IsAlive || !IsCreated || !SceneObject.ActiveInHierarchy)
                return;
            if (value)
                World.Enable(this);
            else
                NotifyDisabled();
        }
    }

    /// <summary>Enabled, on a live object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && SceneObject.ActiveInHierarchy;

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsEnabledNotified { get; set; }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a routine that the engine advances every frame after the frame handlers.
    /// It ends when it finishes, fails, is stopped, or this component is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        MainThread.Check("StartRoutine");
        if (!IsActiveAndEnabled)
            throw new InvalidOperationException($"cannot start a routine on inactive component {GetType().Name} of '{SceneObject.Name}'");
        var started = new Routine(this, routine);
        (_routines ??= new List<Routine>()).Add(started);
        World.Routines.Add(started);
        started.Step();
        return started;
    }

    public void StopRoutine(Routine routine)
    {
        routine.Stop();
        _routines?.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (_routines is null)
            return;
        foreach (var routine in _routines)
            routine.Stop();
        _routines.Clear();
    }

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnFixedStep()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnAfterFrame()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    internal void Attach(SceneObject owner) => SceneObject = owner;

    /// <summary>Sets the flag while a tree is being built, before any handler may run.</summary>
    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    internal void NotifyDisabledByHierarchy()
    {
        if (IsEnabledNotified)
            NotifyDisabled();
    }

    internal void NotifyDisabled()
    {
        StopAllRoutines();
        if (!IsEnabledNotified)
            return;
        IsEnabledNotified = false;
        World.Guard(this, static c => c.OnDisabled(), "OnDisabled");
    }

    public override string ToString() => $"{GetType().Name} on {SceneObject?.PathInScene}";
}
