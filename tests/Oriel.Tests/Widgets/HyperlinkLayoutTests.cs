/*
 * Checks where HyperlinkClick places its link boxes, which clicks they catch and which underline
 * quads it adds to the mesh. Most tests set a text on one shared label, step a frame to lay it
 * out, then read HrefInfos and the mesh or click at a screen point; reported links collect in
 * _clicks. The mesh holds four vertices per visible glyph, followed by the underline quads. The
 * underline theory instead calls DrawUnderLine directly with a box made by hand.
 */
using System.Numerics;
using Oriel.Engine;

namespace Oriel.Tests;

public sealed class HyperlinkLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HyperlinkClick _label;
    private readonly List<string> _clicks = new();

    public HyperlinkLayoutTests()
    {
        // The width of 170 and the font size of 24 together make the long link in the first test
        // break into exactly two lines; changing either can change its box count.
        _label = WidgetUi.Add<HyperlinkClick>(WidgetUi.Canvas(), "Link", new Vector2(170, 200));
        _label.fontSize = 24;
        _label.alignment = TextAnchor.UpperLeft;
        _label.SetStrAction(_clicks.Add);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_link_that_wraps_gets_one_box_and_one_underline_per_line_and_either_box_reports_it()
    {
        _label.text = "Go <href=a#n##the grand bazaar of the east#color|FF0000/>";
        _host.Step();

        var link = _label.HrefInfos[0];
        Assert.True(2 == link.boxes.Count, $"{_label.cachedTextGenerator.LineCount} lines, {link.startIndex}..{link.endIndex} of {_label.MeshVertexCount}: {string.Join(" ", link.boxes)}");
        // startIndex and endIndex count mesh vertices, not characters, and the end is exclusive.
        var positions = _label.MeshVertices[link.startIndex..link.endIndex].ToArray().Select(v => new Vector2(v.Position.X, v.Position.Y)).ToArray();

        // Each box is the bounds of its own line's glyph corners; together they hold all of them.
        var top = link.boxes[0];
        var bottom = link.boxes[1];
        // Y grows upwards, so the second line has the smaller YMax. It also starts left of the
        // first box's right edge, as a wrapped line does.
        Assert.True(bottom.YMax < top.YMax && bottom.XMin < top.XMax);
        Assert.All(positions, p => Assert.True(Holds(top, p) || Holds(bottom, p)));
        foreach (var box in link.boxes)
        {
            // Comparing with the exact bounds of the corners inside catches a box that is too
            // large, which the containment check above would let through.
            var held = positions.Where(p => Holds(box, p)).ToArray();
            Assert.Equal(LocalRect.FromPoints(new Vector2(held.Min(p => p.X), held.Min(p => p.Y)), new Vector2(held.Max(p => p.X), held.Max(p => p.Y))), box);
        }

        // Underline quads follow the glyphs, in the link colour, one run per box.
        var underline = _label.MeshVertices[(4 * GlyphCount(_label.OutputText))..].ToArray();
        Assert.Equal(4 * (Segments(top.Width) + Segments(bottom.Width)), underline.Length);
        Assert.All(underline, v => Assert.Equal(new Color(255, 0, 0), v.Color));
        // The underline's upper edge lies 1 above the bottom of the box, and its lower edge 4
        // below that.
        Assert.Equal(top.YMin + 1, underline[0].Position.Y);
        Assert.Equal(top.YMin + 1 - 4, underline[2].Position.Y);

        // Both parts of the wrapped link report the whole display text, not just the words on
        // their own line.
        foreach (var box in link.boxes)
            _host.Click(WidgetUi.ScreenOf(_label.SceneObject, box.Center));
        Assert.Equal(["the grand bazaar of the east", "the grand bazaar of the east"], _clicks);
    }

    [Fact]
    public void Clicks_hit_on_the_left_and_bottom_edges_and_miss_on_the_right_and_top_edges()
    {
        _label.text = "<href=a#n##Shop/>";
        _host.Step();
        var box = _label.HrefInfos[0].boxes.Single();

        (Vector2 Point, bool Hits)[] cases =
        [
            (new Vector2(box.XMin, box.Center.Y), true),
            (new Vector2(box.Center.X, box.YMin), true),
            (new Vector2(box.XMax, box.Center.Y), false),
            (new Vector2(box.Center.X, box.YMax), false),
            (new Vector2(box.XMin - 0.5f, box.Center.Y), false),
        ];
        foreach (var (point, hits) in cases)
        {
            // Cleared for each case, so the count tells about this click alone.
            _clicks.Clear();
            _host.Click(WidgetUi.ScreenOf(_label.SceneObject, point));
            Assert.True(hits == (_clicks.Count == 1), $"click at {point} on {box}: {_clicks.Count} calls");
        }
    }

    [Fact]
    public void A_link_without_display_text_gets_one_empty_box_and_no_underline()
    {
        _label.text = "ab<href=a#n/>cd";
        _host.Step();

        var link = _label.HrefInfos[0];
        // "ab" gives two glyphs of four vertices each, so the link starts at vertex 8; with no
        // display text it adds no glyph and ends there too.
        Assert.Equal((8, 8), (link.startIndex, link.endIndex));
        var box = Assert.Single(link.boxes);
        Assert.Equal((0f, 0f), (box.Width, box.Height));
        Assert.Equal(4 * 4, _label.MeshVertexCount);

        // The point lies on the left and bottom edges, which normally hit, but they coincide here
        // with the right and top edges, which miss. An empty box can therefore never be clicked.
        _host.Click(WidgetUi.ScreenOf(_label.SceneObject, box.Min));
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_link_that_begins_a_line_gets_an_empty_box_first_and_no_underline_for_it()
    {
        _label.text = "ab\n<href=a#n##Shop/>";
        _host.Step();

        var boxes = _label.HrefInfos[0].boxes;
        // Code that needs the link's position must not rely on the first box: here the visible one
        // is the second.
        Assert.Equal(2, boxes.Count);
        Assert.Equal((0f, 0f), (boxes[0].Width, boxes[0].Height));
        Assert.True(boxes[1].Width > 0);
        // The 6 are the glyphs of "ab" and "Shop"; the line break has no quad, and the empty box
        // adds no underline segment.
        Assert.Equal(4 * (6 + Segments(boxes[1].Width)), _label.MeshVertexCount);
    }

    [Fact]
    public void A_label_without_links_ignores_clicks()
    {
        _label.text = "no links here";
        _host.Step();
        _host.Click(WidgetUi.ScreenOf(_label.SceneObject, _label.rect.Center));
        Assert.Empty(_clicks);
    }

    /// <summary>Box width, segment length and inked share → the quads' (left, right) from the box's left edge.</summary>
    public static TheoryData<float, float, float, (float Left, float Right)[]> Underlines => new()
    {
        {
            96, 10, 1,
            [(0, 13), (8.5f, 21.5f), (18.5f, 31.5f), (28.5f, 41.5f), (38.5f, 51.5f), (48.5f, 61.5f), (58.5f, 71.5f), (68.5f, 81.5f), (78.5f, 91.5f), (89.3925f, 94.6575f)]
        },
        { 8, 10, 1, [(0, 7.44f)] },
        { 8, 10, 0.5f, [(0, 3.72f)] },
        { 8, 10, 0, [(0, 0)] },
        { 8, 0, 1, [] },
        { 0, 10, 1, [] },
    };

    /// <summary>
    /// With width 96 and length 10 there are ten quads. The inner ones are 13 wide and start 10
    /// apart, so neighbours overlap by 3 and leave no gap, and the last is shorter to fit the
    /// remaining 6. An inked share of 0.5 halves 7.44 to 3.72, and a share of 0 still yields one
    /// quad of no width, while a zero length or width yields none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Underlines))]
    public void Underline_segments_follow_the_box_width(float width, float length, float inked, (float Left, float Right)[] expected)
    {
        _label.text = "x";
        _host.Step();
        var info = _label.HrefLineInfo;
        info.m_SingleLineLength = length;
        info.m_BrokenLineRario = inked;
        var record = new HyperlinkClick.HrefInfo { color = new HyperlinkClick.ColorF(0, 1, 0, 1) };
        // The box starts at x 100 and y 50, which explains the 100 added to the expected edges and
        // the heights 51 (50 + 1) and 47 (51 - 4).
        record.boxes.Add(new LocalRect(100, 50, width, 20));
        var mesh = new MeshBuilder();

        _label.DrawUnderLine(mesh, _label.GetGenerationSettings(_label.rect.Size), [record], info);

        Assert.Equal(expected.Length * 4, mesh.VertexCount);
        for (var q = 0; q < expected.Length; q++)
        {
            // Corners run from upper left to upper right, lower right and lower left, so 0 and 3
            // share the left edge and 1 and 2 the right.
            var quad = mesh.Vertices.Slice(q * 4, 4).ToArray();
            Assert.Equal(expected[q].Left + 100, quad[0].Position.X, 3);
            Assert.Equal(expected[q].Right + 100, quad[1].Position.X, 3);
            Assert.Equal(quad[1].Position.X, quad[2].Position.X);
            Assert.Equal(quad[0].Position.X, quad[3].Position.X);
            Assert.Equal((51f, 51f, 47f, 47f), (quad[0].Position.Y, quad[1].Position.Y, quad[2].Position.Y, quad[3].Position.Y));
            Assert.All(quad, v => Assert.Equal(new Color(0, 255, 0), v.Color));
        }
    }

    /// <summary>
    /// Includes all four edges, unlike the click test, because the outermost glyph corners lie
    /// exactly on the bounds.
    /// </summary>
    private static bool Holds(LocalRect box, Vector2 p) =>
        p.X >= box.XMin && p.X <= box.XMax && p.Y >= box.YMin && p.Y <= box.YMax;

    /// <summary>
    /// Assumes the label's default segment length of 10; a started segment counts as a whole one,
    /// so a width of 96 gives 10 and a width of 0 gives none.
    /// </summary>
    private static int Segments(float width) => (int)Math.Ceiling(width / 10);

    private static int GlyphCount(string output)
    {
        // The output text still carries colour tags, which draw nothing and must go before
        // counting; spaces and line breaks have no quads either.
        var plain = System.Text.RegularExpressions.Regex.Replace(output, "</?color[^>]*>", "");
        return plain.Count(c => c is not (' ' or '\n'));
    }
}
