using System.Diagnostics;

namespace Oriel.Engine;

/// <summary>
/// Owns the frame loop: the thread that creates a host is the main thread until the host is
/// disposed. Starting a host gives a fresh world (no scenes, clocks at 0). One host at a time.
/// The window and the headless run share <see cref="Run"/>; they differ only in how they read
/// input, draw and wait for the next frame.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private static EngineHost? _current;
    private readonly MainThreadContext _context;
    private readonly Stopwatch _loopClock = new();
    private bool _disposed;

    protected EngineHost()
    {
        if (_current is not null)
            throw new InvalidOperationException("another engine host is running; dispose it first");
        World.Reset();
        UISystem.Reset();
        Tweens.Reset();

        // The layers above the world hook their steps into its frame: input before the frame
        // handlers, tweens after routines, layout and mesh rebuild before drawing.
        World.BeforeFrame = UISystem.DispatchInput;
        World.AfterRoutines = Tweens.Step;
        World.BeforeDraw = UISystem.Layout;
        Time.Reset();
        Application.Reset();
        Screen.Reset();
        Preferences.Reload();
        _context = new MainThreadContext(Environment.CurrentManagedThreadId);
        MainThread.Install(_context);
        Application.Quitting += Preferences.Save;
        TaskScheduler.UnobservedTaskException += LogUnobserved;
        _current = this;
    }

    /// <summary>The running host, or null.</summary>
    public static EngineHost? Current => _current;

    /// <summary>Frames run so far.</summary>
    public int FrameCount => Time.FrameCount;

    /// <summary>Frames <see cref="Run"/> runs before it quits with exit code 0; null runs until
    /// the application quits or the stop token fires.</summary>
    public int? FrameLimit { get; set; }

    /// <summary>Real seconds since <see cref="Run"/> started; 0 before (screenshot times count from here).</summary>
    public double ElapsedSeconds => _loopClock.Elapsed.TotalSeconds;

    /// <summary>Set when work is posted to the main thread, for a host that may run the next frame early.</summary>
    protected WaitHandle WorkPosted => _context.WorkPosted;

    /// <summary>Runs frames until the application quits, <see cref="FrameLimit"/> frames have run
    /// or <paramref name="stop"/> fires (Ctrl-C, SIGTERM). The last two ask the application to
    /// quit with exit code 0, so quit handlers run as for any quit. Each frame accounts for the
    /// real time since the one before. Main thread.</summary>
    public void Run(CancellationToken stop = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MainThread.Check($"{GetType().Name}.Run");
        _loopClock.Start();
        var last = 0.0;
        while (!IsLoopDone(stop))
        {
            var now = ElapsedSeconds;
            ReadInput();
            RunFrame(now - last);
            last = now;

            // Only between frames: once the loop is done no frame follows to wait for.
            if (!IsLoopDone(stop))
                WaitForNextFrame(last, stop);
        }

        OnLoopEnded();
    }

    /// <summary>Runs one frame that accounts for <paramref name="realDelta"/> seconds of real time.</summary>
    public void RunFrame(double realDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MainThread.Check("RunFrame");
        World.RunFrame(realDelta, _context);
        Render();
        Preferences.Save();
        Time.EndFrame();
    }

    /// <summary>Draws the frame; the headless host draws nothing.</summary>
    protected virtual void Render()
    {
    }

    /// <summary>Whether the platform asks the loop to end (the window's close button).</summary>
    protected virtual bool CloseRequested => false;

    /// <summary>Hands the platform's input and size to the engine before a frame of <see cref="Run"/>.</summary>
    protected virtual void ReadInput()
    {
    }

    /// <summary>Waits between two frames of <see cref="Run"/>; <paramref name="frameStart"/> is
    /// the <see cref="ElapsedSeconds"/> the last frame began at. The window waits in its drawing,
    /// for the display, so it waits nothing here.</summary>
    protected virtual void WaitForNextFrame(double frameStart, CancellationToken stop)
    {
    }

    /// <summary>Called once when <see cref="Run"/> ends.</summary>
    protected virtual void OnLoopEnded()
    {
    }

    /// <summary>Ends the world: every object is destroyed with its handlers, preferences are written.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            World.Shutdown();
            Preferences.Save();
            DisposeHost();
        }
        finally
        {
            TaskScheduler.UnobservedTaskException -= LogUnobserved;
            MainThread.Uninstall(_context);
            _current = null;
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Checked between frames: turns a close request, a stop request or a reached frame
    /// limit into a quit; true once the application is quitting.</summary>
    private bool IsLoopDone(CancellationToken stop)
    {
        if (!Application.IsQuitting)
        {
            if (CloseRequested)
            {
                Application.Quit(0);
            }
            else if (stop.IsCancellationRequested)
            {
                Log.Info("stop requested; quitting");
                Application.Quit(0);
            }
            else if (FrameLimit is { } limit && Time.FrameCount >= limit)
            {
                Application.Quit(0);
            }
        }

        return Application.IsQuitting;
    }

    /// <summary>A task that failed and that nobody awaited surfaces when it is collected.</summary>
    private static void LogUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Log.Error("unhandled error in a task that nobody awaited");
        Log.Exception(e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerException! : e.Exception);
        e.SetObserved();
    }

    protected virtual void DisposeHost()
    {
    }
}
