using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Oriel.Engine;
using Raylib_cs;
using Color = Oriel.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Oriel.Bench;

/// <summary>
/// Whole frames (BeginDrawing to EndDrawing, swap included) in a real 1280 x 720 window: the
/// engine drawing 200 text labels of 50 mixed Chinese and Latin characters, against Raylib's
/// DrawTextEx drawing the same strings at the same size and places with a font loaded
/// (LoadFontEx) for exactly their characters, bilinear filtering like the engine's atlas.
/// Both frames hold nothing else. Vertical sync and the frame-rate cap are off, so frames run
/// as fast as they can. The two empty rows show what a frame costs with nothing drawn.
/// Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public unsafe class LabelDrawBench
{
    private const double FrameSeconds = 1.0 / 60;
    private static readonly Color Background = new(24, 26, 32);
    private static readonly RlColor RlBackground = new(24, 26, 32, 255);

    private readonly string[] _texts = LabelTexts.Make();
    private WindowHost? _host;
    private Font _font;
    private bool _fontLoaded;
    private nint[] _utf8 = [];
    private Vector2[] _positions = [];
    private int _setupThread;

    [GlobalSetup(Target = nameof(RaylibDrawText))]
    public void SetupRaylib()
    {
        Open(screenshot: null);
        var codepoints = LabelTexts.Codepoints(_texts);
        _font = Raylib.LoadFontEx(UiBenchFiles.FontFile, LabelTexts.FontSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(_font) || _font.GlyphCount != codepoints.Length)
            throw new InvalidOperationException($"Raylib loaded {_font.GlyphCount} of {codepoints.Length} glyphs");
        _fontLoaded = true;
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);

        // The strings go to Raylib as UTF-8 made once, so its rows pay for drawing only.
        _utf8 = _texts.Select(t =>
        {
            var bytes = Encoding.UTF8.GetBytes(t + "\0");
            var native = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, native, bytes.Length);
            return native;
        }).ToArray();
        _positions = Enumerable.Range(0, LabelTexts.Count).Select(LabelTexts.TopLeft).ToArray();
        Console.WriteLine($"// raylib: {codepoints.Length} codepoints, atlas {_font.Texture.Width}x{_font.Texture.Height}");

        RaylibDrawText();
        Raylib.BeginDrawing();
        DrawRaylibStrings();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, ShotPath("raylib"));
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        ReportInk("raylib", ShotPath("raylib"));
        Warm(RaylibDrawText);
    }

    [GlobalSetup(Target = nameof(OrielLabels))]
    public void SetupLabels()
    {
        Open(screenshot: ShotPath("oriel"));
        var root = new SceneObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.scaleFactor = 1;
        for (var i = 0; i < LabelTexts.Count; i++)
        {
            var obj = new SceneObject("Label" + i);
            obj.SetParent(root);
            obj.Rect.AnchorMin = obj.Rect.AnchorMax = obj.Rect.Pivot = new Vector2(0, 1);
            var topLeft = LabelTexts.TopLeft(i);
            obj.Rect.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
            obj.Rect.SizeDelta = new Vector2(1000, LabelTexts.FontSize);
            var label = obj.AddComponent<TextLabel>();
            label.fontSize = LabelTexts.FontSize;
            label.alignment = TextAnchor.UpperLeft;
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
            label.verticalOverflow = VerticalWrapMode.Overflow;
            label.raycastTarget = false;
            label.text = _texts[i];
        }

        // The first frame lays out, rasterises the glyphs and takes the screenshot.
        _host!.RunFrame(FrameSeconds);
        ReportInk("oriel", ShotPath("oriel"));
        var labels = root.Children.Select(c => c.GetComponent<TextLabel>()!).ToArray();
        Console.WriteLine($"// oriel: {labels.Sum(l => l.MeshVertexCount) / 4} glyph quads, atlas {FontAtlas.Default.Width}x{FontAtlas.Default.Height}");
        Warm(OrielLabels);
    }

    [GlobalSetup(Target = nameof(RaylibEmpty))]
    public void SetupRaylibEmpty()
    {
        Open(screenshot: null);
        Warm(RaylibEmpty);
    }

    [GlobalSetup(Target = nameof(OrielEmpty))]
    public void SetupOrielEmpty()
    {
        Open(screenshot: null);
        new SceneObject("Canvas").AddComponent<Canvas>();
        Warm(OrielEmpty);
    }

    [Benchmark(Baseline = true, Description = "Raylib DrawTextEx, 200 strings")]
    public void RaylibDrawText()
    {
        Raylib.BeginDrawing();
        DrawRaylibStrings();
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "engine frame, 200 text labels")]
    public void OrielLabels() => _host!.RunFrame(FrameSeconds);

    [Benchmark(Description = "Raylib, empty frame")]
    public void RaylibEmpty()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlBackground);
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "engine frame, empty canvas")]
    public void OrielEmpty() => _host!.RunFrame(FrameSeconds);

    [GlobalCleanup]
    public void Cleanup()
    {
        UiBenchFiles.CheckSameThread(_setupThread, nameof(LabelDrawBench));
        foreach (var text in _utf8)
            Marshal.FreeHGlobal(text);
        _utf8 = [];
        if (_fontLoaded)
            Raylib.UnloadFont(_font);
        _fontLoaded = false;
        _host?.Dispose();
        UiBenchFiles.RemoveTempDataFolder();
    }

    private void DrawRaylibStrings()
    {
        Raylib.ClearBackground(RlBackground);
        for (var i = 0; i < _utf8.Length; i++)
            Raylib.DrawTextEx(_font, (sbyte*)_utf8[i], _positions[i], LabelTexts.FontSize, 0, RlColor.White);
    }

    /// <summary>Opens the window through the engine's host on this thread (the workload's), then
    /// turns off what would cap the frame rate.</summary>
    private void Open(string? screenshot)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("no DISPLAY: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
        _setupThread = Environment.CurrentManagedThreadId;
        UiBenchFiles.UseTempDataFolder();
        FontAtlas.DefaultFontPath = UiBenchFiles.FontFile;
        _host = new WindowHost(new WindowOptions
        {
            Title = "LabelDrawBench",
            Width = 1280,
            Height = 720,
            TargetFps = 0,
            Background = Background,
            Screenshots = screenshot is null ? [] : [new ScreenshotRequest(0, screenshot)],
        });
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(0);
        if (Raylib.IsWindowState(ConfigFlags.VSyncHint))
            throw new InvalidOperationException("vertical sync is still on");
        Console.WriteLine($"// window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, GL renderer: {Rlgl.GetVersion()}, vsync off, no target fps");
    }

    /// <summary>A few frames before measuring, and their rate, to show nothing caps them.</summary>
    private static void Warm(Action frame)
    {
        for (var i = 0; i < 20; i++)
            frame();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 100; i++)
            frame();
        Console.WriteLine($"// warm-up: {100 / clock.Elapsed.TotalSeconds:0} frames a second");
    }

    private static string ShotPath(string name)
    {
        var folder = Path.Combine(UiBenchFiles.Root, "BenchmarkDotNet.Artifacts", "ui-shots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, $"labels-{name}.png");
    }

    /// <summary>Counts the inked pixels of a screenshot and their bounds, so the log shows that both
    /// renderers drew the same amount of text in the same place.</summary>
    private static void ReportInk(string name, string path)
    {
        var image = Raylib.LoadImage(path);
        var colors = Raylib.LoadImageColors(image);
        try
        {
            int inked = 0, left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
            long sum = 0;
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = colors[(y * image.Width) + x];
                    var ink = c.G - RlBackground.G;
                    if (ink <= 16)
                        continue;
                    inked++;
                    sum += ink;
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                }
            }

            Console.WriteLine($"// {name} frame: {inked} inked pixels, ink sum {sum}, bounds x {left}..{right}, y {top}..{bottom} ({path})");
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }
}
