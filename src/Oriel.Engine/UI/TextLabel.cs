using System.Numerics;

namespace Oriel.Engine;

/// <summary>
/// Text drawn in its rectangle: font, size, colour, alignment, wrapping and overflow, and rich
/// text (&lt;color=#RRGGBB&gt;…&lt;/color&gt;; link tags are left out of the drawing too). The mesh
/// holds four vertices per drawn character in text order, none for spaces or tags. Glyphs are
/// rasterised at <see cref="pixelsPerUnit"/> times the font size, so text stays sharp on a
/// scaled canvas; the mesh is in canvas units. The font is the player's
/// (<see cref="FontAtlas.Default"/>) unless set.
/// </summary>
public class TextLabel : Graphic, ILayoutElement
{
    [Serialized("text")]
    private string _text = "";

    [Serialized("fontSize")]
    private int _fontSize = 32;

    [Serialized("alignment")]
    private TextAnchor _alignment = TextAnchor.MiddleCenter;

    [Serialized("horizontalOverflow")]
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;

    [Serialized("verticalOverflow")]
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Overflow;

    [Serialized("richText")]
    private bool _richText = true;

    [Serialized("lineSpacing")]
    private float _lineSpacing = 1f;

    private FontAtlas? _font;
    private TextGenerator? _generator;
    private TextGenerator? _layoutGenerator;
    private Vector2 _snapOffset;
    private (string? Text, float PixelsPerUnit, float Width, int Version) _preferredKey;
    private Vector2 _preferred;
    private int _layoutVersion;

    /// <summary>The source text, tags included.</summary>
    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value)
                return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public FontAtlas font
    {
        get => _font ?? FontAtlas.Default;
        set => Change(ref _font, value);
    }

    /// <summary>Height of one line in canvas units (glyphs are made at this times <see cref="pixelsPerUnit"/>).</summary>
    public int fontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, Math.Clamp(value, 1, FontAtlas.MaxFontSize));
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => Change(ref _alignment, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set => Change(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set => Change(ref _verticalOverflow, value);
    }

    public bool supportRichText
    {
        get => _richText;
        set => Change(ref _richText, value);
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, value);
    }

    /// <summary>Screen pixels per canvas unit where the label is drawn.</summary>
    public float pixelsPerUnit => RectLayout.PixelsPerUnit(SceneObject);

    /// <summary>The layout of the drawn text, as last built.</summary>
    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator();

    /// <summary>A second generator for measuring, so measuring never disturbs the drawn layout.</summary>
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    public override FontAtlas? mainFontAtlas => font;

    /// <summary>Width of the text on one line per paragraph, in canvas units.</summary>
    public virtual float preferredWidth
    {
        get
        {
            Measure();
            return _preferred.X;
        }
    }

    /// <summary>Height of the text wrapped at the rectangle's width, in canvas units.</summary>
    public virtual float preferredHeight
    {
        get
        {
            Measure();
            return _preferred.Y;
        }
    }

    /// <summary>The layout settings for a rectangle of the given size (canvas units).</summary>
    public TextSettings GetGenerationSettings(Vector2 extents) => new(font, _fontSize)
    {
        Color = color,
        Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        RichText = _richText,
        LineSpacing = _lineSpacing,
        ScaleFactor = pixelsPerUnit,
        Extents = extents,
        Pivot = Rect.Pivot,
    };

    public override void SetLayoutDirty()
    {
        _layoutVersion++;
        base.SetLayoutDirty();
    }

    /// <summary>A point of the object's space moved into the generator's pixel space of the drawn layout.</summary>
    public Vector2 LocalToLayoutPoint(Vector2 local) => (local - _snapOffset) * pixelsPerUnit;

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        var generator = cachedTextGenerator;
        var settings = GetGenerationSettings(rect.Size);
        if (!generator.Populate(_text, settings))
            return;
        var vertices = generator.Vertices;
        var unit = 1f / settings.ScaleFactor;

        // Whole screen pixels under the first glyph keep every glyph sharp.
        var first = new Vector2(vertices[0].Position.X, vertices[0].Position.Y) * unit;
        _snapOffset = PixelAdjustPoint(first) - first;
        Span<MeshVertex> quad = stackalloc MeshVertex[4];
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            v.Position *= unit;
            v.Position.X += _snapOffset.X;
            v.Position.Y += _snapOffset.Y;
            quad[i & 3] = v;
            if ((i & 3) == 3)
                mesh.AddQuad(quad);
        }
    }

    protected override bool IsMeshStale()
    {
        var generator = _generator;
        return generator is { VertexCount: > 0 } && generator.AtlasSize != (font.Width, font.Height);
    }

    protected void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    private void Measure()
    {
        var ppu = pixelsPerUnit;
        var width = rect.Width;
        var key = (_text, ppu, width, _layoutVersion);
        if (_preferredKey == key)
            return;
        _preferredKey = key;
        var generator = cachedTextGeneratorForLayout;
        var preferredWidth = generator.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero)) / ppu;
        var preferredHeight = generator.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(rect.Width, 0))) / ppu;
        _preferred = new Vector2(preferredWidth, preferredHeight);
    }
}
