/*
 * Checks routines: enumerators that a component runs step by step across frames. The tests start a
 * body with StartRoutine on a Runner component, advance a HeadlessHost frame by frame, and look at
 * what the body recorded in captured locals. StartRoutine runs the body up to its first yield at
 * once; later frames resume it when the yielded null, wait, nested enumerator or task allows. The
 * tests also cover how a routine ends: by finishing, by an error, or because its component stops.
 */
using System.Collections;

namespace Oriel.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Step(2) runs frames 0 and 1. A routine started after them reads frame count 2 at once and
    /// resumes in frame 2 itself, giving 2, 2, 3. Started inside a handler of frame 2, it has
    /// yielded in that frame and so resumes in 3 and then 4.
    /// </summary>
    [Theory]
    [InlineData("", new[] { 2, 2, 3 })] // between frames: the next frame to run is frame 2
    [InlineData("OnStart", new[] { 2, 3, 4 })]
    [InlineData("OnFrame", new[] { 2, 3, 4 })]
    public void Yield_null_resumes_in_the_next_frame_after_the_one_it_yielded_in(string startIn, int[] expectedFrames)
    {
        using var host = new HeadlessHost();
        host.Step(2);
        var frames = new List<int>();
        IEnumerator Body()
        {
            frames.Add(Time.FrameCount);
            yield return null;
            frames.Add(Time.FrameCount);
            yield return null;
            frames.Add(Time.FrameCount);
        }

        var runner = new SceneObject("Runner").AddComponent<Runner>();
        // Set after AddComponent yet in time, because OnStart and OnFrame do not run until the
        // host steps.
        runner.Body = Body;
        runner.StartIn = startIn;
        if (startIn == "")
            runner.StartRoutine(Body());
        host.Step(4);

        Assert.Equal(expectedFrames, frames);
    }

    /// <summary>
    /// A scaled wait takes 0.5 / timeScale real seconds: 0.5 / 0.5 = 1.0 and 0.5 / 2.0 = 0.25. A
    /// realtime wait ignores the scale and ends after 0.5 even at scale 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0, 0.5)]
    [InlineData(false, 0.5, 1.0)]
    [InlineData(false, 2.0, 0.25)]
    [InlineData(true, 0.5, 0.5)]
    [InlineData(true, 0.0, 0.5)]
    public void A_wait_resumes_once_its_clock_has_run_the_seconds(bool realtime, double timeScale, double expectedRealSeconds)
    {
        using var host = new HeadlessHost(0.01);
        Time.TimeScale = (float)timeScale;
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        var start = Time.RealTimeAsDouble;
        // Stays negative if the body never resumes, which falls outside the range checked at the
        // end.
        var resumedAfter = -1.0;
        IEnumerator Body()
        {
            yield return realtime ? new WaitForSecondsRealtime(0.5f) : new WaitForSeconds(0.5f);
            resumedAfter = Time.RealTimeAsDouble - start;
        }

        runner.StartRoutine(Body());
        // 300 frames of 0.01 s make 3 s, well past the longest expected wait of 1 s.
        host.Step(300);

        // A wait can end only when a frame runs, so it may be up to one frame late; 1e-9 absorbs
        // rounding.
        Assert.InRange(resumedAfter, expectedRealSeconds - 1e-9, expectedRealSeconds + host.FrameSeconds + 1e-9);
    }

    [Fact]
    public void WaitForSeconds_does_not_resume_while_game_time_is_paused()
    {
        using var host = new HeadlessHost(0.1);
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        var resumed = false;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(0.3f);
            resumed = true;
        }

        runner.StartRoutine(Body());
        // The wait is already pending when the clock stops. The 20 frames below take 2 s of real
        // time, far more than 0.3 s, but add nothing to game time.
        Time.TimeScale = 0;
        host.Step(20);
        Assert.False(resumed);

        Time.TimeScale = 1;
        // Four frames of 0.1 s give 0.4 s of game time, one frame more than the wait needs.
        host.Step(4);
        Assert.True(resumed);
    }

    [Fact]
    public void A_nested_enumerator_runs_to_its_end_before_the_outer_one_goes_on()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        var steps = new List<string>();
        IEnumerator Inner(string name)
        {
            steps.Add(name + " 1");
            yield return null;
            steps.Add(name + " 2");
            yield return null;
        }

        IEnumerator Outer()
        {
            steps.Add("outer before");
            yield return Inner("inner");
            steps.Add("outer between");
            yield return Inner("again");
            steps.Add("outer after");
        }

        var routine = runner.StartRoutine(Outer());
        // More frames than the four yields of the two inner runs need, so the routine has time to
        // finish.
        host.Step(10);

        Assert.Equal(["outer before", "inner 1", "inner 2", "outer between", "again 1", "again 2", "outer after"], steps);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_yielded_task_holds_the_routine_until_it_completes_on_any_thread()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        var gate = new TaskCompletionSource();
        // Managed thread ids are never 0, so 0 means that the body has not resumed.
        var resumedOn = 0;
        IEnumerator Body()
        {
            yield return gate.Task;
            resumedOn = Environment.CurrentManagedThreadId;
        }

        runner.StartRoutine(Body());
        host.Step(5);
        Assert.Equal(0, resumedOn);

        // SetResult is called on a pool thread, and this completion source runs its continuations
        // there. The id check below therefore fails if the routine is resumed directly and not
        // handed to the main thread.
        Task.Run(() => gate.SetResult());
        Assert.True(host.RunUntil(() => resumedOn != 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);
    }

    [Fact]
    public void A_yielded_task_that_completes_wakes_the_loop_so_the_routine_resumes_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        var gate = new TaskCompletionSource();
        var resumed = false;
        IEnumerator Body()
        {
            yield return gate.Task;
            resumed = true;
        }

        runner.StartRoutine(Body());
        // This frame leaves the routine waiting on the task. The empty queue afterwards shows that
        // waiting posts no work, so the single item counted later comes from the completion.
        host.Step();
        var context = MainThread.Context!;
        Assert.Equal(0, context.PendingCount);

        // The headless loop runs its next frame early once work is posted; a frame after the
        // wake-up, the routine has resumed.
        Task.Run(() => gate.SetResult()).Wait();
        // Wait() above returns only after SetResult has run its continuations, so the post has
        // already happened. A timeout of zero polls the signal without blocking.
        Assert.True(context.WorkPosted.WaitOne(0));
        Assert.Equal(1, context.PendingCount);
        host.Step();
        Assert.True(resumed);
        Assert.Equal(0, context.PendingCount);
    }

    [Fact]
    public void A_yielded_task_that_fails_ends_the_routine_with_the_tasks_error_logged()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        var after = false;
        IEnumerator Body()
        {
            yield return Task.Run(() => throw new InvalidOperationException("download broke"));
            after = true;
        }

        var routine = runner.StartRoutine(Body());
        // Waits for IsDone and not for the flag, since the code after the yield must never run.
        Assert.True(host.RunUntil(() => routine.IsDone, TimeSpan.FromSeconds(10)));

        Assert.False(after);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Exception && l.Text.Contains("download broke"));
    }

    [Fact]
    public void An_exception_ends_only_its_own_routine_and_is_logged()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        // A second component on the same object, to show that a failing routine does not stop the
        // object's other handlers.
        var counter = runner.SceneObject.AddComponent<Counter>();
        var ticks = 0;
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        IEnumerator Ticking()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var failing = runner.StartRoutine(Failing());
        var ticking = runner.StartRoutine(Ticking());
        host.Step(5);

        Assert.True(failing.IsDone);
        Assert.False(ticking.IsDone);
        // One tick when StartRoutine runs the body to its first yield, plus one for each of the
        // five frames.
        Assert.Equal(6, ticks);
        Assert.Equal(5, counter.FramesSeen.Count);
        Assert.True(log.Has(LogLevel.Error, "unhandled error in routine on Runner"));
        Assert.True(log.Has(LogLevel.Exception, "routine broke"));
    }

    [Theory]
    [InlineData("disable the component")]
    [InlineData("deactivate the object")]
    [InlineData("deactivate a parent")]
    [InlineData("destroy the component")]
    [InlineData("destroy the object")]
    [InlineData("StopRoutine")]
    [InlineData("StopAllRoutines")]
    public void A_routine_stops_for_good_when_its_component_stops(string how)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("Obj");
        obj.SetParent(parent);
        var runner = obj.AddComponent<Runner>();
        var ticks = 0;
        IEnumerator Ticking()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var routine = runner.StartRoutine(Ticking());
        host.Step(2);
        // Three ticks by now: one at the start and one in each of the two frames. The count must
        // not move again.
        var before = ticks;

        // There is no default case: a text that matches none would leave the routine running and
        // fail the IsDone check.
        switch (how)
        {
            case "disable the component": runner.Enabled = false; break;
            case "deactivate the object": obj.SetActive(false); break;
            case "deactivate a parent": parent.SetActive(false); break;
            case "destroy the component": SceneObject.DestroyImmediate(runner); break;
            case "destroy the object": SceneObject.DestroyImmediate(obj); break;
            case "StopRoutine": runner.StopRoutine(routine); break;
            case "StopAllRoutines": runner.StopAllRoutines(); break;
        }

        host.Step(3);
        // Where the component survived, all that may have been switched off is switched on again,
        // to show that a stopped routine does not pick up where it left off. A destroyed runner
        // cannot be revived, so this is skipped.
        if (runner.IsAlive)
        {
            runner.Enabled = true;
            obj.SetActive(true);
            parent.SetActive(true);
            host.Step(3);
        }

        Assert.True(routine.IsDone);
        Assert.Equal(before, ticks);
    }

    [Fact]
    public void A_routine_cannot_start_on_a_component_that_is_not_running()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Obj");
        var runner = obj.AddComponent<Runner>();
        obj.SetActive(false);

        // An empty enumerator is a valid body, so the exception can come only from the component's
        // state. The runner itself is still enabled; its inactive object is enough to refuse the
        // start.
        Assert.Throws<InvalidOperationException>(() => runner.StartRoutine(Array.Empty<object>().GetEnumerator()));
    }
}
