/*
 * Exercises the builtin command, which installs one version of a published package into a player's
 * built-in folder. The constructor builds a tiny project twice into one site, so each test starts
 * with versions 1.0.0 and 1.0.1 side by side, the later one current. The tests then install
 * through Program.Run and compare the resulting folder with the site's manifest. One of them also
 * loads the installed files through the engine's offline mode. The last group spoils the site
 * after a good install and checks that the installed files stay untouched.
 */
using Oriel.Engine;
using Oriel.Packages;

namespace Oriel.Tool.Tests;

public class BuiltinCommandTests : IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// The template changes between the two builds, so its text tells which version a player got:
    /// Box for 1.0.0 and Box2 for 1.0.1. The order matters, because the build made last is the one
    /// an install without --version picks.
    /// </summary>
    public BuiltinCommandTests()
    {
        _temp.Write("game/rules.json", """
            { "package": "Main", "groups": [
                { "name": "code", "folders": ["Assets/Main/DLL"], "tags": ["Main"] },
                { "name": "ui", "folders": ["Assets/Main/UI"], "tags": ["Main"] } ] }
            """);
        _temp.Write("game/Assets/Main/DLL/A_ZEFA.HotFix.dll.bytes", [1, 2, 3]);
        _temp.Write("game/Assets/Main/UI/Box.template", """{"name":"Box"}""");
        Build("1.0.0");
        _temp.Write("game/Assets/Main/UI/Box.template", """{"name":"Box2"}""");
        Build("1.0.1");
    }

    public void Dispose() => _temp.Dispose();

    private string Site => _temp.Combine("site/Main");

    private string Builtin => _temp.Combine("player/BuiltinPackages");

    /// <summary>
    /// The assertion sits in the helper so that a failed build stops the test in its set-up instead
    /// of showing up later as a missing file.
    /// </summary>
    private void Build(string version) =>
        Assert.Equal(0, Program.Run(["build", "--rules", _temp.Combine("game/rules.json"), "--out", Site, "--version", version], TextWriter.Null, TextWriter.Null));

    private (int Code, string Error) Install(params string[] extra)
    {
        var error = new StringWriter();
        var code = Program.Run(["builtin", "--from", Site, "--to", Builtin, .. extra], TextWriter.Null, error);
        return (code, error.ToString());
    }

    private static PackageManifest ManifestOf(string folder, string version) =>
        PackageManifest.Parse(File.ReadAllBytes(Path.Combine(folder, $"Main_{version}.json")), version);

    [Fact]
    public void The_current_version_alone_is_installed_and_the_offline_mode_reads_it()
    {
        Assert.Equal(0, Install().Code);

        var folder = Path.Combine(Builtin, "Main");
        var manifest = ManifestOf(Site, "1.0.1");
        // Both sides are sorted because the directory listing has no promised order. Comparing the
        // whole set means a file left out fails the test, and so does an extra one, such as a
        // bundle used by 1.0.0 alone.
        Assert.Equal(
            new[] { "Main.version", "Main_1.0.1.hash", "Main_1.0.1.json" }.Concat(manifest.Bundles.Select(b => b.Name)).Order(),
            Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(folder, "Main.version")));

        using var host = new HeadlessHost();
        using var manager = new PackageManager(new PackageManagerOptions { BuiltinRoot = Builtin, CacheRoot = _temp.Combine("cache") });
        var package = manager.CreatePackage("Main");
        var init = package.InitializeAsync(InitializeParameters.Offline(FileSystemParameters.CreateBuiltin()));
        Assert.True(host.RunUntil(() => init.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.Equal(OperationStatus.Succeeded, package.InitializeStatus);
        Assert.Contains("Box2", package.LoadRawFileSync("Assets/Main/UI/Box.template").GetRawFileText());
    }

    [Fact]
    public void Installing_an_earlier_version_replaces_the_built_in_files_without_leftovers()
    {
        Assert.Equal(0, Install().Code);

        Assert.Equal(0, Install("--version", "1.0.0", "--package", "Main").Code);

        var folder = Path.Combine(Builtin, "Main");
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(folder, "Main.version")));
        // The 3 stands for the version, hash and json files that go with the bundles.
        Assert.Equal(ManifestOf(Site, "1.0.0").Bundles.Count + 3, Directory.GetFiles(folder).Length);
        // Main being the sole folder shows that no working copy stays behind next to it.
        Assert.Equal(["Main"], Directory.GetDirectories(Builtin).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("damaged bundle", 1, "does not match the manifest")]
    [InlineData("missing bundle", 1, "is missing")]
    [InlineData("damaged manifest", 1, "hash file")]
    [InlineData("unknown version", 1, "is not in")]
    [InlineData("two packages", 2, "--package")]
    public void A_version_that_does_not_check_out_leaves_the_installed_one_as_it_was(string fault, int expected, string message)
    {
        Assert.Equal(0, Install().Code);
        // ToList reads the bytes now. Left lazy, the query would read them after the second
        // install and compare the folder with itself.
        var before = Directory.GetFiles(Path.Combine(Builtin, "Main")).Select(File.ReadAllBytes).ToList();
        var bundle = Path.Combine(Site, ManifestOf(Site, "1.0.1").Bundles[0].Name);
        string[] extra = [];
        switch (fault)
        {
            // The zeroed file keeps the bundle's length, so a size check alone would not notice
            // the damage.
            case "damaged bundle": File.WriteAllBytes(bundle, new byte[new FileInfo(bundle).Length]); break;
            case "missing bundle": File.Delete(bundle); break;
            // A trailing space leaves the JSON readable, so it is the comparison with the hash
            // file that has to refuse it.
            case "damaged manifest": File.AppendAllText(Path.Combine(Site, "Main_1.0.1.json"), " "); break;
            case "unknown version": extra = ["--version", "9.9.9"]; break;
            // A second version file makes the package to install ambiguous. That counts as a
            // mistake in the command line, hence exit code 2 rather than 1.
            case "two packages": File.WriteAllText(Path.Combine(Site, "Other.version"), "1"); break;
        }

        var (code, error) = Install(extra);

        Assert.Equal(expected, code);
        Assert.Contains(message, error);
        Assert.Equal(before, Directory.GetFiles(Path.Combine(Builtin, "Main")).Select(File.ReadAllBytes));
        Assert.Equal(["Main"], Directory.GetDirectories(Builtin).Select(Path.GetFileName));
    }
}
