/*
 * Checks the text form of colours, both through Color's own parser and through JSON with the
 * options used for scene file fields, so that the two agree on what they accept.
 */
using System.Text.Json;

namespace Oriel.Engine.Tests;

public sealed class ColorTests
{
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800080", 255, 128, 0, 128)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void Reads_hex_colours(string text, int r, int g, int b, int a)
    {
        var expected = new Color((byte)r, (byte)g, (byte)b, (byte)a);
        Assert.Equal(expected, Color.Parse(text));
        Assert.Equal(expected, JsonSerializer.Deserialize<Color>($"\"{text}\"", SceneFiles.FieldOptions));
    }

    [Theory]
    [InlineData("FF8000")]
    [InlineData("#FF80")]
    [InlineData("#FF8000F")]
    [InlineData("#GG0000")]
    [InlineData("#+F0000")]
    [InlineData("#FF8000FF00")]
    [InlineData("")]
    public void Rejects_other_colour_texts(string text)
    {
        // Exactly six or eight hex digits must follow the hash sign: 4, 7 and 10 digits fail, and
        // so does a sign in a digit's place.
        Assert.False(Color.TryParse(text, out _));
        // Through JSON, a bad text must surface as a JsonException.
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Color>($"\"{text}\"", SceneFiles.FieldOptions));
    }

    [Fact]
    public void Writes_the_short_form_only_when_opaque()
    {
        // Opacity comes last, and 128 is written as 80. Output is in upper case, although reading
        // takes lower case too.
        Assert.Equal("\"#FF8000\"", JsonSerializer.Serialize(new Color(255, 128, 0), SceneFiles.FieldOptions));
        Assert.Equal("\"#FF800080\"", JsonSerializer.Serialize(new Color(255, 128, 0, 128), SceneFiles.FieldOptions));
    }
}
