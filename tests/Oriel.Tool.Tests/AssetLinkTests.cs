namespace Oriel.Tool.Tests;

/// <summary>
/// A symbolic link in a game's asset tree would bring any file of the machine into a published
/// bundle. pack and build refuse it, naming it, before anything is copied or written; so are
/// names that would read as climbing out of the tree.
/// </summary>
public sealed class AssetLinkTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public AssetLinkTests()
    {
        _temp.Write("game/rules.json", """
            { "package": "Main", "groups": [
                { "name": "code", "folders": ["Assets/Main/DLL"], "tags": ["Main"] },
                { "name": "art", "folders": ["Assets/Main/Art"], "tags": ["Main"], "perFile": true } ] }
            """);
        _temp.Write("game/Assets/Main/DLL/A_ZEFA.HotFix.dll.bytes", [1, 2, 3]);
        _temp.Write("game/Assets/Main/Art/logo.png", [137, 80, 78, 71]);
        _temp.Write("private/id_ed25519", "PRIVATE KEY of the developer");
        _temp.Write("private/notes/todo.txt", "PRIVATE notes");
    }

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("Main/Art/stolen.png", "private/id_ed25519", "symbolic link")] // a file outside
    [InlineData("Main/Art/more", "private/notes", "symbolic link")] // a folder outside
    [InlineData("Main/Art/deep/er/stolen.png", "private/id_ed25519", "symbolic link")]
    [InlineData("Main/Art/copy.png", "game/Assets/Main/Art/logo.png", "symbolic link")] // even one inside: a release holds files only
    [InlineData("Main/DLL", "private/notes", "symbolic link")] // a folder a rule names
    [InlineData("Main/Art/x\\..\\..\\..\\evil.png", null, "not a valid asset path")] // a name that reads as climbing out elsewhere
    public void Pack_and_build_refuse_a_link_in_the_asset_tree_before_writing_anything(string entry, string? target, string reason)
    {
        var path = _temp.Combine("game/Assets/" + entry);
        if (Directory.Exists(path))
            Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (target is null)
            File.WriteAllText(path, "x");
        else
            File.CreateSymbolicLink(path, _temp.Combine(target));
        var name = Path.GetFileName(entry);

        var (code, output, error) = Tool("pack", "--rules", _temp.Combine("game/rules.json"), "--assets", _temp.Combine("game/Assets"),
            "--root", _temp.Combine("root"), "--out", _temp.Combine("out"), "--version", "1.0.0");

        Assert.True(code == 1, output + error);
        Assert.StartsWith("Oriel.Tool: ", error);
        Assert.Contains(name, error);
        Assert.Contains(reason, error);
        Assert.False(Directory.Exists(_temp.Combine("root")), "files were copied before the refusal");
        Assert.False(Directory.Exists(_temp.Combine("out")));

        // Built straight from the game's folder, the same tree is refused as well.
        (code, _, error) = Tool("build", "--rules", _temp.Combine("game/rules.json"), "--root", _temp.Combine("game"), "--out", _temp.Combine("built"), "--version", "1.0.0");
        Assert.Equal(1, code);
        Assert.Contains(name, error);
        Assert.Contains(reason, error);
        Assert.False(Directory.Exists(_temp.Combine("built")));
    }

    [Fact]
    public void Without_links_the_tree_is_packed_and_hidden_files_stay_out()
    {
        _temp.Write("game/Assets/Main/Art/.DS_Store", "editor state");
        _temp.Write("game/Assets/.git/config", "[core]");

        var (code, output, error) = Tool("pack", "--rules", _temp.Combine("game/rules.json"), "--assets", _temp.Combine("game/Assets"),
            "--root", _temp.Combine("root"), "--out", _temp.Combine("out"), "--version", "1.0.0");

        Assert.True(code == 0, error);
        Assert.Contains("copied 2 asset files", output);
        Assert.Equal(["Assets/Main/Art/logo.png", "Assets/Main/DLL/A_ZEFA.HotFix.dll.bytes"],
            Directory.GetFiles(_temp.Combine("root"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_temp.Combine("root"), f)).Order());
    }

    private static (int Code, string Output, string Error) Tool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
