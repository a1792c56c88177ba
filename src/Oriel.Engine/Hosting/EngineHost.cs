namespace Oriel.Engine;

/// <summary>
/// Owns the frame loop: the thread that creates a host is the main thread until the host is
/// disposed. Starting a host gives a fresh world (no scenes, clocks at 0). One host at a time.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private static EngineHost? _current;
    private readonly MainThreadContext _context;
    private bool _disposed;

    protected EngineHost()
    {
        if (_current is not null)
            throw new InvalidOperationException("another engine host is running; dispose it first");
        World.Reset();
        UISystem.Install();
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
