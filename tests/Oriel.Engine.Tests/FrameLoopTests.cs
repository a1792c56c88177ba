/*
 * Checks what a frame of the engine does and in which order: its steps, its fixed steps, its
 * clocks and its frame count. A test starts a HeadlessHost, sets up objects and static state such
 * as Time.TimeScale, drives frames by hand with RunFrame, Step or RunUntil, and then reads the
 * outcome. The host comes first because a new one resets the clocks, the time scale and the
 * scenes, so a value set before it would be lost.
 */
using System.Collections;

namespace Oriel.Engine.Tests;

public class FrameLoopTests
{
    [Fact]
    public void A_frame_runs_its_steps_in_the_documented_order()
    {
        using var host = new HeadlessHost();
        var journal = Probe.StartJournal(withFixedSteps: true);
        var obj = new SceneObject("probe");
        var probe = obj.AddComponent<Probe>();
        IEnumerator Ticking()
        {
            while (true)
            {
                journal.Add("routine");
                yield return null;
            }
        }

        probe.StartRoutine(Ticking());
        World.AfterRoutines = () => journal.Add("tweens");
        MainThread.Post(() => journal.Add("continuation"));
        // Destruction is deferred: the frame below still starts and updates the object, and its
        // "disabled" and "destroyed" entries come last.
        SceneObject.Destroy(obj);
        // Entries written during set-up go, so the expected list holds the frame's own entries
        // alone.
        journal.Clear();

        host.RunFrame(0.05); // 2.5 fixed steps of game time: two are due

        Assert.Equal(
            ["continuation", "start", "fixed", "fixed", "frame", "routine", "tweens", "after", "disabled", "destroyed"],
            journal);
    }

    /// <summary>
    /// A fixed step is 0.02 s of game time: 60 frames of 1/60 s make 1 s and 50 steps, and half
    /// speed makes 25. Four frames of 1 s count as 4 x 0.25 = 1 s, again 50.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 60, 1.0, 50)]
    [InlineData(1.0 / 60, 60, 0.5, 25)]
    [InlineData(1.0 / 60, 60, 0.0, 0)]
    [InlineData(0.05, 20, 1.0, 50)]
    [InlineData(1.0, 4, 1.0, 50)] // each stalled frame counts as 0.25 s only
    public void Fixed_steps_run_as_game_time_makes_them_due(double frameSeconds, int frames, double timeScale, int expectedSteps)
    {
        using var host = new HeadlessHost(frameSeconds);
        Time.TimeScale = (float)timeScale;
        var counter = new SceneObject("counter").AddComponent<Counter>();

        host.Step(frames);

        Assert.Equal(expectedSteps, counter.FixedSteps);
    }

    [Fact]
    public void Game_clock_follows_the_time_scale_and_the_real_clock_does_not()
    {
        using var host = new HeadlessHost(0.1);
        host.Step(5);
        Time.TimeScale = 0.5f;
        host.Step(4);

        // Game time is 5 x 0.1 at full speed plus 4 x 0.05 at half speed, while real time is 9 x
        // 0.1.
        Assert.Equal(0.7, Time.GameTimeAsDouble, 6);
        Assert.Equal(0.9, Time.RealTimeAsDouble, 6);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);

        Time.TimeScale = 0;
        host.Step(3);
        Assert.Equal(0.7, Time.GameTimeAsDouble, 6);
        Assert.Equal(1.2, Time.RealTimeAsDouble, 6);
        Assert.Equal(0f, Time.DeltaTime);

        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = float.NaN);
    }

    [Theory]
    [InlineData(30.0, 0.25)]
    [InlineData(0.25, 0.25)]
    [InlineData(0.1, 0.1)]
    [InlineData(-1.0, 0.0)]
    [InlineData(double.NaN, 0.0)]
    public void A_frame_accounts_for_at_most_a_quarter_second_and_never_less_than_nothing(double realDelta, double expected)
    {
        using var host = new HeadlessHost();

        host.RunFrame(realDelta);

        Assert.Equal(expected, Time.UnscaledDeltaTime, 6);
        Assert.Equal(expected, Time.RealTimeAsDouble, 6);
        Assert.Equal(expected, Time.GameTimeAsDouble, 6);
    }

    [Fact]
    public void Frame_count_names_the_running_frame_and_counts_finished_ones()
    {
        using var host = new HeadlessHost();
        var counter = new SceneObject("counter").AddComponent<Counter>();
        Assert.Equal(0, host.FrameCount);

        host.Step(3);

        // The count rises after a frame ends, so the first frame sees 0 and three finished frames
        // leave 3.
        Assert.Equal([0, 1, 2], counter.FramesSeen);
        Assert.Equal(3, host.FrameCount);
        Assert.Equal(3, Time.FrameCount);
    }

    [Fact]
    public void Only_one_host_runs_at_a_time_and_each_new_one_starts_a_fresh_world()
    {
        using (var first = new HeadlessHost())
        {
            // The refused constructor must leave the first host usable, as it steps ten more
            // frames below.
            Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
            new SceneObject("left over");
            Time.TimeScale = 0.5f;
            first.Step(10);
        }

        using var second = new HeadlessHost();
        Assert.Equal(0, second.FrameCount);
        Assert.Equal(0, Time.GameTimeAsDouble);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(SceneManager.ActiveScene);
        Assert.Empty(SceneManager.LoadedScenes);
    }

    [Fact]
    public void RunUntil_runs_frames_until_the_condition_holds_or_the_time_is_up()
    {
        using var host = new HeadlessHost();

        // The condition is looked at between frames, so the run stops at exactly 5; the second
        // call can end only by its timeout.
        Assert.True(host.RunUntil(() => host.FrameCount == 5, TimeSpan.FromSeconds(10)));
        Assert.Equal(5, host.FrameCount);
        Assert.False(host.RunUntil(() => false, TimeSpan.FromMilliseconds(30)));
    }
}
