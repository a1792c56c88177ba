namespace Oriel.Engine;

/// <summary>
/// The clocks of the frame loop. Written by the loop on the main thread at the start of each
/// frame; readable from any thread (a torn read of a float cannot happen on 32/64-bit targets).
/// </summary>
public static class Time
{
    /// <summary>Game time of one fixed step, in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Longest real gap one frame may account for; a longer stall is clamped so that
    /// fixed steps do not pile up after a pause in the debugger or a blocked disk.</summary>
    public const double MaxFrameDelta = 0.25;

    private static double _gameTime;
    private static double _realTime;
    private static double _fixedTime;
    private static float _timeScale = 1f;

    /// <summary>Scaled game time, in seconds, at the start of the current frame.</summary>
    public static float GameTime => (float)Volatile.Read(ref _gameTime);

    /// <summary>Game time as a double, for callers that accumulate over long sessions.</summary>
    public static double GameTimeAsDouble => Volatile.Read(ref _gameTime);

    /// <summary>Unscaled real time, in seconds since the loop started.</summary>
    public static float RealTime => (float)Volatile.Read(ref _realTime);

    /// <summary>Real time as a double.</summary>
    public static double RealTimeAsDouble => Volatile.Read(ref _realTime);

    /// <summary>Scaled game seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time of the fixed step being run (advances by <see cref="FixedDeltaTime"/>).</summary>
    public static float FixedTime => (float)_fixedTime;

    /// <summary>Frames completed since the loop started; the current frame's index.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Game time speed; 0 pauses game time (real time goes on).</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        Volatile.Write(ref _gameTime, 0);
        Volatile.Write(ref _realTime, 0);
        _fixedTime = 0;
        _timeScale = 1f;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
    }

    /// <summary>Starts a frame: advances both clocks by the real gap since the last frame.</summary>
    internal static void BeginFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta))
            realDelta = 0;
        if (realDelta > MaxFrameDelta)
            realDelta = MaxFrameDelta;
        var scaled = realDelta * _timeScale;
        UnscaledDeltaTime = (float)realDelta;
        DeltaTime = (float)scaled;
        Volatile.Write(ref _realTime, _realTime + realDelta);
        Volatile.Write(ref _gameTime, _gameTime + scaled);
    }

    /// <summary>True while another fixed step is due; advances the fixed clock by one step.</summary>
    internal static bool NextFixedStep()
    {
        if (_fixedTime + FixedDeltaTime > _gameTime + 1e-9)
            return false;
        _fixedTime += FixedDeltaTime;
        return true;
    }

    internal static void EndFrame() => FrameCount++;
}
