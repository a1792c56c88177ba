/*
 * Checks tweens against a host that advances 0.1 s a step. Tests create tweens, step the host and
 * compare the animated values, the callback journal or the tween's state; easing curves are
 * evaluated directly. The first step after creation only starts a tween, so n steps after that one
 * amount to n * 0.1 s of its time, before any time scale.
 */
using System.Numerics;

namespace Oriel.Engine.Tests;

public sealed class TweenTests
{
    [Fact]
    public void A_sequence_plays_its_tweens_intervals_and_callbacks_once_on_its_timeline()
    {
        using var host = new HeadlessHost(0.1);
        var journal = new List<string>();
        float x = 0, y = 10;
        host.Step();

        // On the timeline, x runs from 0 to 1 s with y joined from 0 to 0.5 s, the interval lasts
        // until 1.5 s, where "middle" is noted, and the last tween ends at 2.5 s.
        var sequence = Tweens.Sequence()
            .AppendCallback(() => journal.Add($"begin x={x}"))
            .Append(Tweens.To(() => x, v => x = v, 1, 1).SetEase(Ease.Linear))
            .Join(Tweens.To(() => y, v => y = v, 0, 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(() => journal.Add($"middle x={x} y={y}"))
            .Append(Tweens.To(() => x, v => x = v, 3, 1));
        sequence.OnComplete(() => journal.Add($"done x={x}"));
        Assert.Equal(2.5f, sequence.Duration);

        // The frame it was made in starts it without taking that frame's time.
        host.Step();
        Assert.Equal(["begin x=0"], journal);
        host.Step(5); // 0.5 s
        Assert.Equal(0.5f, x, 4);
        Assert.Equal(0f, y, 4);
        host.Step(10); // 1.5 s: the interval has passed
        Assert.Equal(["begin x=0", "middle x=1 y=0"], journal);
        host.Step(5); // 2.0 s: half of an out-quad tween is three quarters of its way
        // The last tween starts from the 1 that x has reached, not from its value when the
        // sequence was built, so halfway it is at 1 + 2 * 0.75 = 2.5.
        Assert.Equal(1 + (2 * 0.75f), x, 3);
        // Runs to 3.0 s, past the end at 2.5 s, to show that nothing is called twice.
        host.Step(10);
        Assert.Equal(["begin x=0", "middle x=1 y=0", "done x=3"], journal);
        Assert.True(sequence.IsComplete);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void Opacity_groups_multiply_and_a_fade_follows_game_time_until_its_group_is_destroyed()
    {
        using var host = new HeadlessHost(0.1);
        var canvas = Ui.Canvas();
        var outer = Ui.Child(canvas, "Outer", new Vector2(100, 100)).AddComponent<OpacityGroup>();
        var inner = Ui.Child(outer.SceneObject, "Inner", new Vector2(50, 50)).AddComponent<OpacityGroup>();
        var image = inner.SceneObject.AddComponent<Image>();
        outer.alpha = 0.5f;
        inner.alpha = 0.5f;
        Assert.Equal(0.25f, OpacityGroup.OpacityOf(image.SceneObject));
        // A disabled group drops out of the product, leaving the outer 0.5 alone.
        inner.Enabled = false;
        Assert.Equal(0.5f, OpacityGroup.OpacityOf(image.SceneObject));

        var fade = Tweens.Fade(outer, 0, 1).SetEase(Ease.Linear);
        host.Step();
        Time.TimeScale = 0.5f;
        host.Step(4); // 0.2 s of game time
        // Four steps of 0.1 s at half speed are 0.2 s, a fifth of the fade: 0.5 * (1 - 0.2) = 0.4.
        Assert.Equal(0.4f, outer.alpha, 4);

        SceneObject.DestroyImmediate(outer.SceneObject);
        host.Step();
        Assert.False(fade.IsActive);
        // Losing its target ends the fade without counting as completion.
        Assert.False(fade.IsComplete);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    public void Easings_start_at_zero_end_at_one_and_shape_the_middle(Ease ease, float t, float expected)
    {
        // The ends are checked for each easing, the middle by its own row: InOutQuad at 0.25 is 2
        // * 0.25 * 0.25 = 0.125, and OutCubic at 0.5 is 1 - 0.125 = 0.875.
        Assert.Equal(0f, Easing.Evaluate(ease, 0), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 5);
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void A_failing_callback_stops_only_its_own_tween()
    {
        using var host = new HeadlessHost(0.1);
        using var log = new LogCapture();
        var value = 0f;
        var failing = Tweens.Sequence().AppendInterval(0.1f).AppendCallback(() => throw new InvalidOperationException("boom"));
        var other = Tweens.To(() => value, v => value = v, 1, 0.3f);
        // One step to start and four that count, 0.4 s: enough to pass the throw at 0.1 s and the
        // other tween's end at 0.3 s.
        host.Step(5);

        Assert.False(failing.IsActive);
        Assert.True(other.IsComplete);
        Assert.Equal(1f, value);
        Assert.True(log.Has(LogLevel.Error, "a tween failed"));
    }
}
