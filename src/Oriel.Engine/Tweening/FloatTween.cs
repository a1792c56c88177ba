/*
 * Computes each value from the start captured on the first Apply, not from the current one, so
 * outside writes are overwritten.
 */
namespace Oriel.Engine;

/// <summary>Moves a float from the value it has when the tween starts to an end value.</summary>
public sealed class FloatTween : Tween
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private readonly float _duration;
    private bool _started;
    private float _from;

    internal FloatTween(Func<float> get, Action<float> set, float end, float duration)
    {
        _get = get;
        _set = set;
        End = end;
        _duration = Math.Max(0f, duration);
    }

    public float End { get; }

    public override float Duration => _duration;

    protected override void Apply(float time)
    {
        if (!_started)
        {
            _started = true;
            _from = _get();
        }

        // A zero duration goes straight to End instead of dividing by zero. Halfway from 10 to 20,
        // OutQuad gives 0.75, which sets 17.5.
        var progress = _duration <= 0 ? 1f : Easing.Evaluate(Ease, time / _duration);
        _set(_from + ((End - _from) * progress));
    }
}
