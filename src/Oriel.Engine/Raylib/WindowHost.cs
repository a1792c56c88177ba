using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Oriel.Engine;

/// <summary>
/// A host that draws into a native window (Raylib): resizable, vertical sync.
/// The thread that creates it is the main thread, and every Raylib call stays on it.
/// <see cref="EngineHost.Run"/> also ends when the window is closed, and is paced by the
/// display; screenshots are written as their times come.
/// </summary>
public sealed class WindowHost : EngineHost
{
    /// <summary>The log line written once the first frame is on screen begins with this, then
    /// the milliseconds since the process started and " ms".</summary>
    public const string FirstFramePrefix = "window: first frame presented at ";

    private readonly WindowOptions _options;
    private readonly List<ScreenshotRequest> _pendingShots;
    private readonly WindowRenderer _renderer = new();
    private bool _windowOpen;
    private Vector2 _lastMouse = new(float.NaN);
    private bool _presented;

    public WindowHost(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _renderer.Batching = options.Batching;
        FrameLimit = options.FrameLimit;
        _pendingShots = options.Screenshots.OrderBy(s => s.Seconds).ToList();
        try
        {
            Open(options);
        }
        catch
        {
            // The base constructor made this the running host; release it for the next one.
            Dispose();
            throw;
        }
    }

    /// <summary>Whether the UI is drawn in batches (<see cref="WindowOptions.Batching"/>); may be
    /// switched between frames, so that one window shows both pictures. Main thread.</summary>
    public bool Batching
    {
        get => _renderer.Batching;
        set => _renderer.Batching = value;
    }

    /// <summary>Draw calls the UI took in the last frame.</summary>
    public int DrawCalls => _renderer.DrawCalls;

    /// <summary>Graphics the UI drew in the last frame.</summary>
    public int GraphicsDrawn => _renderer.GraphicsDrawn;

    /// <summary>Writes the next frame drawn to a PNG file, before the screenshots that
    /// <see cref="WindowOptions.Screenshots"/> asked for. Main thread.</summary>
    public void ScreenshotNextFrame(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        MainThread.Check("WindowHost.ScreenshotNextFrame");
        _pendingShots.Insert(0, new ScreenshotRequest(0, path));
    }

    protected override bool CloseRequested => Raylib.WindowShouldClose();

    protected override void OnLoopEnded()
    {
        Log.Info($"window: {FrameCount} frames; the last drew {GraphicsDrawn} graphics in {DrawCalls} draw calls");
        foreach (var shot in _pendingShots)
            Log.Warning($"screenshot at {shot.Seconds} s not taken: the loop ended after {ElapsedSeconds:0.###} s ({FrameCount} frames): {shot.Path}");
    }

    /// <summary>Hands the window's size to the screen, the mouse to the pointer in the engine's
    /// screen space (origin bottom left, y up), and the keys' changes to the keyboard.</summary>
    protected override void ReadInput()
    {
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var mouse = Raylib.GetMousePosition();
        var position = new Vector2(mouse.X, Screen.Height - mouse.Y);
        if (position != _lastMouse)
            PointerInput.Inject(PointerAction.Move, position);
        _lastMouse = position;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            PointerInput.Inject(PointerAction.Down, position);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            PointerInput.Inject(PointerAction.Up, position);
        foreach (var key in KeyboardInput.AllKeys)
        {
            if (Raylib.IsKeyPressed((KeyboardKey)key))
                KeyboardInput.Inject(key, down: true);
            else if (Raylib.IsKeyReleased((KeyboardKey)key))
                KeyboardInput.Inject(key, down: false);
        }
    }

    protected override void Render()
    {
        Raylib.BeginDrawing();
        _renderer.Draw(_options.Background);
        TakeDueScreenshots();
        Raylib.EndDrawing();
        if (!_presented)
        {
            // The first picture a player sees; benchmarks time the start-up to here.
            _presented = true;
            var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{FirstFramePrefix}{(DateTime.UtcNow - started).TotalMilliseconds:F1} ms"));
        }
    }

    protected override void DisposeHost()
    {
        if (!_windowOpen)
            return;
        _renderer.Dispose();
        Raylib.CloseWindow();
        _windowOpen = false;
    }

    private void Open(WindowOptions options)
    {
        if (options.Width < 1 || options.Height < 1)
            throw new ArgumentOutOfRangeException(nameof(options), $"window size {options.Width}x{options.Height} must be at least 1x1");
        if (DisplayProbe.WhyNoDisplay() is { } reason)
            throw new InvalidOperationException($"cannot open a window: {reason} (run under xvfb-run -a, or use --headless)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Multisample)
            flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        using (HoldDisplay())
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Raylib could not open a window");
        _windowOpen = true;

        // A game client does not end on Escape, Raylib's default exit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.TargetFps > 0)
            Raylib.SetTargetFPS(options.TargetFps);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>On X, a connection that keeps the server from resetting under GLFW (see
    /// <see cref="DisplayHold"/>); null elsewhere.</summary>
    private static DisplayHold? HoldDisplay()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        return DisplayHold.Connect(null, TimeSpan.FromSeconds(3), TimeSpan.FromMilliseconds(20), out var failure)
            ?? throw new InvalidOperationException($"cannot open a window: {failure}");
    }

    /// <summary>Reads the frame back before it is presented (after the swap the back buffer is undefined).</summary>
    private void TakeDueScreenshots()
    {
        var now = ElapsedSeconds;
        if (_pendingShots.Count == 0 || _pendingShots[0].Seconds > now)
            return;
        Rlgl.DrawRenderBatchActive();
        while (_pendingShots.Count > 0 && _pendingShots[0].Seconds <= now)
        {
            var shot = _pendingShots[0];
            _pendingShots.RemoveAt(0);
            WriteScreenshot(shot.Path, now);
        }
    }

    private void WriteScreenshot(string path, double now)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot not written: cannot make the folder of {full}: {e.Message}");
            return;
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full))
                Log.Info($"screenshot at {now:0.###} s (frame {FrameCount}): {full}");
            else
                Log.Error($"screenshot not written: Raylib could not export {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
