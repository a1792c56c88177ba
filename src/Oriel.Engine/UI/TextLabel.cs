namespace Oriel.Engine;

/// <summary>One or more lines of text, drawn centred in its object's rectangle with the
/// player's font (<see cref="FontAtlas.Default"/>).</summary>
public class TextLabel : Component
{
    public string text = "";

    /// <summary>Pixel size of the text (the height of one line).</summary>
    public int fontSize = 32;

    public Color color = Color.White;

    /// <summary>The text placed as glyphs, lines centred; the block is centred in the rectangle by the renderer.</summary>
    public TextLayout BuildLayout(FontAtlas atlas) => TextLayout.Build(atlas, text ?? "", fontSize, 0.5f);
}
