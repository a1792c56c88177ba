using Oriel.Engine;

namespace Oriel.Player.Tests;

[Collection(EngineCollection.Name)]
public sealed class BootSceneTests
{
    [Fact]
    public void The_built_in_first_scene_holds_a_label_with_chinese_and_latin_text()
    {
        using var host = new HeadlessHost();
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        var boot = Resources.Load<SceneDocument>(Program.BootScene);
        Assert.NotNull(boot);

        SceneManager.LoadScene(boot);
        host.Step();

        var label = SceneObject.FindFirst<TextLabel>();
        Assert.NotNull(label);
        Assert.Contains("欢迎", label.text);
        Assert.Contains("Welcome", label.text);
        Assert.Equal(Color.Parse("#F2F4F8"), label.color);

        Assert.NotNull(label.canvas);

        // Every character of it is in the font: nothing falls back to '?'.
        var size = label.GetGenerationSettings(label.rect.Size).PixelSize;
        Assert.All(label.text, c => Assert.False(FontAtlas.Default.GetGlyph(c, size).IsFallback, $"'{c}' is not in the font"));

        // Drawn whole: one quad per character that is not a space.
        Assert.Equal(4 * label.text.Count(c => c != ' '), label.MeshVertexCount);
    }

    [Fact]
    public void A_label_colour_of_the_wrong_form_fails_the_scene_naming_the_field()
    {
        using var host = new HeadlessHost();
        var document = SceneDocument.Parse("""
            { "name": "Bad", "objects": [ { "name": "Title", "components": [
              { "type": "Oriel.Engine.TextLabel", "fields": { "color": "red" } } ] } ] }
            """);

        var error = Assert.Throws<FormatException>(() => SceneManager.LoadScene(document));
        Assert.Contains("'color'", error.Message);
        Assert.Contains("#RRGGBB", error.Message);
    }
}
