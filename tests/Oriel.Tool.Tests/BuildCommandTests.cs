/*
 * Tests the tool's build command from end to end by calling Program.Run in-process on a small game
 * tree in a temporary folder. The constructor writes rules and assets under game, Build runs the
 * command into Out, and the tests then read the version file, manifest and bundles back from disk.
 * They cover the output format, the reuse of unchanged bundles between versions, the protection of
 * published versions, and errors that must leave nothing behind.
 */
using System.Security.Cryptography;
using Oriel.Packages;

namespace Oriel.Tool.Tests;

public class BuildCommandTests : IDisposable
{
    /// <summary>
    /// The three groups differ on purpose: code stands alone, screens joins two folders and depends
    /// on code, and extra makes one bundle per file. The comma after the last group also requires
    /// the rule parser to accept trailing commas.
    /// </summary>
    private const string Rules = """
        {
          "package": "Main",
          "groups": [
            { "name": "code", "folders": ["Assets/Main/DLL"], "tags": ["Main"] },
            { "name": "screens", "folders": ["Assets/Main/Scene", "Assets/Main/UI"], "tags": ["Main"], "dependencies": ["code"] },
            { "name": "extra", "folders": ["Assets/Main/Raw"], "tags": ["Extra"], "perFile": true },
          ]
        }
        """;

    private readonly TempFolder _temp = new();

    public BuildCommandTests()
    {
        _temp.Write("game/rules.json", Rules);
        _temp.Write("game/Assets/Main/DLL/A_ZEFA.HotFix.dll.bytes", [0, 1, 2, 255]);
        _temp.Write("game/Assets/Main/Scene/Game.scene", """{"name":"Game","objects":[{"name":"Root"}]}""");
        // A hidden file in a collected folder; the exact asset list checked after a build shows
        // that it is left out.
        _temp.Write("game/Assets/Main/Scene/.DS_Store", "editor state");
        _temp.Write("game/Assets/Main/UI/Box.template", """{"name":"Box"}""");
        _temp.Write("game/Assets/Main/Raw/notes.md", "# notes");
        _temp.Write("game/Assets/Main/Raw/logo.png", [137, 80, 78, 71]);
    }

    /// <summary>
    /// The constructor does not create this folder, so its absence after a failed build proves that
    /// nothing was written.
    /// </summary>
    private string Out => _temp.Combine("out");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_build_writes_a_version_folder_whose_files_read_back_to_the_sources()
    {
        var (code, output, _) = Build("1.0.0");

        Assert.Equal(0, code);
        Assert.Contains("built Main 1.0.0", output);
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(Out, "Main.version")));
        var manifestBytes = File.ReadAllBytes(Path.Combine(Out, "Main_1.0.0.json"));
        // The hash file holds the lowercase hex SHA-256 of the manifest's exact bytes on disk, so
        // any change to its formatting changes the hash too.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(manifestBytes)), File.ReadAllText(Path.Combine(Out, "Main_1.0.0.hash")));
        var manifest = PackageManifest.Parse(manifestBytes, "built");

        // Assets are listed in path order, not rule order: Raw comes before Scene although its
        // group is last in the rules.
        Assert.Equal(
            ["Assets/Main/DLL/A_ZEFA.HotFix.dll.bytes", "Assets/Main/Raw/logo.png", "Assets/Main/Raw/notes.md", "Assets/Main/Scene/Game.scene", "Assets/Main/UI/Box.template"],
            manifest.Assets.Select(a => a.Path));
        // The kinds follow the same order as the paths above, so .bytes gives Text, .png Texture
        // and .md Raw.
        Assert.Equal([AssetKind.Text, AssetKind.Texture, AssetKind.Raw, AssetKind.Scene, AssetKind.Template], manifest.Assets.Select(a => a.Kind));
        Assert.Equal(4, manifest.Bundles.Count); // code, screens, and one per extra file
        foreach (var bundle in manifest.Bundles)
        {
            var file = Path.Combine(Out, bundle.Name);
            Assert.Equal(bundle.Size, new FileInfo(file).Length);
            Assert.Equal(bundle.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file))));
        }

        foreach (var asset in manifest.Assets)
        {
            using var archive = BundleArchive.OpenFile(Path.Combine(Out, asset.Bundle));
            // Each asset is looked up in its bundle by its full path and must match its source
            // byte for byte, including the non-text bytes of the DLL asset.
            Assert.Equal(File.ReadAllBytes(_temp.Combine("game/" + asset.Path)), archive.Read(archive.Find(asset.Path)!));
        }

        var scene = manifest.FindAsset("Assets/Main/Scene/Game.scene")!;
        var codeBundle = manifest.FindAsset("Assets/Main/DLL/A_ZEFA.HotFix.dll.bytes")!.Bundle;
        // The rules name the dependency by group, "code"; the manifest holds that group's bundle
        // name instead, on the asset and on its bundle alike.
        Assert.Equal([codeBundle], scene.Dependencies);
        Assert.Equal([codeBundle], manifest.FindBundle(scene.Bundle)!.Dependencies);
        Assert.Equal(["Extra"], manifest.FindAsset("Assets/Main/Raw/notes.md")!.Tags);
    }

    [Fact]
    public void A_new_version_keeps_the_name_of_every_unchanged_bundle_and_writes_only_changed_ones()
    {
        Build("1.0.0");
        var before = Manifest("1.0.0");
        // Only the scene changes, so of the four bundles just the one of the screens group must be
        // written again.
        _temp.Write("game/Assets/Main/Scene/Game.scene", """{"name":"Game","objects":[{"name":"Changed"}]}""");

        var (code, output, _) = Build("1.0.1");

        Assert.Equal(0, code);
        Assert.Contains("1 bundles written, 3 unchanged", output);
        var after = Manifest("1.0.1");
        string BundleOf(PackageManifest m, string path) => m.FindAsset("Assets/Main/" + path)!.Bundle;
        Assert.Equal(BundleOf(before, "DLL/A_ZEFA.HotFix.dll.bytes"), BundleOf(after, "DLL/A_ZEFA.HotFix.dll.bytes"));
        Assert.Equal(BundleOf(before, "Raw/notes.md"), BundleOf(after, "Raw/notes.md"));
        Assert.NotEqual(BundleOf(before, "Scene/Game.scene"), BundleOf(after, "Scene/Game.scene"));
        // Scene and template share one bundle, so the untouched template moves to the new bundle
        // name with the scene.
        Assert.Equal(BundleOf(after, "Scene/Game.scene"), BundleOf(after, "UI/Box.template"));
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(Out, "Main.version")));
        Assert.Equal("1.0.0", Manifest("1.0.0").Version); // the earlier version stays whole and servable
        // Bundles of both versions lie side by side in Out, and the new build must not delete
        // those the old manifest names.
        Assert.All(before.Bundles, b => Assert.True(File.Exists(Path.Combine(Out, b.Name))));
    }

    [Fact]
    public void A_published_version_is_never_rewritten_with_other_content()
    {
        Build("1.0.0");
        Assert.Equal(0, Build("1.0.0").Code); // same content again is harmless
        // The names are sorted because GetFiles promises no order. The same list after the refused
        // build shows that no bundle was added or removed.
        var bundlesBefore = Directory.GetFiles(Out, "*.bundle").Order().ToArray();
        _temp.Write("game/Assets/Main/UI/Box.template", """{"name":"Other"}""");

        var (code, _, error) = Build("1.0.0");

        Assert.Equal(1, code);
        Assert.Contains("already in", error);
        Assert.Equal(bundlesBefore, Directory.GetFiles(Out, "*.bundle").Order());
    }

    /// <summary>
    /// Each case breaks one rule: overlapping folders that collect a file twice, an unknown
    /// dependency, a missing folder, a path that leaves the root, a version unfit for a file name,
    /// and a group without folders. The expected text must name that cause.
    /// </summary>
    [Theory]
    [InlineData("""{"package":"Main","groups":[{"name":"a","folders":["Assets/Main/DLL"]},{"name":"b","folders":["Assets/Main"]}]}""", "1.0.0", "collected by group 'a' and by group 'b'")]
    [InlineData("""{"package":"Main","groups":[{"name":"a","folders":["Assets/Main/DLL"],"dependencies":["z"]}]}""", "1.0.0", "depends on 'z'")]
    [InlineData("""{"package":"Main","groups":[{"name":"a","folders":["Assets/Missing"]}]}""", "1.0.0", "not found")]
    [InlineData("""{"package":"Main","groups":[{"name":"a","folders":["../outside"]}]}""", "1.0.0", "must be relative")]
    [InlineData("""{"package":"Main","groups":[{"name":"a","folders":["Assets/Main/DLL"]}]}""", "../1", "version '../1'")]
    [InlineData("""{"package":"Main","groups":[{"name":"a"}]}""", "1.0.0", "\"folders\" must be given")]
    public void Faulty_rules_fail_with_their_cause_and_write_nothing(string rules, string version, string expected)
    {
        _temp.Write("game/rules.json", rules);

        var (code, _, error) = Build(version);

        Assert.Equal(1, code);
        Assert.Contains(expected, error);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_missing_rule_file_is_reported_as_not_found()
    {
        var error = new StringWriter();

        // The rule file is the only thing missing that the error may blame, though no version is
        // passed either.
        Assert.Equal(1, Program.Run(["build", "--rules", _temp.Combine("none.json"), "--out", Out], TextWriter.Null, error));
        Assert.Contains("not found", error.ToString());
    }

    private (int Code, string Output, string Error) Build(string version)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Without --root the folders in the rules are found beside the rule file, here under game.
        // Output and errors go to separate writers so tests can check each alone.
        var code = Program.Run(["build", "--rules", _temp.Combine("game/rules.json"), "--out", Out, "--version", version], output, error);
        return (code, output.ToString(), error.ToString());
    }

    private PackageManifest Manifest(string version) =>
        PackageManifest.Parse(File.ReadAllBytes(Path.Combine(Out, $"Main_{version}.json")), version);
}
