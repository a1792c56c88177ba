using System.Diagnostics;
using System.Numerics;

namespace Oriel.Engine;

/// <summary>A host without a window, driven frame by frame with a controllable clock. Tests use it,
/// and the player uses it for --headless runs through <see cref="EngineHost.Run"/>.</summary>
public sealed class HeadlessHost : EngineHost
{
    // A chain of awaits posts work frame after frame; this keeps it from spinning the loop.
    private const double EarliestFrameSeconds = 0.002;

    private WaitHandle[]? _wake;

    public HeadlessHost(double frameSeconds = 1.0 / 60)
    {
        FrameSeconds = frameSeconds;
    }

    /// <summary>Real seconds each <see cref="Step"/> frame accounts for, and the pace of
    /// <see cref="EngineHost.Run"/>.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>Runs frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until the condition holds; between frames it yields real time to
    /// workers, so work on other threads can finish. False when the time-out passed first.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout)
                return false;
            RunFrame(FrameSeconds);
            if (!condition())
                Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Queues a press at a screen point (pixels, origin bottom left, y up) for the next frame.</summary>
    public void PointerDown(Vector2 screenPoint) => PointerInput.Inject(PointerAction.Down, screenPoint);

    public void PointerUp(Vector2 screenPoint) => PointerInput.Inject(PointerAction.Up, screenPoint);

    /// <summary>Queues a press and a release at the same point, and runs the frame that handles them.</summary>
    public void Click(Vector2 screenPoint)
    {
        PointerDown(screenPoint);
        PointerUp(screenPoint);
        Step();
    }

    /// <summary>Sets the screen size the engine reports.</summary>
    public void SetScreenSize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>Frames at the window's pace (real time), so timers and downloads behave as with
    /// a window; a stop request cuts the wait short. Work posted to the main thread (an awaited
    /// request that completed, say) runs a frame early, at most one every
    /// <see cref="EarliestFrameSeconds"/>, so a chain of awaits is not paced by the frame rate.</summary>
    protected override void WaitForNextFrame(double frameStart, CancellationToken stop)
    {
        // Made again only for another stop token, so waiting allocates nothing frame after frame.
        var wake = _wake is { } known && known[0] == stop.WaitHandle ? known : _wake = [stop.WaitHandle, WorkPosted];
        var due = frameStart + FrameSeconds;
        var earliest = frameStart + EarliestFrameSeconds;
        while (!stop.IsCancellationRequested)
        {
            var wait = due - ElapsedSeconds;
            if (wait <= 0)
                break;
            if (WaitHandle.WaitAny(wake, WholeMilliseconds(wait)) == 1)
            {
                var early = earliest - ElapsedSeconds;
                if (early > 0)
                    Thread.Sleep(WholeMilliseconds(early));
                break;
            }
        }
    }

    /// <summary>Waits count whole milliseconds and drop the rest, which would end a wait early
    /// (a sleep of 1.9 ms lasts 1); rounding up keeps the waits as long as asked.</summary>
    private static TimeSpan WholeMilliseconds(double seconds) => TimeSpan.FromMilliseconds(Math.Ceiling(seconds * 1000));
}
