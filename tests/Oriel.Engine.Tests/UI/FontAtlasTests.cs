/*
 * Checks a font atlas built from a font file with no window open: text sizes, glyph pictures,
 * growth, the missing-file error and the shared default atlas. The tests mostly compare results of
 * FontAtlas with each other, so no glyph widths of the font are written down here. Coverage copies
 * a glyph's pixels out of the atlas, and Overlap compares two glyph rectangles. The last test
 * changes the static DefaultFontPath, so it has to put it back.
 */
namespace Oriel.Engine.Tests;

/// <summary>The atlas with the player's own font, without a window: the metrics the headless side lays text out with.</summary>
public sealed class FontAtlasTests
{
    [Fact]
    public void Measures_latin_and_chinese_text_without_a_window()
    {
        // The default path is the Fonts folder beside the binaries, where the build copies the font.
        var atlas = new FontAtlas(FontAtlas.DefaultFontPath);

        var latin = atlas.Measure("AB", 32);
        var chinese = atlas.Measure("欢迎", 32);

        Assert.True(atlas.GetGlyph('A', 32).Advance > 0);
        Assert.Equal(atlas.GetGlyph('A', 32).Advance + atlas.GetGlyph('B', 32).Advance, latin.X);
        Assert.Equal(atlas.GetGlyph('欢', 32).Advance + atlas.GetGlyph('迎', 32).Advance, chinese.X);
        Assert.True(chinese.X > latin.X, $"two ideographs ({chinese.X}) should be wider than two capitals ({latin.X})");
        Assert.Equal(32, latin.Y);
        // The width is that of the widest line, here the ideographs, and the height is two lines
        // of 32.
        Assert.Equal(new System.Numerics.Vector2(chinese.X, 64), atlas.Measure("AB\n欢迎", 32));
        // A fresh atlas measures the same, so widths do not depend on which glyphs and sizes were
        // asked for before.
        Assert.Equal(atlas.Measure("欢迎", 20).X, new FontAtlas(FontAtlas.DefaultFontPath).Measure("欢迎", 20).X);
    }

    [Fact]
    public void Each_ideograph_gets_its_own_shape_and_missing_characters_the_question_mark()
    {
        var atlas = new FontAtlas(FontAtlas.DefaultFontPath);
        var huan = atlas.GetGlyph('欢', 32);
        var ying = atlas.GetGlyph('迎', 32);
        var question = atlas.GetGlyph('?', 32);

        // A font without CJK would give both the same box (or nothing); the shapes must differ.
        Assert.True(huan.HasImage && ying.HasImage);
        Assert.False(huan.IsFallback || ying.IsFallback);
        Assert.NotEqual(Coverage(atlas, huan), Coverage(atlas, ying));
        Assert.Contains(Coverage(atlas, huan), alpha => alpha > 200);

        var privateUse = atlas.GetGlyph(0xE000, 32);
        Assert.True(privateUse.IsFallback);
        // The fallback points at the question mark's own place in the atlas instead of taking up a
        // second one.
        Assert.Equal((question.AtlasX, question.AtlasY, question.Advance), (privateUse.AtlasX, privateUse.AtlasY, privateUse.Advance));

        var space = atlas.GetGlyph(' ', 32);
        Assert.False(space.HasImage);
        Assert.True(space.Advance > 0);
        // U+3000, the ideographic space, is as wide as an ideograph, while U+200B, the zero-width
        // space, takes no width.
        Assert.Equal(atlas.GetGlyph('一', 32).Advance, atlas.GetGlyph(0x3000, 32).Advance);
        Assert.Equal(0, atlas.GetGlyph(0x200B, 32).Advance);
    }

    [Fact]
    public void Growing_keeps_every_placed_glyph_and_its_pixels()
    {
        // 64x64 is 4096 pixels, about seven cells of 24x24, so the 300 ideographs below force the
        // atlas to grow.
        var atlas = new FontAtlas(FontAtlas.DefaultFontPath, initialSize: 64);
        var first = atlas.GetGlyph('A', 24);
        var firstPixels = Coverage(atlas, first);

        var text = string.Concat(Enumerable.Range(0x4E00, 300).Select(c => (char)c));
        atlas.Prepare(text, 24);

        Assert.True(atlas.Width >= 256 && atlas.Height >= 256, $"the atlas should have grown from 64x64, is {atlas.Width}x{atlas.Height}");
        Assert.Equal(first, atlas.GetGlyph('A', 24));
        // Coverage works out its offsets from the current Width, so this holds only if growth
        // moved the old rows to the new row length.
        Assert.Equal(firstPixels, Coverage(atlas, first));

        // Fallback glyphs share the question mark's rectangle and would count as overlapping each
        // other, so they are left out.
        var placed = text.Select(c => atlas.GetGlyph(c, 24)).Append(first).Where(g => g.HasImage && !g.IsFallback).ToList();
        Assert.All(placed, g => Assert.True(g.AtlasX >= 0 && g.AtlasY >= 0 && g.AtlasX + g.Width <= atlas.Width && g.AtlasY + g.Height <= atlas.Height));
        for (var i = 0; i < placed.Count; i++)
        {
            for (var j = i + 1; j < placed.Count; j++)
                Assert.False(Overlap(placed[i], placed[j]), $"glyphs U+{placed[i].Codepoint:X4} and U+{placed[j].Codepoint:X4} overlap in the atlas");
        }
    }

    [Fact]
    public void A_missing_font_file_is_reported_with_its_path()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Fonts", "NoSuchFont.ttf");
        var error = Assert.Throws<FileNotFoundException>(() => new FontAtlas(path));
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void The_default_atlas_loads_on_a_worker_while_a_host_runs_and_its_error_surfaces_where_it_is_taken()
    {
        var shipped = FontAtlas.DefaultFontPath;
        try
        {
            using var host = new HeadlessHost();
            FontAtlas.DefaultFontPath = shipped;
            FontAtlas.LoadDefaultInBackground();
            var atlas = FontAtlas.Default;
            Assert.Same(atlas, FontAtlas.Default);
            Assert.True(atlas.GetGlyph('欢', 32).HasImage);

            // Once built, the atlas is the main thread's again (a thread of its own: a waited task may run inline).
            Exception? error = null;
            // Record.Exception keeps the error from escaping the thread and ending the process,
            // and Join makes sure it is set before it is read.
            var other = new Thread(() => error = Record.Exception(() => atlas.GetGlyph('迎', 32)));
            other.Start();
            other.Join();
            Assert.Contains("main thread", Assert.IsType<InvalidOperationException>(error).Message, StringComparison.Ordinal);

            // With the path changed, the atlas built above is no longer handed out. The load error
            // does not come from the call that starts the load but from reading Default.
            var missing = Path.Combine(AppContext.BaseDirectory, "Fonts", "NoSuchFont.ttf");
            FontAtlas.DefaultFontPath = missing;
            FontAtlas.LoadDefaultInBackground();
            Assert.Contains(missing, Assert.Throws<FileNotFoundException>(() => FontAtlas.Default).Message, StringComparison.Ordinal);
        }
        finally
        {
            FontAtlas.DefaultFontPath = shipped;
        }
    }

    /// <summary>
    /// Returns the second byte of each pixel in the glyph's rectangle, row by row, so glyphs can be
    /// compared wherever they lie in the atlas.
    /// </summary>
    private static byte[] Coverage(FontAtlas atlas, Glyph glyph)
    {
        var alpha = new byte[glyph.Width * glyph.Height];
        for (var y = 0; y < glyph.Height; y++)
        {
            for (var x = 0; x < glyph.Width; x++)
                alpha[(y * glyph.Width) + x] = atlas.Pixels[((((glyph.AtlasY + y) * atlas.Width) + glyph.AtlasX + x) * FontAtlas.BytesPerPixel) + 1];
        }

        return alpha;
    }

    /// <summary>
    /// Strict comparisons let rectangles touch: one at x 0 with width 10 and one at x 10 do not
    /// overlap.
    /// </summary>
    private static bool Overlap(Glyph a, Glyph b) =>
        a.AtlasX < b.AtlasX + b.Width && b.AtlasX < a.AtlasX + a.Width
        && a.AtlasY < b.AtlasY + b.Height && b.AtlasY < a.AtlasY + a.Height;
}
