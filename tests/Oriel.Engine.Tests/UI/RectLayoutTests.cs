/*
 * Checks how anchors, pivot, position and size turn into screen rectangles. The theory calls the
 * placement arithmetic directly with a given parent rectangle, while the fact builds a small
 * object tree under a host and asks for final screen rectangles, which brings in nesting and
 * scale. Y grows upwards throughout.
 */
using System.Globalization;
using System.Numerics;

namespace Oriel.Engine.Tests;

public sealed class RectLayoutTests
{
    // Parent (100, 50, 800, 600): a parent away from the origin catches a forgotten offset.
    [Theory]
    [InlineData("0.5,0.5", "0.5,0.5", "0.5,0.5", "0,0", "100,100", "450,300,100,100")]
    [InlineData("0,0", "1,1", "0.5,0.5", "0,0", "0,0", "100,50,800,600")]
    [InlineData("0,0", "1,1", "0.5,0.5", "0,0", "-20,-40", "110,70,780,560")]
    [InlineData("0,0", "0,0", "0,0", "10,20", "50,40", "110,70,50,40")]
    [InlineData("1,1", "1,1", "1,1", "-10,-10", "100,50", "790,590,100,50")]
    [InlineData("0,1", "1,1", "0.5,1", "0,-5", "0,60", "100,585,800,60")]
    [InlineData("0.5,0", "0.5,0", "0.5,0", "0,30", "200,80", "400,80,200,80")]
    public void Places_a_rectangle_by_anchors_pivot_position_and_size(string anchorMin, string anchorMax, string pivot, string position, string size, string expected)
    {
        // Size adds to the span between the anchors. For anchors 0,1 to 1,1 the width is 800 + 0
        // and the height 0 + 60; the pivot lies on the top edge at 50 + 600 - 5 = 645, so Y is 645
        // - 60 = 585.
        var rect = new RectTransform
        {
            AnchorMin = Vec(anchorMin),
            AnchorMax = Vec(anchorMax),
            Pivot = Vec(pivot),
            AnchoredPosition = Vec(position),
            SizeDelta = Vec(size),
        };

        var placed = RectLayout.Place(rect, new ScreenRect(100, 50, 800, 600));

        Assert.Equal(expected, $"{placed.X},{placed.Y},{placed.Width},{placed.Height}");
    }

    [Fact]
    public void A_child_is_placed_in_its_parent_and_scaled_with_it_about_the_parent_pivot()
    {
        using var host = new HeadlessHost();
        host.SetScreenSize(1280, 720);
        var panel = new SceneObject("Panel");
        panel.Rect.SizeDelta = new Vector2(400, 200);
        panel.Rect.Scale = new Vector2(2, 2);
        var label = new SceneObject("Label");
        label.SetParent(panel);
        label.Rect.AnchorMin = Vector2.Zero;
        label.Rect.AnchorMax = Vector2.One;
        label.Rect.SizeDelta = new Vector2(-20, -20);

        // 400 by 200 doubled is 800 by 400, centred on 1280 by 720: 640 - 400 = 240 and 360 - 200
        // = 160.
        Assert.Equal(new ScreenRect(240, 160, 800, 400), RectLayout.ScreenRectOf(panel));
        // The label is 380 by 180 before scaling, 10 units in from each edge. Doubled, that is 760
        // by 360, 20 pixels in.
        Assert.Equal(new ScreenRect(260, 180, 760, 360), RectLayout.ScreenRectOf(label));
    }

    private static Vector2 Vec(string pair)
    {
        var parts = pair.Split(',');
        // The invariant culture keeps "0.5" readable on machines that use a decimal comma.
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}
