/*
 * Checks text layout from glyph advances to finished mesh. Most tests put a label on a canvas,
 * step the host and read the mesh or the label's cached generator; the wrapping test runs a
 * generator by itself. Two units are in play: the generator and the atlas work in screen pixels,
 * while the mesh and preferred sizes are in canvas units, so results are divided by the canvas
 * scale wherever it is not 1. Expected widths come from the atlas, not from fixed numbers, so they
 * follow the font.
 */
using System.Numerics;

namespace Oriel.Engine.Tests;

/// <summary>Text layout with the player's font, as both renderers lay it out.</summary>
public sealed class TextLayoutTests
{
    private static readonly Color Red = new(255, 0, 0);

    [Fact]
    public void A_label_gives_four_vertices_per_drawn_character_in_text_order_and_none_for_spaces_or_tags()
    {
        using var host = new HeadlessHost();
        var label = Ui.Add<TextLabel>(Ui.Canvas(), "Label", new Vector2(800, 100));
        label.alignment = TextAnchor.MiddleLeft;
        label.text = "Go to <color=#FF0000>Shop</color> now 欢迎";
        host.Step();

        // The text without its spaces and tags, so that index q names both a character and its
        // quad.
        var drawn = "GotoShopnow欢迎";
        var vertices = label.MeshVertices.ToArray();
        Assert.Equal(4 * drawn.Length, vertices.Length);
        for (var q = 0; q < drawn.Length; q++)
        {
            var (tl, tr, br, bl) = (vertices[4 * q], vertices[(4 * q) + 1], vertices[(4 * q) + 2], vertices[(4 * q) + 3]);
            // Y points up in the mesh, hence the bottom corners have the smaller Y.
            Assert.True(tl.Position.X < tr.Position.X && tl.Position.Y == tr.Position.Y && tr.Position.X == br.Position.X && br.Position.Y < tr.Position.Y && bl.Position.X == tl.Position.X,
                $"quad {q} ('{drawn[q]}') is not top-left, top-right, bottom-right, bottom-left");
            // Left edges must keep rising, which holds only because the whole text fits on one
            // line.
            if (q > 0)
                Assert.True(tl.Position.X > vertices[4 * (q - 1)].Position.X, $"'{drawn[q]}' is not right of '{drawn[q - 1]}'");
            // "Goto" takes quads 0 to 3, so the four letters of "Shop" are quads 4 to 7.
            var inShop = q is >= 4 and < 8;
            Assert.Equal(inShop ? Red : Color.White, tl.Color);
        }

        // Triangles two per quad, over the quad's own vertices.
        Assert.Equal(6 * drawn.Length, label.MeshIndexCount);
        // The two triangles share the diagonal from top-left (0) to bottom-right (2).
        Assert.Equal([0, 1, 2, 2, 3, 0], label.MeshIndices[..6].ToArray());
    }

    [Fact]
    public void Advances_line_heights_and_preferred_sizes_follow_the_font_at_the_canvas_scale()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas(2560, 1440); // 2 pixels a unit: glyphs are made at 48 pixels
        var label = Ui.Add<TextLabel>(canvas, "Label", new Vector2(1000, 200));
        label.fontSize = 24;
        label.text = "Ab 欢 c";
        host.Step();

        var atlas = FontAtlas.Default;
        var generator = label.cachedTextGenerator;
        Assert.Equal(2f, label.pixelsPerUnit);
        // Unlike the mesh, the generator has an entry for spaces too, so its index matches the
        // text's index.
        Assert.Equal(label.text.Length, generator.CharacterCount);
        for (var i = 0; i < label.text.Length; i++)
        {
            Assert.Equal(i, generator.Characters[i].CharIndex);
            // Advances are those of the 48 pixel glyphs, 24 units times 2, and are not scaled back
            // here.
            Assert.Equal(atlas.GetGlyph(label.text[i], 48).Advance, generator.Characters[i].Advance);
        }

        var width = label.text.Sum(c => atlas.GetGlyph(c, 48).Advance);
        Assert.Equal(width / 2f, label.preferredWidth);
        Assert.Equal(24f, label.preferredHeight);
        // The line is 48 pixels high, which is the 24 units of the preferred height above.
        Assert.Equal(48, Assert.Single(generator.Lines).Height);

        // The mesh is in canvas units: the first glyph is about as wide as it is at 24 pixels.
        var quadWidth = label.MeshVertices[1].Position.X - label.MeshVertices[0].Position.X;
        Assert.Equal(atlas.GetGlyph('A', 48).Width / 2f, quadWidth, 3);

        // Wrapped at a narrow width: one line per word, the height follows.
        label.Rect.SizeDelta = new Vector2(20, 200);
        // No frame runs between the resize and the next read, so the layout is marked stale by
        // hand.
        label.SetLayoutDirty();
        // "Ab", "欢" and "c" take a line each.
        Assert.Equal(24f * 3, label.preferredHeight);
    }

    [Theory]
    [InlineData("alpha beta gamma", new[] { "alpha beta", "gamma" })]
    [InlineData("mmmmmmmmmm", new[] { "mmmm", "mmmm", "mm" })] // no space: cut where the width ends
    [InlineData("欢迎来到奥瑞尔", new[] { "欢迎", "来到", "奥瑞", "尔" })]
    [InlineData("one\ntwo three", new[] { "one", "two three" })]
    public void Lines_wrap_at_spaces_between_ideographs_and_at_line_breaks(string text, string[] expected)
    {
        using var host = new HeadlessHost();
        var atlas = FontAtlas.Default;
        var generator = new TextGenerator();
        var size = 30;

        // The width just holds the widest expected line, so the test holds for any font metrics.
        var settings = new TextSettings(atlas, size) { Extents = new Vector2(Fit(atlas, size, expected), 300) };
        generator.Populate(text, settings);

        Assert.Equal(expected.Length, generator.LineCount);
        for (var line = 0; line < expected.Length; line++)
        {
            var start = generator.Lines[line].StartCharIndex;
            // A line records only where it starts, so its end is the start of the next line or the
            // end of the text.
            var end = line + 1 < expected.Length ? generator.Lines[line + 1].StartCharIndex : text.Length;
            // The space or line break at which a line was cut stays in its slice: the first line
            // of "alpha beta gamma" is "alpha beta " before trimming.
            Assert.Equal(expected[line], text[start..end].TrimEnd(' ', '\n'));
        }
    }

    [Fact]
    public void Truncation_drops_whole_lines_that_cross_the_bottom_and_overflow_keeps_them()
    {
        using var host = new HeadlessHost();
        // At 30 units a line, two lines take 60 of the 70 units and the third would end at 90,
        // across the bottom edge.
        var label = Ui.Add<TextLabel>(Ui.Canvas(), "Label", new Vector2(1000, 70));
        label.fontSize = 30;
        label.text = "one\ntwo\nthree";
        label.verticalOverflow = VerticalWrapMode.Truncate;
        host.Step();
        Assert.Equal(4 * "onetwo".Length, label.MeshVertexCount);

        label.verticalOverflow = VerticalWrapMode.Overflow;
        host.Step();
        Assert.Equal(4 * "onetwothree".Length, label.MeshVertexCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -500, 50)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.LowerRight, 500, -50)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor alignment, float expectedX, float expectedY)
    {
        using var host = new HeadlessHost();
        var label = Ui.Add<TextLabel>(Ui.Canvas(), "Label", new Vector2(1000, 100));
        label.fontSize = 20;
        label.alignment = alignment;
        label.text = "Hi";
        host.Step();

        var generator = label.cachedTextGenerator;
        var line = generator.Lines[0];
        var width = generator.Characters.Sum(c => c.Advance);
        // The anchor values run row by row, three to a row: MiddleCenter is 4, so column 1 and row
        // 1; LowerRight is 8, so column 2 and row 2.
        var column = (int)alignment % 3;
        // Adds none, half or all of the text width to the line's start. This gives the point that
        // alignment pins to the rectangle's left edge, centre or right edge, at -500, 0 or 500.
        var anchorX = generator.Characters[0].CursorPos.X + (width * column / 2f);
        // The same downwards from the top of the line: none, half or all of its height, to meet
        // 50, 0 or -50.
        var anchorY = line.TopY - (line.Height * ((int)alignment / 3) / 2f);
        Assert.Equal(expectedX, anchorX, 0.6);
        Assert.Equal(expectedY, anchorY, 0.6);
    }

    [Fact]
    public void Glyphs_made_after_the_atlas_grew_rebuild_texts_drawn_before_with_their_new_coordinates()
    {
        using var host = new HeadlessHost();
        // An atlas of its own, small enough to be outgrown, leaves the shared default one
        // untouched.
        var small = new FontAtlas(FontAtlas.DefaultFontPath, initialSize: 64);
        var canvas = Ui.Canvas();
        var first = Ui.Add<TextLabel>(canvas, "First", new Vector2(400, 100));
        first.font = small;
        first.text = "A";
        host.Step();
        // Vertex 1 is the top-right corner of the "A".
        var before = first.MeshVertices[1].Uv0;

        var second = Ui.Add<TextLabel>(canvas, "Second", new Vector2(2000, 100));
        second.font = small;
        // 200 different ideographs cannot fit in 64 by 64 pixels, so drawing them forces the atlas
        // to grow after "A" was already drawn.
        second.text = string.Concat(Enumerable.Range(0x4E00, 200).Select(c => (char)c));
        host.Step();

        Assert.True(small.Width > 64);
        var glyph = small.GetGlyph('A', 32);
        // The first label was not changed itself. Its coordinates are fractions of the atlas size,
        // so without a rebuild they would point at the wrong pixels.
        Assert.NotEqual(before, first.MeshVertices[1].Uv0);
        // The right edge of the glyph is AtlasX + Width, divided by the atlas's new width; the top
        // edge below is AtlasY by its new height.
        Assert.Equal((glyph.AtlasX + glyph.Width) / (float)small.Width, first.MeshVertices[1].Uv0.X, 5);
        Assert.Equal(glyph.AtlasY / (float)small.Height, first.MeshVertices[1].Uv0.Y, 5);
    }

    /// <summary>A width that holds the widest expected line and not one character more.</summary>
    private static float Fit(FontAtlas atlas, int size, string[] lines) =>
        lines.Max(l => l.Sum(c => atlas.GetGlyph(c, size).Advance)) + 1;
}
