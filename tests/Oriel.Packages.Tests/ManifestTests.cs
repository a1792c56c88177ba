/*
 * Checks that a package manifest survives writing and reading, that tags and assets lead to the
 * right bundles, and that broken manifests are refused with a telling message. Every test starts
 * from the four-bundle manifest that Sample builds. Broken turns that manifest's own JSON into
 * faulty texts by string replacement, so its patterns depend on the exact spacing and line breaks
 * ToJson writes. A pattern that no longer matches leaves a valid manifest, and the test then fails
 * because Parse throws nothing.
 */
using System.Text;

namespace Oriel.Packages.Tests;

public class ManifestTests
{
    /// <summary>
    /// Each is one hex digit repeated 64 times, the length of a SHA-256 in hex; no content with
    /// these hashes exists or is needed.
    /// </summary>
    private static readonly string HashA = new('a', 64), HashB = new('b', 64), HashC = new('c', 64), HashD = new('d', 64);

    private static string Name(string hash) => PackageFiles.BundleFileName(hash);

    /// <summary>A depends on B; the asset in C carries tag "y" and needs D.</summary>
    private static PackageManifest Sample() => new(
        "Main",
        "1.0.2",
        [
            new ManifestBundle(Name(HashA), 100, HashA, ["x"], [Name(HashB)]),
            new ManifestBundle(Name(HashB), 200, HashB, [], []),
            new ManifestBundle(Name(HashC), 300, HashC, ["y"], []),
            new ManifestBundle(Name(HashD), 400, HashD, [], []),
        ],
        [
            new ManifestAsset("Assets/Main/a.txt", AssetKind.Text, Name(HashA), ["x"], []),
            new ManifestAsset("Assets/Main/c.scene", AssetKind.Scene, Name(HashC), ["y"], [Name(HashD)]),
        ]);

    [Fact]
    public void The_json_form_round_trips()
    {
        var manifest = Sample();

        var read = PackageManifest.Parse(manifest.ToJson(), "sample");

        Assert.Equal((manifest.Package, manifest.Version), (read.Package, read.Version));
        // Bundles and assets are compared as text from Describe, so the contents and order of
        // their tag and dependency lists count.
        Assert.Equal(manifest.Bundles.Select(Describe), read.Bundles.Select(Describe));
        Assert.Equal(manifest.Assets.Select(Describe), read.Assets.Select(Describe));
        Assert.Equal(manifest.ToJson(), read.ToJson());
    }

    /// <summary>
    /// The expected letters stand for hashes, so 'c' means the bundle named after HashC. Order is
    /// compared too: asking for "y" before "x" still gives a, b, c, d, the order of the manifest.
    /// An unknown tag gives an empty result, not an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "x" }, new[] { 'a', 'b' })]
    [InlineData(new[] { "y" }, new[] { 'c', 'd' })]
    [InlineData(new[] { "y", "x" }, new[] { 'a', 'b', 'c', 'd' })]
    [InlineData(new[] { "none" }, new char[0])]
    public void Tags_select_their_bundles_with_every_dependency(string[] tags, char[] expected)
    {
        var bundles = Sample().BundlesForTags(tags);

        Assert.Equal(expected.Select(c => Name(new string(c, 64))), bundles.Select(b => b.Name));
    }

    [Fact]
    public void An_asset_reads_its_bundle_and_its_dependencies()
    {
        var manifest = Sample();

        // The asset's own bundle comes first. B is found through bundle A's dependencies, while D
        // is found only through the scene asset's, since bundle C lists none; both routes must be
        // followed.
        Assert.Equal([Name(HashA), Name(HashB)], manifest.BundlesOf(manifest.FindAsset("Assets/Main/a.txt")!).Select(b => b.Name));
        Assert.Equal([Name(HashC), Name(HashD)], manifest.BundlesOf(manifest.FindAsset("Assets/Main/c.scene")!).Select(b => b.Name));
    }

    /// <summary>
    /// Pairs a faulty manifest text with a fragment its error message must contain. Each row spoils
    /// one thing, so the message can be tied to that fault; for example, giving bundle B the name
    /// of C leaves its SHA-256 as B's, and the two no longer agree.
    /// </summary>
    public static TheoryData<string, string> Broken()
    {
        var good = Encoding.UTF8.GetString(Sample().ToJson());
        return new()
        {
            { good[..(good.Length / 2)], "not valid" },
            { good.Replace("\"format\": 1", "\"format\": 2"), "format 2" },
            { good.Replace("\"package\": \"Main\",", ""), "\"package\" is missing" },
            { good.Replace("\"version\": \"1.0.2\"", "\"version\": \"../x\""), "version '../x'" },
            { good.Replace($"\"name\": \"{Name(HashB)}\"", $"\"name\": \"{Name(HashC)}\""), "named by its SHA-256" },
            { good.Replace("\"bundle\": \"" + Name(HashC), "\"bundle\": \"" + Name(new string('e', 64))), "does not list" },
            { good.Replace("\"path\": \"Assets/Main/c.scene\"", "\"path\": \"Assets/Main/a.txt\""), "listed twice" },
            { good.Replace("\"kind\": \"scene\"", "\"kind\": \"movie\""), "unknown kind" },
            { good.Replace("\"size\": 200", "\"size\": \"200\""), "\"size\" is not number" },
            { good.Replace($"\"name\": \"{Name(HashB)}\"", $"\"name\": \"../{Name(HashB)}\""), "named by its SHA-256" },
            { good.Replace($"\"dependencies\": [\n        \"{Name(HashB)}\"", $"\"dependencies\": [\n        \"sub/{Name(HashB)}\""), "not another bundle" },
            { good.Replace("\"path\": \"Assets/Main/a.txt\"", "\"path\": \"Assets/../../a.txt\""), "not a valid asset path" },
            { good.Replace("\"path\": \"Assets/Main/a.txt\"", "\"path\": \"Assets\\\\Main\\\\a.txt\""), "not a valid asset path" },
            { good.Replace("\"path\": \"Assets/Main/a.txt\"", "\"path\": \"/etc/a.txt\""), "not a valid asset path" },
            { good.Replace("\"package\": \"Main\"", "\"package\": \"Main/x\""), "package name 'Main/x'" },
            { good.Replace("\"size\": 200", "\"size\": -200"), "impossible size -200" },
            { good.Replace("\"size\": 200", "\"size\": 4611686018427387904"), "impossible size 4611686018427387904" },
            { good.Replace("\"size\": 200", "\"size\": 1e30"), "not valid" },
            { "[]", "top level is not an object" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Invalid_manifests_fail_with_their_fault_named(string json, string expected)
    {
        // The second argument only labels the source: no such file is read, but its name must
        // appear in the error beside the fault.
        var error = Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(json), "Main_1.0.2.json"));

        Assert.Contains("Main_1.0.2.json", error.Message);
        Assert.Contains(expected, error.Message);
    }

    private static string Describe(ManifestBundle b) => $"{b.Name} {b.Size} {b.Sha256} [{string.Join(",", b.Tags)}] [{string.Join(",", b.Dependencies)}]";

    private static string Describe(ManifestAsset a) => $"{a.Path} {a.Kind} {a.Bundle} [{string.Join(",", a.Tags)}] [{string.Join(",", a.Dependencies)}]";
}
