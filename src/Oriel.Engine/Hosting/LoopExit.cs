namespace Oriel.Engine;

/// <summary>When a run loop ends; the window and the headless player loop share it.</summary>
public static class LoopExit
{
    /// <summary>Checked between frames on the main thread. A stop request (Ctrl-C, SIGTERM)
    /// or a reached frame limit asks the application to quit with exit code 0, so quit
    /// handlers run as for any quit; true once the application is quitting.</summary>
    public static bool IsDue(int? frameLimit, CancellationToken stop)
    {
        MainThread.Check("LoopExit.IsDue");
        if (!Application.IsQuitting)
        {
            if (stop.IsCancellationRequested)
            {
                Log.Info("stop requested; quitting");
                Application.Quit(0);
            }
            else if (frameLimit is { } limit && Time.FrameCount >= limit)
            {
                Application.Quit(0);
            }
        }

        return Application.IsQuitting;
    }
}
