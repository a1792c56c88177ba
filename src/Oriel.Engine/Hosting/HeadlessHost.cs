using System.Diagnostics;
using System.Numerics;

namespace Oriel.Engine;

/// <summary>A host without a window, driven frame by frame with a controllable clock. Tests use it,
/// and the player uses it for --headless runs.</summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(double frameSeconds = 1.0 / 60)
    {
        FrameSeconds = frameSeconds;
    }

    /// <summary>Real seconds each <see cref="Step"/> frame accounts for.</summary>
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
}
