/*
 * Tests that TMPTextClick on a rich text label turns pointer presses, clicks and releases into
 * callbacks, with a margin around links set by AddClickSize. The constructor lays out one label,
 * records callbacks as strings in _calls, and finds the link's left edge on screen, so each test
 * can aim a given number of pixels from it.
 */
using System.Numerics;
using Oriel.Engine;

namespace Oriel.Tests;

public sealed class TMPTextClickTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RichTextLabel _label;
    private readonly TMPTextClick _click;
    private readonly List<string> _calls = new();
    private readonly float _linkLeft;
    private readonly float _y;

    public TMPTextClickTests()
    {
        _label = WidgetUi.Add<RichTextLabel>(WidgetUi.Canvas(), "Rich", new Vector2(600, 60));
        _label.fontSize = 24;
        _label.alignment = TextAnchor.MiddleLeft;
        _label.text = "ab <link=x>go</link> cd";
        _click = _label.SceneObject.AddComponent<TMPTextClick>();
        _click.SetStrAction(t => _calls.Add("click " + t));
        _click.SetStrDownAction(t => _calls.Add("down " + t));
        _click.SetStrUpAction(() => _calls.Add("up"));
        _host.Step();

        // The link's left edge on screen, found by the label's own test, a quarter pixel at a time.
        var centre = WidgetUi.ScreenOf(_label.SceneObject, _label.rect.Center);
        _y = centre.Y;
        // The scan covers the label's 600 units, from 300 left of the centre in 2400 steps of
        // 0.25, so _linkLeft lies within a quarter pixel of the true edge. First throws if no
        // point hits link 0, which fails the setup itself.
        var x = Enumerable.Range(0, 2400).Select(i => centre.X - 300 + (i * 0.25f)).First(x => _label.FindIntersectingLink(new Vector2(x, _y)) == 0);
        _linkLeft = x;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_press_and_click_on_a_link_report_its_text_and_a_release_always_reports()
    {
        _host.Click(new Vector2(_linkLeft + 3, _y));
        Assert.Equal(["down go", "up", "click go"], _calls);

        _calls.Clear();
        _host.Click(new Vector2(_linkLeft - 15, _y));
        Assert.Equal(["up"], _calls);
    }

    /// <summary>Probe spacing, pointer distance left of the link → whether the link is hit.</summary>
    [Theory]
    [InlineData(3, 2, true)]
    [InlineData(3, 4, false)]
    [InlineData(0, 1, false)]
    [InlineData(0, -1, true)]
    [InlineData(-1, -3, false)]
    public void The_probe_grid_reaches_as_far_as_its_spacing(int spacing, float pixelsLeft, bool hits)
    {
        // Spacing 3 catches a pointer 2 pixels outside but not 4. Spacing 0 tests the pointer's
        // own position only, and -1 misses even 3 pixels inside the link.
        _click.AddClickSize = spacing;
        _host.Click(new Vector2(_linkLeft - pixelsLeft, _y));
        Assert.Equal(hits ? ["down go", "up", "click go"] : ["up"], _calls);
    }

    [Fact]
    public void Without_receivers_or_without_a_label_a_hit_does_nothing()
    {
        _click.SetStrAction(null);
        _click.SetStrDownAction(null);
        _click.SetStrUpAction(null);
        _host.Click(new Vector2(_linkLeft + 3, _y));

        // An Image is no label, so the component has no link to look up and its click action must
        // stay silent.
        var image = WidgetUi.Add<Image>(_label.SceneObject.Parent!, "Plain", new Vector2(100, 100));
        var lone = image.SceneObject.AddComponent<TMPTextClick>();
        lone.SetStrAction(t => _calls.Add(t));
        _host.Click(WidgetUi.ScreenOf(image.SceneObject, Vector2.Zero));
        Assert.Empty(_calls);
    }
}
