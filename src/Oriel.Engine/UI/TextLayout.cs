using System.Numerics;

namespace Oriel.Engine;

/// <summary>
/// Text placed as glyphs of a <see cref="FontAtlas"/>: one quad per drawn character in text
/// order (none for spaces, line breaks or invisible characters), lines one
/// <see cref="FontAtlas.LineHeight"/> apart. Positions are in the text block, origin at its
/// top left, y down. No kerning: the window and the headless side place glyphs alike.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(GlyphQuad[] quads, Vector2 size, int lineCount)
    {
        Quads = quads;
        Size = size;
        LineCount = lineCount;
    }

    public IReadOnlyList<GlyphQuad> Quads { get; }

    /// <summary>Width of the widest line (sum of advances) and height of all lines.</summary>
    public Vector2 Size { get; }

    public int LineCount { get; }

    /// <summary>Lays a text out. <paramref name="lineAlignment"/> places each line across the
    /// block's width: 0 left, 0.5 centred, 1 right.</summary>
    public static TextLayout Build(FontAtlas atlas, string text, int fontSize, float lineAlignment = 0f)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(text);
        atlas.Prepare(text, fontSize);
        var lineHeight = FontAtlas.LineHeight(fontSize);
        var quads = new List<GlyphQuad>(text.Length);
        var lineWidths = new List<float>();
        var lineStarts = new List<int> { 0 };
        var pen = 0f;
        var index = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                lineWidths.Add(pen);
                lineStarts.Add(quads.Count);
                pen = 0;
            }
            else
            {
                var glyph = atlas.GetGlyph(rune.Value, fontSize);
                if (glyph.HasImage)
                    quads.Add(new GlyphQuad(index, glyph, new Vector2(pen + glyph.OffsetX, (lineWidths.Count * lineHeight) + glyph.OffsetY)));
                pen += glyph.Advance;
            }

            index += rune.Utf16SequenceLength;
        }

        lineWidths.Add(pen);
        var width = lineWidths.Max();
        var placed = quads.ToArray();
        for (var line = 0; line < lineWidths.Count; line++)
        {
            // Whole pixels keep glyphs on the pixel grid, so they stay sharp.
            var shift = MathF.Round((width - lineWidths[line]) * lineAlignment);
            var end = line + 1 < lineStarts.Count ? lineStarts[line + 1] : placed.Length;
            for (var i = lineStarts[line]; i < end; i++)
                placed[i] = placed[i] with { Position = placed[i].Position + new Vector2(shift, 0) };
        }

        return new TextLayout(placed, new Vector2(width, lineWidths.Count * lineHeight), lineWidths.Count);
    }
}
