namespace Oriel.Engine;

/// <summary>Makes tweens and plays them in the frame's tween step (after routines). Main thread.</summary>
public static class Tweens
{
    private static readonly List<Tween> Playing = new();
    private static Tween[] _snapshot = new Tween[16];

    /// <summary>Tweens playing at the top level (not counting those inside sequences).</summary>
    public static int PlayingCount => Playing.Count;

    /// <summary>A tween of a float, from its value when the tween starts to <paramref name="end"/>.</summary>
    public static FloatTween To(Func<float> get, Action<float> set, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return Start(new FloatTween(get, set, end, duration));
    }

    /// <summary>An empty sequence; fill it in the same frame.</summary>
    public static TweenSequence Sequence() => Start(new TweenSequence());

    /// <summary>Fades an opacity group to <paramref name="end"/>; killed with the group.</summary>
    public static FloatTween Fade(OpacityGroup group, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        var tween = To(() => group.alpha, a => group.alpha = a, end, duration);
        tween.SetTarget(group);
        return tween;
    }

    public static void KillAll()
    {
        foreach (var tween in Playing)
            tween.IsActive = false;
        Playing.Clear();
    }

    internal static void Reset() => Playing.Clear();

    internal static void Step()
    {
        Playing.RemoveAll(static t => !t.IsActive || t.IsNested);
        var count = Playing.Count;
        if (count == 0)
            return;
        if (_snapshot.Length < count)
            _snapshot = new Tween[Math.Max(count, _snapshot.Length * 2)];
        Playing.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var tween = _snapshot[i];
            if (!tween.IsActive || tween.IsNested)
                continue;
            if (tween.Target is { IsAlive: false })
            {
                tween.Kill();
                continue;
            }

            var delta = tween.StartedThisFrame ? 0f : tween.IsUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            tween.StartedThisFrame = false;
            try
            {
                tween.Goto(tween.Elapsed + delta);
            }
            catch (Exception e)
            {
                Log.Error($"a tween failed and was stopped: {e.Message}");
                Log.Exception(e);
                tween.Kill();
            }

            if (tween.IsComplete)
                tween.IsActive = false;
        }

        Array.Clear(_snapshot, 0, count);
    }

    private static T Start<T>(T tween)
        where T : Tween
    {
        MainThread.Check("starting a tween");
        Playing.Add(tween);
        return tween;
    }
}
