/*
 * Checks how the run loop ends, sleeps and wakes. Each test builds a HeadlessHost, calls Run,
 * which blocks until the loop quits, and then compares frame counts, exit code or elapsed time.
 * Two tests use a frame time of 30 s, so any frame after the first within their short run must
 * have been woken by posted work.
 */
using System.Diagnostics;

namespace Oriel.Engine.Tests;

/// <summary>The loop the window and the headless run share, driven headless in real time.</summary>
public sealed class RunLoopTests
{
    /// <summary>Quits with exit code 7 in the frame handler of frame 2.</summary>
    public sealed class QuitsAtFrameTwo : Component
    {
        protected internal override void OnFrame()
        {
            if (Time.FrameCount == 2)
                Application.Quit(7);
        }
    }

    /// <summary>Posts main-thread work from every frame, as a long chain of awaits does.</summary>
    public sealed class PostsEveryFrame : Component
    {
        /// <summary>
        /// The action is empty because only the wake-up that posting causes matters here.
        /// </summary>
        protected internal override void OnFrame() => MainThread.Post(() => { });
    }

    /// <summary>
    /// Frame 2 is the third frame, so quitting in its handler still counts 3 frames. The stop token
    /// is cancelled before Run, so that loop quits without running a frame.
    /// </summary>
    [Theory]
    [InlineData("frame limit", 3, 0)]
    [InlineData("stop token", 0, 0)]
    [InlineData("quit in a handler", 3, 7)]
    public void The_loop_ends_by_a_quit_so_quit_handlers_run(string reason, int expectedFrames, int expectedExit)
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost(0.001);
        var quits = 0;
        Application.Quitting += () => quits++;
        using var stop = new CancellationTokenSource();
        switch (reason)
        {
            case "frame limit":
                host.FrameLimit = 3;
                break;
            case "stop token":
                stop.Cancel();
                break;
            default:
                new SceneObject("quitter").AddComponent<QuitsAtFrameTwo>();
                break;
        }

        host.Run(stop.Token);

        Assert.Equal((expectedFrames, expectedExit, 1), (host.FrameCount, Application.ExitCode, quits));
        Assert.Equal(reason == "stop token", log.Has(LogLevel.Info, "stop requested; quitting"));
    }

    [Fact]
    public void Work_posted_from_a_worker_runs_long_before_the_next_frame_is_due()
    {
        using var host = new HeadlessHost(frameSeconds: 30);
        var clock = Stopwatch.StartNew();
        _ = Task.Run(async () =>
        {
            // The delay lets the first frame pass and the loop fall asleep before the work is
            // posted.
            await Task.Delay(50);
            MainThread.Post(() => Application.Quit(0));
        });

        host.Run();

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the loop slept {clock.Elapsed} until its frame was due");
        // The first frame runs at once, and the second runs early for the posted quit.
        Assert.Equal(2, host.FrameCount);
    }

    [Fact]
    public void Work_posted_every_frame_runs_frames_early_but_never_closer_than_two_milliseconds()
    {
        using var host = new HeadlessHost(frameSeconds: 30);
        new SceneObject("poster").AddComponent<PostsEveryFrame>();
        using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        var clock = Stopwatch.StartNew();

        host.Run(stop.Token);

        // Paced by its frame time, one frame would run; without the floor, thousands.
        var most = (int)(clock.Elapsed.TotalMilliseconds / 2) + 1;
        // A run of exactly 300 ms allows 300 / 2 + 1 = 151 frames; the extra one is the first,
        // which has no gap before it. The lower bound of 10 leaves room for a slow machine.
        Assert.InRange(host.FrameCount, 10, most);
    }
}
