namespace Oriel.Engine;

/// <summary>The window's drawable size and safe area, kept current by the host.</summary>
public static class Screen
{
    private static ScreenRect? _safeArea;

    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>The part of the screen free of notches and rounded corners; the whole window on desktop.</summary>
    public static ScreenRect SafeArea => _safeArea ?? new ScreenRect(0, 0, Width, Height);

    /// <summary>Sleep time-out of the display in seconds; <see cref="NeverSleep"/> keeps it awake.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>Raised on the main thread after the size changed.</summary>
    public static event Action? SizeChanged;

    internal static void SetSize(int width, int height)
    {
        if (width == Width && height == Height)
            return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        SizeChanged?.Invoke();
    }

    /// <summary>Overrides the safe area (tests, device simulation); null restores the whole window.</summary>
    public static void OverrideSafeArea(ScreenRect? area) => _safeArea = area;

    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        _safeArea = null;
        SizeChanged = null;
        SleepTimeout = SystemSetting;
    }
}
