/*
 * Checks how ContentKinds maps a path to a content type and how it reads templates and scenes from
 * bytes. The mapping is tested in both directions, from file to type and from type to extensions,
 * and reading is repeated for each text encoding in Encodings.
 */
using System.Text;

namespace Oriel.Engine.Tests;

/// <summary>Which file is which kind of content, as built-in resources and packages both read it.</summary>
public sealed class ContentKindsTests
{
    /// <summary>
    /// The last extension decides, so "A_ZEFA.HotFix.dll.bytes" counts as ".bytes". An unlisted
    /// extension, or none, gives null.
    /// </summary>
    [Theory]
    [InlineData("AppConfig.json", typeof(TextAsset))]
    [InlineData("Notes.TXT", typeof(TextAsset))]
    [InlineData("DLL/A_ZEFA.HotFix.dll.bytes", typeof(TextAsset))]
    [InlineData("UIInit/MessageBox.template", typeof(Template))]
    [InlineData("Scene/Game.Scene", typeof(SceneDocument))]
    [InlineData("UI/Logo.png", typeof(Texture))]
    [InlineData("Sound/click.wav", null)]
    [InlineData("LICENSE", null)]
    public void A_file_is_the_kind_its_extension_names_in_any_case(string path, Type? expected)
    {
        Assert.Equal(expected, ContentKinds.TypeOf(path));

        // Resources search by a type's extensions, packages by a file's: both must agree.
        if (expected is not null)
            Assert.Contains(Path.GetExtension(path), ContentKinds.ExtensionsOf(expected), StringComparer.OrdinalIgnoreCase);
    }

    public static TheoryData<string, Encoding> Encodings => new()
    {
        { "UTF-8", new UTF8Encoding(false) },
        { "UTF-8 with its mark", new UTF8Encoding(true) },
        { "UTF-16 with its mark", new UnicodeEncoding(bigEndian: false, byteOrderMark: true) },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Templates_and_scenes_read_alike_in_every_encoding_a_text_file_may_have(string encoding, Encoding writtenIn)
    {
        // The template keeps the name passed in, "Box", and leaves the JSON name in Root; the
        // scene below takes its name from the JSON instead of "Start".
        var template = (Template)ContentKinds.Read(typeof(Template), "Box", "UI/Box.template", Bytes(writtenIn, """{ "name": "盒子" }"""));
        var scene = (SceneDocument)ContentKinds.Read(typeof(SceneDocument), "Start", "Scene/Start.scene", Bytes(writtenIn, """{ "name": "开始", "objects": [] }"""));

        // Compared as one tuple so that Assert.True can show the encoding's label on failure.
        Assert.True(("Box", "盒子") == (template.Name, (string?)template.Root["name"]), encoding);
        Assert.Equal(("开始", "Scene/Start.scene"), (scene.Name, scene.Path));
    }

    /// <summary>
    /// GetBytes does not write a byte order mark, so the preamble goes in front; it is empty for
    /// plain UTF-8.
    /// </summary>
    private static byte[] Bytes(Encoding encoding, string text) => [.. encoding.GetPreamble(), .. encoding.GetBytes(text)];
}
