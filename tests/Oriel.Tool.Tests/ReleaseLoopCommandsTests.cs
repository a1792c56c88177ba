/*
 * Runs the release commands in-process through Program.Run and checks their exit codes, their
 * messages and the files they leave on disk. xUnit makes a new instance for each test, so each
 * starts with its own temporary folder and freshly made keys. The publishing tests go from
 * WriteGame to Pack to Publish, then read the site folder directly; a later change to a game file
 * followed by another pack gives the next version. The release-rules tests edit one JSON file and
 * parse it back, and the module tests run real project builds, decrypt the result and inspect the
 * assembly.
 */
using Oriel.Core;
using Oriel.Packages;

namespace Oriel.Tool.Tests;

/// <summary>The commands a game developer runs to ship a version: module, pack, publish, release-rules.</summary>
public class ReleaseLoopCommandsTests : IDisposable
{
    /// <summary>
    /// The bundle counts expected below follow from these groups. The code group gives one bundle
    /// and the levels group packs its three files into one, while perFile gives the two art files a
    /// bundle each: 1 + 1 + 2 = 4.
    /// </summary>
    private const string Rules = """
        { "package": "Main",
          "groups": [
            { "name": "code", "folders": ["Assets/HotUpdateResources/Main/DLL"], "tags": ["Main"] },
            { "name": "levels", "folders": ["Assets/HotUpdateResources/Main/Levels"], "tags": ["Main"] },
            { "name": "art", "folders": ["Assets/HotUpdateResources/Main/Art"], "tags": ["Main"], "perFile": true } ] }
        """;

    private readonly TempFolder _temp = new();

    /// <summary>
    /// Publish passes this key folder to each run, so the keys have to exist before a test body
    /// starts. A failure here fails the test at construction instead of later with a misleading
    /// publish error.
    /// </summary>
    public ReleaseLoopCommandsTests() => Assert.Equal(0, Tool("keys", "init", "--out", Keys).Code);

    public void Dispose() => _temp.Dispose();

    private string Keys => _temp.Combine("keys");

    /// <summary>
    /// Site and keys are the same for each call within a test, so a second call publishes onto what
    /// the first one left there.
    /// </summary>
    private (int Code, string Output, string Error) Publish(string build) => Tool("publish", "--from", build, "--site", Site, "--keys", Keys);

    /// <summary>
    /// Runs the command line inside the test process with both writers captured, so a test can
    /// check the exit code, normal output and error text separately without starting a process.
    /// </summary>
    private static (int Code, string Output, string Error) Tool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private string Site => _temp.Combine("www");

    /// <summary>
    /// The folder below the site where the tests expect the package's bundles, manifests, hashes
    /// and version file. Reading it directly checks what clients would fetch, not just what the
    /// command reports.
    /// </summary>
    private string Published => Path.Combine(Site, "hotupdate/pluv/0/Main");

    /// <summary>
    /// Directory listings have no guaranteed order, so the names are sorted to let two snapshots be
    /// compared as sequences.
    /// </summary>
    private string[] PublishedBundles() =>
        Directory.GetFiles(Published, "*.bundle").Select(Path.GetFileName).Order().ToArray()!;

    /// <summary>Packs the game folder's current assets as <paramref name="version"/> into its own build folder.</summary>
    private string Pack(string version)
    {
        // Build and root folders are named after the version, so packing 2 leaves the build of 1
        // untouched. Packing the same version twice in one test would write to the same folder,
        // which is why the rebuild test below calls the tool itself.
        var build = _temp.Combine("build-" + version);
        var (code, _, error) = Tool("pack", "--rules", _temp.Combine("game/rules.json"), "--root", _temp.Combine("root-" + version),
            "--assets", _temp.Combine("game/Assets"), "--out", build, "--version", version);
        Assert.True(code == 0, error);
        return build;
    }

    private void WriteGame()
    {
        _temp.Write("game/rules.json", Rules);
        _temp.Write("game/Assets/HotUpdateResources/Main/DLL/A_ZEFA.HotFix.dll.bytes", [1, 2, 3]);
        // The level files differ in their content but share one group, so changing any one of them
        // changes the single levels bundle.
        for (var level = 1; level <= 3; level++)
            _temp.Write($"game/Assets/HotUpdateResources/Main/Levels/level{level}.json", $$"""{"rows":{{level}}}""");
        // The two art files differ in their last byte, so their bundles have different content and
        // count as two.
        _temp.Write("game/Assets/HotUpdateResources/Main/Art/ball.png", [137, 80, 78, 71, 1]);
        _temp.Write("game/Assets/HotUpdateResources/Main/Art/brick.png", [137, 80, 78, 71, 2]);
    }

    [Fact]
    public void Publishing_copies_only_the_bundles_the_site_lacks_and_points_the_version_file_at_the_new_version()
    {
        WriteGame();
        var v1 = Pack("1");
        var (code, output, error) = Publish(v1);
        Assert.True(code == 0, error);
        Assert.Contains("4 bundles new", output); // code, levels, two art files
        Assert.Equal("1", File.ReadAllText(Path.Combine(Published, "Main.version")));
        // Snapshot of the bundle names after the first release; the later steps compare against it
        // to see what was added.
        var afterV1 = PublishedBundles();

        // The same build again: everything is already there.
        (code, output, _) = Publish(v1);
        Assert.Equal(0, code);
        Assert.Contains("0 bundles new (0 bytes), 4 reused", output);
        Assert.Equal(afterV1, PublishedBundles());

        // One level changed: only the levels bundle is new; v1's files stay for clients still on it.
        _temp.Write("game/Assets/HotUpdateResources/Main/Levels/level2.json", """{"rows":9}""");
        // Packs the whole game again after the one-file change. The code and art files are the
        // same as in version 1, so their bundles are already on the site.
        var v2 = Pack("2");
        (code, output, error) = Publish(v2);
        Assert.True(code == 0, error);
        Assert.Contains("1 bundles new", output);
        var v2Manifest = PackageManifest.Parse(File.ReadAllBytes(Path.Combine(Published, "Main_2.json")), "v2");
        // The bundle name is looked up through the published manifest, so the test depends on no
        // naming scheme. Single also fails if the level is listed twice or not at all.
        var levels = v2Manifest.Assets.Single(a => a.Path.EndsWith("level2.json", StringComparison.Ordinal)).Bundle;
        // Except gives the names present now but not after version 1. Equality with a one-element
        // list proves that the levels bundle was added and nothing else.
        Assert.Equal([levels], PublishedBundles().Except(afterV1));
        Assert.Equal("2", File.ReadAllText(Path.Combine(Published, "Main.version")));
        Assert.True(File.Exists(Path.Combine(Published, "Main_1.json")));
        // The published hash must equal the one in the build, so publishing may not rewrite it.
        Assert.Equal(File.ReadAllText(Path.Combine(v2, "Main_2.hash")), File.ReadAllText(Path.Combine(Published, "Main_2.hash")));
    }

    [Theory]
    [InlineData("a bundle is missing")]
    [InlineData("a bundle is damaged")]
    [InlineData("the manifest does not match its hash")]
    public void A_broken_build_is_refused_and_the_site_stays_on_its_version(string fault)
    {
        WriteGame();
        Assert.Equal(0, Publish(Pack("1")).Code);
        // Changing this image gives version 2 a bundle the site does not hold yet. The first two
        // faults hit exactly that bundle, so it cannot be covered by a copy already published.
        _temp.Write("game/Assets/HotUpdateResources/Main/Art/ball.png", [137, 80, 78, 71, 7]);
        var v2 = Pack("2");
        var manifest = PackageManifest.Parse(File.ReadAllBytes(Path.Combine(v2, "Main_2.json")), "v2");
        var changed = Path.Combine(v2, manifest.Assets.Single(a => a.Path.EndsWith("ball.png", StringComparison.Ordinal)).Bundle);
        switch (fault)
        {
            case "a bundle is missing":
                File.Delete(changed);
                break;
            case "a bundle is damaged":
                // Dropping the last byte keeps the file in place under its name, so a check for
                // existence alone would let it through.
                File.WriteAllBytes(changed, File.ReadAllBytes(changed)[..^1]);
                break;
            default:
                // A trailing space leaves the JSON readable with the same meaning but changes its
                // bytes, so only a comparison with the hash can notice it.
                File.AppendAllText(Path.Combine(v2, "Main_2.json"), " ");
                break;
        }

        var (code, _, error) = Publish(v2);

        Assert.Equal(1, code);
        Assert.StartsWith("Oriel.Tool: ", error);
        // Both checks matter: clients are still directed to version 1, and no manifest of the
        // refused version was left behind.
        Assert.Equal("1", File.ReadAllText(Path.Combine(Published, "Main.version")));
        Assert.False(File.Exists(Path.Combine(Published, "Main_2.json")));
    }

    [Fact]
    public void A_published_version_is_never_replaced_by_other_content()
    {
        WriteGame();
        Assert.Equal(0, Publish(Pack("1")).Code);
        _temp.Write("game/Assets/HotUpdateResources/Main/Levels/level1.json", """{"rows":5}""");
        // Packs changed content under the already published version number. Separate output and
        // root folders keep this build apart from the first one made by Pack.
        var rebuilt = _temp.Combine("rebuilt");
        Assert.Equal(0, Tool("pack", "--rules", _temp.Combine("game/rules.json"), "--root", _temp.Combine("root-again"),
            "--assets", _temp.Combine("game/Assets"), "--out", rebuilt, "--version", "1").Code);

        var (code, _, error) = Publish(rebuilt);

        Assert.Equal(1, code);
        Assert.Contains("never changes", error);
    }

    /// <summary>
    /// The comment and the trailing comma are deliberate: strict JSON forbids both, so the command
    /// has to accept them when it reads the file.
    /// </summary>
    private const string StartingRules = """
        { "rules": [
            // kept as they are
            { "version": "1.0.0", "updateType": 1, "url": "http://127.0.0.1:7888/res" },
            { "version": "0.1.0", "errcode": 3, "errmsg": "too old" },
            { "version": "*", "updateType": 0 }, ] }
        """;

    /// <summary>
    /// The first argument merely labels the case. The order column shows where the answer lands: an
    /// unknown 2.0.0 is inserted before "*", whereas 1.0.0 keeps its first place and "*" stays last
    /// when it is itself replaced.
    /// </summary>
    [Theory]
    [InlineData("new version goes before the catch-all", "2.0.0", "1.0.0,0.1.0,2.0.0,*", new[] { "--update-type", "1", "--url", "http://127.0.0.1:7888/v2" }, "updateType 1 http://127.0.0.1:7888/v2")]
    [InlineData("known version replaced in place", "1.0.0", "1.0.0,0.1.0,*", new[] { "--update-type", "2", "--url", "https://downloads.example/oriel" }, "updateType 2 https://downloads.example/oriel")]
    [InlineData("refusal", "0.9.0", "1.0.0,0.1.0,0.9.0,*", new[] { "--errcode", "5", "--errmsg", "closed" }, "errcode 5 'closed'")]
    [InlineData("the catch-all itself", "*", "1.0.0,0.1.0,*", new[] { "--errcode", "1", "--errmsg", "unknown" }, "errcode 1 'unknown'")]
    public void Release_rules_sets_one_versions_answer_and_keeps_the_others(string _, string version, string order, string[] answer, string described)
    {
        var file = _temp.Write("rules.json", StartingRules);

        var (code, _, error) = Tool(["release-rules", "--rules", file, "--version", version, .. answer]);

        Assert.True(code == 0, error);
        var rules = ReleaseRules.Parse(File.ReadAllText(file));
        Assert.Equal(order, string.Join(',', rules.Rules.Select(r => r.Version)));
        Assert.Equal(described, rules.Find(version)!.Value.Rule.Describe());
        // The entry for 1.0.0 must be unchanged unless it was the one being set; the 0.1.0 entry
        // is the target of no case and is checked each time.
        if (version != "1.0.0")
            Assert.Equal("updateType 1 http://127.0.0.1:7888/res", rules.Find("1.0.0")!.Value.Rule.Describe());
        Assert.Equal("errcode 3 'too old'", rules.Find("0.1.0")!.Value.Rule.Describe());
    }

    [Fact]
    public void Release_rules_makes_a_missing_file_that_the_service_reads()
    {
        var file = _temp.Combine("new/rules.json");
        // The folder is created but not the file, so the first command has to start the rules from
        // nothing.
        Directory.CreateDirectory(_temp.Combine("new"));

        Assert.Equal(0, Tool("release-rules", "--rules", file, "--version", "*", "--update-type", "1", "--url", "http://127.0.0.1:7888/res").Code);
        Assert.Equal(0, Tool("release-rules", "--rules", file, "--version", "1.0.0", "--update-type", "1", "--url", "http://127.0.0.1:7888/one").Code);

        // Reads the file through RulesFile instead of parsing the text here. The catch-all was
        // written first, yet 1.0.0 must come out ahead of it, since a "*" in front would match
        // before it.
        var rules = new RulesFile(file).Current();
        Assert.Equal(["1.0.0", "*"], rules.Rules.Select(r => r.Version));
    }

    /// <summary>
    /// The cases expecting 2 are an update type mixed with an error code, a url without an update
    /// type, and an error code of 0. The last case expects 1, because its options fit together but
    /// the resulting rule lacks a url.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "--update-type", "1", "--url", "http://x", "--errcode", "3" })]
    [InlineData(2, new[] { "--url", "http://x" })]
    [InlineData(2, new[] { "--errcode", "0" })]
    [InlineData(1, new[] { "--update-type", "1" })] // type 1 needs an address
    public void Release_rules_refuses_an_answer_the_service_could_not_give_and_leaves_the_file(int expected, string[] answer)
    {
        var file = _temp.Write("rules.json", StartingRules);

        var (code, _, _) = Tool(["release-rules", "--rules", file, "--version", "2.0.0", .. answer]);

        Assert.Equal(expected, code);
        // Comparing the raw text, not the parsed rules, also proves that the comment and the
        // trailing comma survive a refused command.
        Assert.Equal(StartingRules, File.ReadAllText(file));
    }

    [Fact]
    public void Module_builds_of_one_project_at_the_same_time_each_give_their_own_version()
    {
        // Two builds share the project's intermediate folder; run side by side, one could pick up
        // the other's compiled module and ship it under its own version.
        _temp.Write("AppConfig.json", """{ "AppVersion": "1.0.0", "DLL_Key": "ABCDEFGHIJKLMNOP" }""");
        var versions = new[] { "4.0.1", "4.0.2", "4.0.3" };
        // Each result is paired with its version because a parallel query does not promise to keep
        // the input order. ToArray waits until all three builds are done, so the checks below run
        // after the overlap.
        var results = versions.AsParallel().WithDegreeOfParallelism(versions.Length).Select(version =>
            (version, Tool("module", "--project", RepositoryRoot.Combine("tests/TestModule/A_ZEFA.HotFix.csproj"), "--out", _temp.Combine("root-" + version),
                "--version", version, "--config", _temp.Combine("AppConfig.json")))).ToArray();

        foreach (var (version, (code, output, error)) in results)
        {
            Assert.True(code == 0, error + output);
            var image = CryptoMgr.AesDecrypt(File.ReadAllBytes(_temp.Combine("root-" + version, "Assets/HotUpdateResources/Main/DLL/A_ZEFA.HotFix.dll.bytes")), "ABCDEFGHIJKLMNOP");
            // GetAssemblyName reads from a path, so the decrypted image is written to disk first,
            // in a folder of its own for each version.
            var plain = _temp.Write($"plain-{version}/A_ZEFA.HotFix.dll", image);
            Assert.Equal(Version.Parse(version + ".0"), System.Reflection.AssemblyName.GetAssemblyName(plain).Version);
        }
    }

    [Fact]
    public void Module_builds_the_project_with_the_version_and_writes_it_encrypted()
    {
        _temp.Write("AppConfig.json", """{ "AppVersion": "1.0.0", "DLL_Key": "ABCDEFGHIJKLMNOP" }""");
        var root = _temp.Combine("root");

        var (code, output, error) = Tool("module", "--project", RepositoryRoot.Combine("tests/TestModule/A_ZEFA.HotFix.csproj"), "--out", root,
            "--version", "3.4.5", "--config", _temp.Combine("AppConfig.json"));

        Assert.True(code == 0, error + output);
        var dll = Path.Combine(root, "Assets/HotUpdateResources/Main/DLL");
        var image = CryptoMgr.AesDecrypt(File.ReadAllBytes(Path.Combine(dll, "A_ZEFA.HotFix.dll.bytes")), "ABCDEFGHIJKLMNOP");
        var plain = _temp.Write("plain/A_ZEFA.HotFix.dll", image);
        var name = System.Reflection.AssemblyName.GetAssemblyName(plain);
        Assert.Equal(("A_ZEFA.HotFix", new Version(3, 4, 5, 0)), (name.Name, name.Version));
        // The version is the module's alone: it binds to the libraries at the versions the player loads.
        using (var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(image)))
        {
            var metadata = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            // Single requires exactly one reference to Oriel. Its version must equal that of the
            // loaded library, so 3.4.5 must not have leaked into it.
            var oriel = metadata.AssemblyReferences.Select(metadata.GetAssemblyReference).Single(r => metadata.GetString(r.Name) == "Oriel");
            Assert.Equal(typeof(CryptoMgr).Assembly.GetName().Version, oriel.Version);
        }

        // The debug symbols are written next to the module and must decrypt with the same key to
        // something not empty.
        Assert.NotEmpty(CryptoMgr.AesDecrypt(File.ReadAllBytes(Path.Combine(dll, "A_ZEFA.HotFix.pdb.bytes")), "ABCDEFGHIJKLMNOP"));

        // A project that does not compile: the error shows the compiler's message.
        _temp.Write("broken/A_ZEFA.HotFix.csproj", """<Project Sdk="Microsoft.NET.Sdk"><PropertyGroup><TargetFramework>net10.0</TargetFramework></PropertyGroup></Project>""");
        // Assigning a string to an int compiles nowhere, so the build fails with CS0029, the code
        // the error text is searched for below.
        _temp.Write("broken/Broken.cs", "class Broken { int x = \"text\"; }");
        (code, _, error) = Tool("module", "--project", _temp.Combine("broken/A_ZEFA.HotFix.csproj"), "--out", _temp.Combine("broken-root"));
        Assert.Equal(1, code);
        Assert.Contains("CS0029", error);
        // A failed build must not even create the output folder, so nothing half-made can be
        // picked up by a later pack.
        Assert.False(Directory.Exists(_temp.Combine("broken-root")));
    }
}
