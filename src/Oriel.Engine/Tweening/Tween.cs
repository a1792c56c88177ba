namespace Oriel.Engine;

/// <summary>
/// Something that changes over time and plays once from its creation: it starts in the tween
/// step of the frame it was made in (at its start, without taking that frame's time), moves by
/// game time (or real time, <see cref="SetUnscaled"/>) in every later tween step, and ends at its
/// end value, then runs its completion callback. Inside a sequence it plays as the sequence
/// says instead. Main thread.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;

    /// <summary>Seconds from start to end.</summary>
    public abstract float Duration { get; }

    /// <summary>Seconds played so far.</summary>
    public float Elapsed { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool IsComplete { get; private set; }

    /// <summary>False once it completed or was killed.</summary>
    public bool IsActive { get; internal set; } = true;

    /// <summary>Whether real (unscaled) time drives it.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>An object whose destruction kills the tween.</summary>
    public EngineObject? Target { get; private set; }

    internal bool IsNested { get; set; }

    internal bool StartedThisFrame { get; set; } = true;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    public Tween SetTarget(EngineObject? target)
    {
        Target = target;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops it where it is; no completion callback runs.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Plays it up to <paramref name="time"/> seconds from its start (clamped to its duration).</summary>
    internal void Goto(float time)
    {
        Elapsed = Math.Clamp(time, 0f, Duration);
        Apply(Elapsed);
        if (Elapsed >= Duration && !IsComplete)
        {
            IsComplete = true;
            _onComplete?.Invoke();
        }
    }

    /// <summary>Shows the state at <paramref name="time"/> seconds from the start.</summary>
    protected abstract void Apply(float time);
}
