using System.Globalization;
using System.Numerics;
using Oriel.Engine;

namespace Oriel.Core;

/// <summary>
/// The in-game debug console: an overlay over the top of the window with the frame rate and
/// the latest log lines, coloured by level. F1 or the key left of 1 shows and hides it.
/// <see cref="SetUIScale"/> sizes it, <see cref="Init"/> makes it once (it survives scene
/// loads). It takes no pointer input, and while hidden it costs one key check a frame. Main thread.
/// </summary>
public sealed class DebugConsole : Component
{
    /// <summary>Log lines shown at once.</summary>
    public const int VisibleLines = 14;

    private const float FrameRateInterval = 0.5f;
    private const int LineFontSize = 16;
    private const float LineHeight = 20;

    private static readonly Vector2 Reference = new(1280, 720);
    private static float _uiScale = 1f;
    private static DebugConsole? _instance;

    private readonly TextLabel[] _lines = new TextLabel[VisibleLines];
    private TextLabel _header = null!;
    private SceneObject _panel = null!;
    private volatile bool _logChanged = true;
    private float _frameClock;
    private int _frames;

    /// <summary>The console made by <see cref="Init"/>, or null.</summary>
    public static DebugConsole? Instance => _instance is { IsAlive: true } console ? console : null;

    /// <summary>Frames a second over the last half second.</summary>
    public float FrameRate { get; private set; }

    public bool IsShown => _panel.ActiveSelf;

    /// <summary>Scale of the console's text and panel; 1 is sized for a 1280 × 720 window.</summary>
    public static void SetUIScale(float scale)
    {
        _uiScale = scale > 0 && float.IsFinite(scale) ? scale : 1f;
        if (Instance is { } console)
            console.GetComponent<Canvas>()!.referenceResolution = Reference / _uiScale;
    }

    /// <summary>Makes the console (hidden) unless it exists; returns it.</summary>
    public static DebugConsole Init()
    {
        MainThread.Check("DebugConsole.Init");
        if (Instance is { } existing)
            return existing;
        var root = new SceneObject("DebugConsole");
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = Reference / _uiScale;
        canvas.sortingOrder = short.MaxValue;
        SceneObject.DontDestroyOnLoad(root);
        _instance = root.AddComponent<DebugConsole>();
        return _instance;
    }

    /// <summary>Shows or hides the overlay (the toggle keys do the same).</summary>
    public void SetShown(bool shown)
    {
        _panel.SetActive(shown);
        _logChanged = true;
        if (shown)
            ShowFrameRate();
    }

    protected override void OnCreated()
    {
        _panel = new SceneObject("Panel");
        _panel.SetParent(SceneObject);
        _panel.Rect.AnchorMin = new Vector2(0, 1);
        _panel.Rect.AnchorMax = new Vector2(1, 1);
        _panel.Rect.Pivot = new Vector2(0.5f, 1);
        _panel.Rect.SizeDelta = new Vector2(0, 16 + ((VisibleLines + 1) * LineHeight));
        var backdrop = _panel.AddComponent<Image>();
        backdrop.color = new Color(8, 10, 16, 215);
        backdrop.raycastTarget = false;
        _header = Line("Header", 0, 18);
        _header.color = new Color(120, 200, 255);
        for (var i = 0; i < VisibleLines; i++)
            _lines[i] = Line($"Line{i}", i + 1, LineFontSize);
        Log.Written += OnLogWritten;
        _panel.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        Log.Written -= OnLogWritten;
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    protected override void OnFrame()
    {
        if (KeyboardInput.WasPressed(Key.F1) || KeyboardInput.WasPressed(Key.Grave))
            SetShown(!_panel.ActiveSelf);
        _frames++;
        _frameClock += Time.UnscaledDeltaTime;
        if (_frameClock >= FrameRateInterval)
        {
            FrameRate = _frames / _frameClock;
            _frames = 0;
            _frameClock = 0;
            if (_panel.ActiveSelf)
                ShowFrameRate();
        }

        if (_panel.ActiveSelf && _logChanged)
        {
            _logChanged = false;
            ShowRecent();
        }
    }

    private void ShowFrameRate() =>
        _header.text = string.Create(CultureInfo.InvariantCulture, $"调试控制台 · Debug console   {FrameRate:0.0} FPS   (F1 / ` 关闭 · close)");

    private void ShowRecent()
    {
        var recent = Log.Recent();
        var first = Math.Max(0, recent.Length - VisibleLines);
        for (var i = 0; i < VisibleLines; i++)
        {
            var index = first + i;
            if (index >= recent.Length)
            {
                _lines[i].text = "";
                continue;
            }

            var line = recent[index];

            // First line only: a stack trace would push the rest off the panel.
            var newline = line.Text.IndexOf('\n');
            var body = newline < 0 ? line.Text : line.Text[..newline];
            _lines[i].text = string.Create(CultureInfo.InvariantCulture, $"[{line.TimeUtc.ToLocalTime():HH:mm:ss}] {line.Level,-9} {body}");
            _lines[i].color = ColorOf(line.Level);
        }
    }

    private static Color ColorOf(LogLevel level) => level switch
    {
        LogLevel.Warning => new Color(255, 210, 90),
        LogLevel.Error => new Color(255, 110, 100),
        LogLevel.Exception => new Color(255, 90, 200),
        _ => new Color(215, 222, 232),
    };

    private TextLabel Line(string name, int row, int fontSize)
    {
        var obj = new SceneObject(name);
        obj.SetParent(_panel);
        obj.Rect.AnchorMin = new Vector2(0, 1);
        obj.Rect.AnchorMax = new Vector2(1, 1);
        obj.Rect.Pivot = new Vector2(0.5f, 1);
        obj.Rect.AnchoredPosition = new Vector2(0, -8 - (row * LineHeight));
        obj.Rect.SizeDelta = new Vector2(-24, LineHeight);
        var label = obj.AddComponent<TextLabel>();
        label.fontSize = fontSize;
        label.alignment = TextAnchor.MiddleLeft;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.verticalOverflow = VerticalWrapMode.Overflow;

        // Log lines are shown as written: a "<color>" in one is text, not markup.
        label.supportRichText = false;
        label.raycastTarget = false;
        return label;
    }

    private void OnLogWritten(LogLine line) => _logChanged = true;
}
