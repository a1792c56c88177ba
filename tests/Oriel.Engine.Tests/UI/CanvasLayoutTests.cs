/*
 * Checks how canvas scaling and nested rectangles turn into window pixels and back. Each test
 * builds a small tree with the Ui helpers, sets anchors, pivots, sizes and scales, and reads the
 * result from RectLayout straight away, without running a frame. Expected values are written out
 * as reference units times the canvas scale, with y growing upwards.
 */
using System.Numerics;

namespace Oriel.Engine.Tests;

public sealed class CanvasLayoutTests
{
    // Reference 1280x720 throughout.
    [Theory]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0.5f, 1280, 720, 1f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0.5f, 2560, 1440, 2f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0.5f, 1280, 1440, 1.41421f)] // geometric: sqrt(1 * 2)
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0f, 640, 1440, 0.5f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1f, 640, 1440, 2f)]
    [InlineData(CanvasScaleMode.Expand, 0.5f, 1920, 720, 1f)]
    [InlineData(CanvasScaleMode.Shrink, 0.5f, 1920, 720, 1.5f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 0.5f, 1920, 720, 1f)]
    public void A_canvas_scales_its_reference_resolution_to_the_window(CanvasScaleMode mode, float match, int width, int height, float expected)
    {
        // With the width ratio w and the height ratio h to the reference, match 0 takes w and
        // match 1 takes h. Expand takes the smaller and Shrink the larger: 1920x720 gives 1.5 and
        // 1, hence 1 and 1.5.
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas(width, height, mode).GetComponent<Canvas>()!;
        canvas.match = match;

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        var area = RectLayout.ScreenRectOf(canvas.SceneObject);
        Assert.Equal(new ScreenRect(0, 0, width, height), area);
        // The canvas always fills the window, so its size in units is the window divided by the
        // scale. Shrink at 1920x720 gives 1280x480 units.
        Assert.Equal(new Vector2(width, height) / canvas.ScaleFactor, RectLayout.LocalRectOf(canvas.SceneObject).Size);
    }

    [Fact]
    public void Rectangles_under_a_scaled_canvas_keep_their_place_in_reference_units()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas(2560, 1440); // twice the reference

        // A bar along the top, 20 units from each side, 60 high; a button in its right end.
        var bar = new SceneObject("Bar");
        // The anchors span the parent's full width, so SizeDelta.X is added to that width: 1280 -
        // 40 = 1240 units. The height has no span and is just 60.
        bar.SetParent(canvas);
        bar.Rect.AnchorMin = new Vector2(0, 1);
        bar.Rect.AnchorMax = new Vector2(1, 1);
        bar.Rect.Pivot = new Vector2(0.5f, 1);
        bar.Rect.SizeDelta = new Vector2(-40, 60);
        bar.Rect.AnchoredPosition = new Vector2(0, -20);
        var button = new SceneObject("Button");
        button.SetParent(bar);
        // Both anchors sit on the middle of the bar's right edge, which is pixel (2520, 1340).
        button.Rect.AnchorMin = button.Rect.AnchorMax = new Vector2(1, 0.5f);
        button.Rect.Pivot = new Vector2(1, 0.5f);
        button.Rect.SizeDelta = new Vector2(100, 40);
        button.Rect.Scale = new Vector2(1.5f, 1.5f);

        // At 2 pixels a unit the top edge is 40 pixels below 1440 and the bar is 120 high, so it
        // starts at y 1280. The local rectangle is measured from the pivot at the top centre,
        // hence -620 and -60.
        Assert.Equal(new ScreenRect(40, 1440 - 40 - 120, 2560 - 80, 120), RectLayout.ScreenRectOf(bar));
        Assert.Equal(new LocalRect(-620, -60, 1240, 60), RectLayout.LocalRectOf(bar));

        // Scaled 1.5 about its pivot (the bar's right edge): 150 x 60 units, 300 x 120 pixels.
        Assert.Equal(new ScreenRect(2520 - 300, 1340 - 60, 300, 120), RectLayout.ScreenRectOf(button));
    }

    [Fact]
    public void A_screen_point_converts_to_the_local_point_from_the_pivot_and_back()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas(2560, 1440);
        var panel = Ui.Child(canvas, "Panel", new Vector2(400, 200), new Vector2(100, 50));
        panel.Rect.Pivot = new Vector2(0, 0);
        panel.Rect.Scale = new Vector2(2, 1);

        // The pivot sits at the canvas centre plus (100, 50) units, at 2 pixels a unit.
        Assert.True(RectLayout.ScreenPointToLocalPoint(panel, new Vector2(1280 + 200, 720 + 100), out var origin));
        Assert.Equal(Vector2.Zero, origin);
        // 40 pixels right is 20 canvas units, halved again by the panel's horizontal scale of 2,
        // so 10. 10 pixels down is 5 units at scale 1.
        Assert.True(RectLayout.ScreenPointToLocalPoint(panel, new Vector2(1280 + 200 + 40, 720 + 100 - 10), out var local));
        Assert.Equal(new Vector2(10, -5), local);
        Assert.Equal(new Vector2(1520, 810), Ui.ScreenOf(panel, local));

        // The lower left corner belongs to the rectangle and the right edge does not, so two
        // touching rectangles never both contain a point on their shared edge.
        Assert.True(RectLayout.Contains(panel, Ui.ScreenOf(panel, new Vector2(0, 0))));
        Assert.False(RectLayout.Contains(panel, Ui.ScreenOf(panel, new Vector2(400, 100))), "the right edge lies outside");
        // A zero scale flattens the panel to a line, so no single local point matches a screen
        // point and the conversion reports failure.
        panel.Rect.Scale = new Vector2(0, 1);
        Assert.False(RectLayout.ScreenPointToLocalPoint(panel, new Vector2(1300, 800), out _));
    }
}
