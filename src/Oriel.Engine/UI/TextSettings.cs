using System.Numerics;

namespace Oriel.Engine;

/// <summary>How a <see cref="TextGenerator"/> lays text out. Sizes are in canvas units;
/// the generator works in pixels, <see cref="ScaleFactor"/> (pixels per unit) times them.</summary>
public struct TextSettings
{
    public FontAtlas Font;
    public int FontSize;
    public Color Color;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;

    /// <summary>Interpret colour and link tags; off shows them as text.</summary>
    public bool RichText;

    /// <summary>Distance of lines as a multiple of the line height.</summary>
    public float LineSpacing;

    /// <summary>Pixels per canvas unit: glyphs are rasterised at FontSize times this, so they stay sharp.</summary>
    public float ScaleFactor;

    /// <summary>Size of the rectangle to lay the text out in (canvas units).</summary>
    public Vector2 Extents;

    /// <summary>The rectangle's pivot: vertex positions are measured from it.</summary>
    public Vector2 Pivot;

    public TextSettings(FontAtlas font, int fontSize)
    {
        Font = font;
        FontSize = fontSize;
        Color = Color.White;
        Alignment = TextAnchor.UpperLeft;
        HorizontalOverflow = HorizontalWrapMode.Wrap;
        VerticalOverflow = VerticalWrapMode.Truncate;
        RichText = true;
        LineSpacing = 1f;
        ScaleFactor = 1f;
        Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>The pixel size glyphs are made at.</summary>
    public readonly int PixelSize => Math.Clamp((int)MathF.Round(FontSize * (ScaleFactor > 0 ? ScaleFactor : 1f)), 1, FontAtlas.MaxFontSize);
}
