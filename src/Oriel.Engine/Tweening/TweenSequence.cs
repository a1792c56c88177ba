namespace Oriel.Engine;

/// <summary>
/// Tweens, intervals and callbacks on one timeline. <see cref="Append"/> places a tween after
/// everything so far, <see cref="Join"/> beside the last appended one, <see cref="Insert"/> at a
/// time; callbacks run once as the timeline passes their time. The sequence itself plays
/// linearly: each tween keeps its own easing.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<(float At, Tween? Tween, Action? Callback)> _items = new();
    private float _end;
    private float _lastStart;
    private float _played = -1;

    internal TweenSequence()
    {
        SetEase(Ease.Linear);
    }

    public override float Duration => _end;

    public TweenSequence Append(Tween tween)
    {
        _lastStart = _end;
        return Insert(_end, tween);
    }

    public TweenSequence Join(Tween tween) => Insert(_lastStart, tween);

    public TweenSequence Insert(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.IsNested || ReferenceEquals(tween, this))
            throw new InvalidOperationException("a tween plays in one sequence only");
        tween.IsNested = true;
        _items.Add((Math.Max(0, at), tween, null));
        _end = Math.Max(_end, Math.Max(0, at) + tween.Duration);
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        _end += Math.Max(0, seconds);
        _lastStart = _end;
        return this;
    }

    public TweenSequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add((_end, null, callback));
        return this;
    }

    protected override void Apply(float time)
    {
        for (var i = 0; i < _items.Count && IsActive; i++)
        {
            var (at, tween, callback) = _items[i];
            if (callback is not null)
            {
                // Once, as the timeline reaches it (a callback at 0 runs at the first step).
                if (at <= time && at > _played)
                    callback();
            }
            else if (tween!.IsActive && time >= at && (!tween.IsComplete || _played < at + tween.Duration))
            {
                tween.Goto(time - at);
            }
        }

        _played = time;
    }
}
