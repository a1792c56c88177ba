using System.Numerics;
using System.Text;

namespace Oriel.Engine;

/// <summary>
/// Lays text out in a rectangle from a <see cref="FontAtlas"/> and gives its mesh: four
/// vertices per drawn character in text order (top left, top right, bottom right, bottom left),
/// none for spaces, line breaks and rich-text tags. Positions are pixels measured from the
/// rectangle's pivot, y up; divide by <see cref="TextSettings.ScaleFactor"/> for canvas units.
/// Lines wrap at spaces, or between ideographs, when the width runs out. The window and the
/// headless side lay out alike. Reused between layouts, so a layout allocates only while its
/// lists grow. Main thread.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<Item> _items = new();
    private readonly List<Color> _colorStack = new();
    private readonly List<(int Start, int End, float Width)> _lineRanges = new();
    private readonly StringBuilder _linkText = new();

    /// <summary>The vertices of the last <see cref="Populate"/>.</summary>
    public List<MeshVertex> Vertices { get; } = new();

    /// <summary>Every laid-out character, drawn or blank, in text order (tags are left out).</summary>
    public List<TextCharInfo> Characters { get; } = new();

    public List<TextLineInfo> Lines { get; } = new();

    /// <summary>The links of the text, in order, when rich text is on.</summary>
    public List<TextLink> Links { get; } = new();

    public int VertexCount => Vertices.Count;

    public int CharacterCount => Characters.Count;

    public int LineCount => Lines.Count;

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The font atlas's size at the last layout: the texture coordinates are fractions of it.</summary>
    public (int Width, int Height) AtlasSize { get; private set; }

    /// <summary>Lays the text out and makes its vertices. False when no vertex came out.</summary>
    public bool Populate(string text, in TextSettings settings)
    {
        Layout(text, settings, settings.HorizontalOverflow == HorizontalWrapMode.Wrap, emit: true);
        return Vertices.Count > 0;
    }

    /// <summary>Width of the widest line when nothing wraps, in pixels.</summary>
    public float GetPreferredWidth(string text, in TextSettings settings)
    {
        Layout(text, settings, wrap: false, emit: false);
        return Size.X;
    }

    /// <summary>Height of all lines, wrapped at the settings' width when they wrap, in pixels.</summary>
    public float GetPreferredHeight(string text, in TextSettings settings)
    {
        Layout(text, settings, settings.HorizontalOverflow == HorizontalWrapMode.Wrap, emit: false);
        return Size.Y;
    }

    /// <summary>Index of the link whose characters' boxes (pen advance by line height, in the
    /// generator's pixels from the pivot) hold the point, or -1.</summary>
    public int FindLinkAt(Vector2 pixelPoint)
    {
        for (var l = 0; l < Links.Count; l++)
        {
            var link = Links[l];
            for (var c = link.FirstCharacter; c < link.FirstCharacter + link.CharacterCount; c++)
            {
                var info = Characters[c];
                var height = Lines[info.Line].Height;
                if (pixelPoint.X >= info.CursorPos.X && pixelPoint.X < info.CursorPos.X + info.Advance
                    && pixelPoint.Y <= info.CursorPos.Y && pixelPoint.Y > info.CursorPos.Y - height)
                {
                    return l;
                }
            }
        }

        return -1;
    }

    private void Layout(string text, in TextSettings settings, bool wrap, bool emit)
    {
        ArgumentNullException.ThrowIfNull(settings.Font);
        text ??= "";
        Vertices.Clear();
        Characters.Clear();
        Lines.Clear();
        Links.Clear();
        var font = settings.Font;
        var size = settings.PixelSize;
        var scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
        font.Prepare(text, size);
        Parse(text, settings, font, size);
        AtlasSize = (font.Width, font.Height);

        var lineHeight = (int)MathF.Round(FontAtlas.LineHeight(size) * (settings.LineSpacing > 0 ? settings.LineSpacing : 1f));
        BreakLines(wrap ? settings.Extents.X * scale : float.PositiveInfinity);
        var width = 0f;
        foreach (var range in _lineRanges)
            width = MathF.Max(width, range.Width);
        var lineCount = _lineRanges.Count;
        var boxHeight = settings.Extents.Y * scale;
        if (emit && settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // Whole lines only: a line that would cross the bottom edge is dropped with those after it.
            lineCount = Math.Min(lineCount, (int)MathF.Floor((boxHeight + 0.001f) / lineHeight));
        }

        Size = new Vector2(width, _lineRanges.Count * lineHeight);
        if (!emit)
            return;

        var boxWidth = settings.Extents.X * scale;
        var left = -settings.Pivot.X * boxWidth;
        var bottom = -settings.Pivot.Y * boxHeight;
        var blockHeight = lineCount * lineHeight;
        var column = (int)settings.Alignment % 3;
        var row = (int)settings.Alignment / 3;
        var top = MathF.Round(row switch
        {
            0 => bottom + boxHeight,
            1 => bottom + ((boxHeight + blockHeight) / 2),
            _ => bottom + blockHeight,
        });

        var nextLink = 0;
        for (var line = 0; line < lineCount; line++)
        {
            var (start, end, lineWidth) = _lineRanges[line];
            var lineTop = top - (line * lineHeight);
            var x = MathF.Round(column switch
            {
                0 => left,
                1 => left + ((boxWidth - lineWidth) / 2),
                _ => left + boxWidth - lineWidth,
            });
            Lines.Add(new TextLineInfo(start < _items.Count ? _items[start].SourceIndex : text.Length, lineTop, lineHeight));
            for (var i = start; i < end; i++)
            {
                var item = _items[i];
                while (nextLink < Links.Count && Links[nextLink].FirstCharacter <= i)
                    Links[nextLink++].StartAt(Vertices.Count);
                if (item.Link >= 0)
                    Links[item.Link].CharacterCount++;
                Characters.Add(new TextCharInfo(item.SourceIndex, new Vector2(x, lineTop), item.Glyph.Advance, line));
                if (item.Glyph.HasImage)
                {
                    AddQuad(item, x, lineTop, font);
                    if (item.Link >= 0)
                        Links[item.Link].EndVertex = Vertices.Count;
                }

                x += item.Glyph.Advance;
            }
        }

        // Links after the last shown character (empty, or truncated away) start and end there.
        while (nextLink < Links.Count)
            Links[nextLink++].StartAt(Vertices.Count);
        FinishLinks(text);
    }

    private void FinishLinks(string text)
    {
        for (var l = 0; l < Links.Count; l++)
        {
            var link = Links[l];
            _linkText.Clear();
            for (var c = link.FirstCharacter; c < link.FirstCharacter + link.CharacterCount; c++)
            {
                var info = Characters[c];
                _linkText.Append(text, info.CharIndex, char.IsHighSurrogate(text[info.CharIndex]) && info.CharIndex + 1 < text.Length ? 2 : 1);
            }

            link.Text = _linkText.ToString();
        }
    }

    private void AddQuad(Item item, float penX, float lineTop, FontAtlas font)
    {
        var glyph = item.Glyph;
        var x0 = penX + glyph.OffsetX;
        var y0 = lineTop - glyph.OffsetY;
        var x1 = x0 + glyph.Width;
        var y1 = y0 - glyph.Height;
        var u0 = glyph.AtlasX / (float)font.Width;
        var v0 = glyph.AtlasY / (float)font.Height;
        var u1 = (glyph.AtlasX + glyph.Width) / (float)font.Width;
        var v1 = (glyph.AtlasY + glyph.Height) / (float)font.Height;
        Vertices.Add(new MeshVertex(new Vector3(x0, y0, 0), item.Color, new Vector2(u0, v0)));
        Vertices.Add(new MeshVertex(new Vector3(x1, y0, 0), item.Color, new Vector2(u1, v0)));
        Vertices.Add(new MeshVertex(new Vector3(x1, y1, 0), item.Color, new Vector2(u1, v1)));
        Vertices.Add(new MeshVertex(new Vector3(x0, y1, 0), item.Color, new Vector2(u0, v1)));
    }

    /// <summary>Splits the text into characters with their colours and links, tags taken out.</summary>
    private void Parse(string text, in TextSettings settings, FontAtlas font, int size)
    {
        _items.Clear();
        _colorStack.Clear();
        var color = settings.Color;
        var link = -1;
        var i = 0;
        while (i < text.Length)
        {
            if (settings.RichText && text[i] == '<' && RichTextTag.TryRead(text, i, out var tag))
            {
                switch (tag.Kind)
                {
                    case RichTextTagKind.Color:
                        _colorStack.Add(color);
                        color = tag.Color with { A = (byte)(tag.Color.A * settings.Color.A / 255) };
                        break;
                    case RichTextTagKind.ColorEnd when _colorStack.Count > 0:
                        color = _colorStack[^1];
                        _colorStack.RemoveAt(_colorStack.Count - 1);
                        break;
                    case RichTextTagKind.Link:
                        Links.Add(new TextLink(tag.LinkId, _items.Count));
                        link = Links.Count - 1;
                        break;
                    case RichTextTagKind.LinkEnd:
                        link = -1;
                        break;
                }

                i += tag.Length;
                continue;
            }

            var rune = Rune.GetRuneAt(text, i);
            var glyph = rune.Value == '\n' ? default : font.GetGlyph(rune.Value, size);
            _items.Add(new Item(rune.Value, i, color, link, glyph));
            i += rune.Utf16SequenceLength;
        }
    }

    private void BreakLines(float limit)
    {
        _lineRanges.Clear();
        var start = 0;
        var pen = 0f;
        var lastBreak = -1; // item index a line may start at
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Codepoint == '\n')
            {
                _lineRanges.Add((start, i + 1, Trimmed(start, i)));
                start = i + 1;
                pen = 0;
                lastBreak = -1;
                continue;
            }

            if (i > start && BreakAllowedBefore(i))
                lastBreak = i;
            var advance = item.Glyph.Advance;
            if (pen + advance > limit && i > start && !IsSpace(item.Codepoint))
            {
                var at = lastBreak > start ? lastBreak : i;
                _lineRanges.Add((start, at, Trimmed(start, at)));
                start = at;
                lastBreak = -1;
                pen = 0;
                for (var k = start; k < i; k++)
                    pen += _items[k].Glyph.Advance;
            }

            pen += advance;
        }

        _lineRanges.Add((start, _items.Count, Trimmed(start, _items.Count)));
    }

    /// <summary>A line's width without the spaces (and break) that end it.</summary>
    private float Trimmed(int start, int end)
    {
        var last = end;
        while (last > start && (IsSpace(_items[last - 1].Codepoint) || _items[last - 1].Codepoint == '\n'))
            last--;
        var width = 0f;
        for (var k = start; k < last; k++)
            width += _items[k].Glyph.Advance;
        return width;
    }

    private bool BreakAllowedBefore(int i)
    {
        var previous = _items[i - 1].Codepoint;
        var current = _items[i].Codepoint;
        return (IsSpace(previous) && !IsSpace(current)) || IsWide(previous) || IsWide(current);
    }

    private static bool IsSpace(int codepoint) => codepoint is ' ' or '\t' or 0x3000;

    /// <summary>Ideographs, kana and hangul, which break between any two of them.</summary>
    private static bool IsWide(int c) =>
        c is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFF60) or (>= 0x20000 and <= 0x3FFFF);

    private readonly record struct Item(int Codepoint, int SourceIndex, Color Color, int Link, Glyph Glyph);
}
