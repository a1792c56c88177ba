/*
 * Drives the debug console in a headless host: one test writes log lines, opens the console with
 * an injected key, steps frames and reads the labels back from the scene tree. The UI scale is
 * static and would carry over into later tests, so Dispose sets it back to 1 before the host goes
 * away.
 */
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Tests;

public sealed class DebugConsoleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        DebugConsole.SetUIScale(1);
        _host.Dispose();
    }

    [Fact]
    public void The_key_toggles_an_overlay_of_the_latest_log_lines_coloured_by_level_and_the_frame_rate()
    {
        using var log = new LogCapture();
        Screen.SetSize(1280, 720);
        DebugConsole.SetUIScale(2);
        var console = DebugConsole.Init();
        Assert.Same(console, DebugConsole.Init());
        // Screen size divided by UI scale: 1280x720 at scale 2 gives 640x360.
        Assert.Equal(new System.Numerics.Vector2(640, 360), console.GetComponent<Canvas>()!.referenceResolution);
        _host.Step();
        Assert.False(console.IsShown);

        Log.Info("plain line");
        Log.Warning("careful <color=#FF0000>now</color>");
        Log.Error("broken\n   at somewhere");
        Press(Key.F1);
        Assert.True(console.IsShown);
        _host.Step(40);

        var lines = Enumerable.Range(0, DebugConsole.VisibleLines)
            .Select(i => console.SceneObject.Find($"Panel/Line{i}")!.GetComponent<TextLabel>()!)
            .Where(l => l.text.Length > 0).ToArray();
        // Unused labels are empty and were filtered out, and the newest entry sits last, so
        // counting from the end gives the three lines in the order they were logged.
        var (info, warning, error) = (lines[^3], lines[^2], lines[^1]);
        Assert.EndsWith("plain line", info.text, StringComparison.Ordinal);
        Assert.EndsWith("careful <color=#FF0000>now</color>", warning.text, StringComparison.Ordinal);
        // With rich text off, the colour tags in a logged message are shown as plain characters.
        Assert.False(warning.supportRichText);
        // Only the first line of a multi-line message is shown; the stack line after the break is
        // dropped.
        Assert.EndsWith("broken", error.text, StringComparison.Ordinal);
        Assert.Equal(3, new[] { info.color, warning.color, error.color }.Distinct().Count());
        Assert.Contains("FPS", console.SceneObject.Find("Panel/Header")!.GetComponent<TextLabel>()!.text, StringComparison.Ordinal);
        Assert.InRange(console.FrameRate, 50, 70);

        Press(Key.Grave);
        Assert.False(console.IsShown);
    }

    private void Press(Key key)
    {
        // Press and release each get their own frame, so one call amounts to one complete key
        // stroke.
        KeyboardInput.Inject(key, true);
        _host.Step();
        KeyboardInput.Inject(key, false);
        _host.Step();
    }
}
