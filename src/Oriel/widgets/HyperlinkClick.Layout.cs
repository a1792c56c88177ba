/*
 * Measures, draws and hit-tests the label's converted display text. A mesh build lays out
 * m_OutputText, emits one quad per glyph, derives each link's rectangles from its vertex range,
 * and then draws underlines from those rectangles, so that order matters. Clicks read the same
 * rectangles, which stay as the last build left them. Converting a new text creates fresh link
 * records with empty boxes, so its links take no clicks until the mesh is built again.
 */
using System.Numerics;
using Oriel.Engine;

public partial class HyperlinkClick
{
    private const int FullBlock = 0x2588;

    private readonly List<Vector3> _vertexPositions = new();
    /// <summary>
    /// Kept apart from cachedTextGenerator, because laying out the single underline glyph there
    /// would replace the label's own layout.
    /// </summary>
    private TextGenerator? _underlineGenerator;

    /// <summary>Width of the display text on one line per paragraph, unless the rectangle's own width rules.</summary>
    public override float preferredWidth
    {
        get
        {
            var width = cachedTextGeneratorForLayout.GetPreferredWidth(m_OutputText, GetGenerationSettings(Vector2.Zero)) / pixelsPerUnit;
            var fitter = GetComponent<ContentSizeFitter>();
            // In effect the smaller of text width and rectangle width: with a rectangle of 120, a
            // text of 80 gives 80 and a text of 180 gives 120. A preferred-size fitter or
            // horizontal overflow lifts that cap and returns 180.
            if (fitter is { horizontalFit: FitMode.PreferredSize } || width < Rect.SizeDelta.X || horizontalOverflow == HorizontalWrapMode.Overflow)
                return width;
            return Rect.SizeDelta.X;
        }
    }

    /// <summary>Height of the display text wrapped at the label's width, unless the rectangle's own height rules.</summary>
    public override float preferredHeight
    {
        get
        {
            // Wrapping uses the current rectangle width, so the result is only right once the
            // width is settled.
            var height = cachedTextGeneratorForLayout.GetPreferredHeight(m_OutputText, GetGenerationSettings(new Vector2(rect.Width, 0))) / pixelsPerUnit;
            var fitter = GetComponent<ContentSizeFitter>();
            if (fitter is { verticalFit: FitMode.PreferredSize } || height < Rect.SizeDelta.Y || verticalOverflow == VerticalWrapMode.Overflow)
                return height;
            return Rect.SizeDelta.Y;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isHaveHref)
            return;
        // Boxes are in the label's local units, so the screen point must be converted before the
        // comparison.
        if (!RectLayout.ScreenPointToLocalPoint(SceneObject, eventData.Position, out var local))
            return;
        foreach (var info in m_HrefInfos)
        {
            foreach (var box in info.boxes)
            {
                if (box.Contains(local))
                {
                    // The first box hit, in link order, ends the search, even when no receiver is
                    // set.
                    strAction?.Invoke(info.url);
                    return;
                }
            }
        }
    }

    protected override void OnPopulateMesh(MeshBuilder toFill)
    {
        var font = this.font;
        if (font is null)
            return;
        var settings = GetGenerationSettings(rect.Size);
        var generator = cachedTextGenerator;
        generator.Populate(m_OutputText, settings);
        var vertices = generator.Vertices;
        if (vertices.Count == 0)
        {
            toFill.Clear();
            // Without this, rectangles from the previous build would go on taking clicks although
            // nothing is drawn.
            ClearBoxes();
            return;
        }

        // The generator works in scaled pixels; multiplying by this brings positions back to local
        // units.
        var unit = 1f / settings.ScaleFactor;
        var first = new Vector2(vertices[0].Position.X, vertices[0].Position.Y) * unit;
        // The whole text moves by the one offset that puts its first vertex on the pixel grid,
        // which keeps glyph spacing unchanged. Offsets shorter than about 0.00001 units are
        // ignored.
        var snap = PixelAdjustPoint(first) - first;
        var snapped = snap.LengthSquared() >= 9.999999e-11f;
        toFill.Clear();
        _vertexPositions.Clear();
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            v.Position *= unit;
            if (snapped)
            {
                v.Position.X += snap.X;
                v.Position.Y += snap.Y;
            }

            m_TempVerts[i & 3] = v;
            if ((i & 3) == 3)
                toFill.AddQuad(m_TempVerts);
            // Stored after scaling and snapping, at the generator's own index, because startIndex
            // and endIndex count those vertices and the boxes must match what is drawn.
            _vertexPositions.Add(v.Position);
        }

        CalculateBoundBoxInfo(_vertexPositions, m_HrefInfos);
        DrawUnderLine(toFill, settings, m_HrefInfos, m_HrefLineInfo);
    }

    private void ClearBoxes()
    {
        foreach (var info in m_HrefInfos)
            info.boxes.Clear();
    }

    /// <summary>One rectangle per drawn line of each link: a new line starts where a vertex lies
    /// left of and below the one before it.</summary>
    private static void CalculateBoundBoxInfo<T>(List<Vector3> positions, List<T> infos)
        where T : BoxInfo
    {
        foreach (var info in infos)
        {
            info.boxes.Clear();
            // Ranges come from a layout without size limits, so the drawn text can have fewer
            // vertices; a link wholly past the end gets no box.
            if (info.startIndex >= positions.Count)
                continue;
            var start = positions[info.startIndex];
            var (min, max) = (new Vector2(start.X, start.Y), new Vector2(start.X, start.Y));
            for (var i = info.startIndex; i < info.endIndex && i < positions.Count; i++)
            {
                var p = new Vector2(positions[i].X, positions[i].Y);
                // Both tests are strict, so steps inside a glyph's quad, which change only x or
                // only y, don't split the box. The vertex before the link is compared too: a link
                // that opens a new line first adds a zero-size box, which gets no underline
                // because its segment count is 0.
                if (i >= 1 && positions[i - 1].X > p.X && positions[i - 1].Y > p.Y)
                {
                    info.boxes.Add(LocalRect.FromPoints(min, max));
                    (min, max) = (p, p);
                }
                else
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }

            info.boxes.Add(LocalRect.FromPoints(min, max));
        }
    }

    /// <summary>A segmented line under every link rectangle, in the link colour, made of copies
    /// of the "_" glyph's quad so it carries the font's texture.</summary>
    internal void DrawUnderLine<T>(MeshBuilder toFill, TextSettings settings, List<T> infos, LineInfo info)
        where T : BoxInfo
    {
        if (infos.Count == 0)
            return;
        var generator = _underlineGenerator ??= new TextGenerator();
        // The full block's middle is fully inked; the thin "_" is only partly inked at small
        // sizes, and the overlapping segments would then show as stripes.
        var solid = !settings.Font.GetGlyph(FullBlock, settings.PixelSize).IsFallback;
        generator.Populate(solid ? "\u2588" : "_", settings);
        if (generator.VertexCount < 4)
            return;
        Span<MeshVertex> template = [generator.Vertices[0], generator.Vertices[1], generator.Vertices[2], generator.Vertices[3]];

        // Every corner samples the middle of the glyph: the whole glyph stretched over each
        // segment would fade at the segment ends and draw a dotted line.
        var middle = (template[0].Uv0 + template[2].Uv0) / 2;
        for (var k = 0; k < 4; k++)
            template[k].Uv0 = template[k].Uv0 with { X = middle.X, Y = middle.Y };
        var (offset, thickness, length, inked) = (info.m_LineOffset, info.m_LineHeight, info.m_SingleLineLength, info.m_BrokenLineRario);
        var (single, extra, shift0) = (info.m_SingleLineRatio, info.m_LineRatio, info.m_OffsetRatio);
        foreach (var record in infos)
        {
            var color = record.color.ToColor();
            foreach (var box in record.boxes)
            {
                // The running offset from the box's left edge starts again for each rectangle.
                currentLineLength = 0;
                // A box 25 wide with segments of 10 gives 3 segments; a width of 0 gives none.
                var count = Math.Ceiling(box.Width / length);
                // A zero or undefined segment length gives no finite count: no line.
                if (double.IsNaN(count) || double.IsInfinity(count) || count < 1 || count > 100_000)
                    continue;
                var n = (int)count;
                // Segments are drawn longer than their step so that neighbours overlap: with 1.2
                // and 0.1, a step of 10 draws 13 units. An inked ratio below 1 shortens them, and
                // 0.5 leaves gaps by drawing 6.5.
                var r = n == 1 ? single : single + extra;
                var g = length;
                for (var j = 0; j < n; j++)
                {
                    var shift = j == 0 ? shift0 : (r - 1) / 2;
                    // Shortens a partial last segment to allow for its stretch. For width 25 and
                    // length 10, g becomes 25 - 20 - 1.95 = 3.05, and the segment runs from about
                    // 19.5 to 23.5, inside the box. An exact multiple such as 20 keeps the full
                    // length.
                    if (j == n - 1 && box.Width - (length * (n - 1)) < length)
                        g = box.Width - (length * (n - 1)) - (1.5f * r);
                    // Later segments start early by half their extra length, so the overlap is
                    // shared between both ends: the second runs from 8.5 to 21.5.
                    var left = box.XMin + currentLineLength - (shift * g);
                    var right = left + (inked * r * g);
                    // Y grows upwards here: the offset raises the line from the box's bottom edge,
                    // and the thickness extends down from there.
                    var top = box.YMin + offset;
                    var bottom = top - thickness;
                    m_TempVerts[0] = Corner(template[0], left, top, color);
                    m_TempVerts[1] = Corner(template[1], right, top, color);
                    m_TempVerts[2] = Corner(template[2], right, bottom, color);
                    m_TempVerts[3] = Corner(template[3], left, bottom, color);
                    toFill.AddQuad(m_TempVerts);
                    currentLineLength += g;
                }
            }
        }
    }

    private static MeshVertex Corner(MeshVertex template, float x, float y, Color color)
    {
        template.Position = new Vector3(x, y, 0);
        template.Color = color;
        return template;
    }
}
