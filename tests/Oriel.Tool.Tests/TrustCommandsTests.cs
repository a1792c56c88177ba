/*
 * Runs the tool's key, build, publish and sign commands in-process against a temporary folder and
 * checks the files they leave. The constructor writes a rules file and creates the keys, so each
 * test starts at root 1 with nothing published. Publish builds one version and puts it on the
 * site; Signed then reads the site back through the signature chain: root, statement, metadata.
 * Tests compare file contents before and after a command to show that a refused one changed
 * nothing.
 */
using System.Security.Cryptography;
using Oriel.Packages;
using Oriel.Release;

namespace Oriel.Tool.Tests;

/// <summary>The publisher's side of the trust chain: keys init, rotate and root, publish signing
/// as it publishes, and sign renewing the current statement.</summary>
public sealed class TrustCommandsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// The single rules group covers the DLL folder that Publish writes its asset into, so each
    /// built version has content to bundle.
    /// </summary>
    public TrustCommandsTests()
    {
        _temp.Write("game/rules.json", """{ "package": "Main", "groups": [ { "name": "code", "folders": ["Assets/HotUpdateResources/Main/DLL"], "tags": ["Main"] } ] }""");
        Assert.Equal(0, Tool("keys", "init", "--out", Keys).Code);
    }

    public void Dispose() => _temp.Dispose();

    private string Keys => _temp.Combine("keys");

    /// <summary>
    /// Where publish puts the package below the --site folder; Signed and the file comparisons read
    /// from here.
    /// </summary>
    private string Published => _temp.Combine("www/hotupdate/pluv/0/Main");

    /// <summary>
    /// Runs the tool without a new process, with fresh writers per call, so each result holds only
    /// its own output. In these tests 0 is success and 1 a refusal.
    /// </summary>
    private static (int Code, string Output, string Error) Tool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Builds a version whose one asset holds <paramref name="content"/> and publishes it with <paramref name="keys"/>.</summary>
    private (int Code, string Output, string Error) Publish(string version, string content, string? keys = null)
    {
        // The same asset is overwritten each time, so versions differ by this content, while each
        // build gets a folder of its own. Build must succeed here; the publish result goes back to
        // the test, because some tests expect it to fail.
        _temp.Write("game/Assets/HotUpdateResources/Main/DLL/A_ZEFA.HotFix.dll.bytes", content);
        var build = _temp.Combine("build-" + version);
        Assert.Equal(0, Tool("build", "--rules", _temp.Combine("game/rules.json"), "--root", _temp.Combine("game"), "--out", build, "--version", version).Code);
        return Tool("publish", "--from", build, "--site", _temp.Combine("www"), "--keys", keys ?? Keys);
    }

    /// <summary>The site's current statement and the metadata it names, read as a player reads them: under the keys' newest root.</summary>
    private (CurrentStatement Statement, PackageMetadata Metadata) Signed()
    {
        // The root is read from Keys on every call, so after a rotation the site is checked
        // against the new release key. A statement signed only by the dropped key then throws
        // instead of returning.
        var root = new KeyFolder(Keys).Latest;
        T Read<T>(string file, Func<byte[], string, T> parse) =>
            parse(SignedEnvelope.Parse(File.ReadAllBytes(Path.Combine(Published, file)), file).PayloadSignedBy(root.Releases.Keys, 1, out _)
                ?? throw new InvalidDataException($"{file} is not signed by a release key of root {root.Version}"), file);
        var statement = Read("Main.current", CurrentStatement.Parse);
        var metadata = Read(statement.Metadata.Name, PackageMetadata.Parse);
        // The signature covers the statement, and the statement describes the metadata file; this
        // check ties the bytes on the site to that description.
        Assert.True(statement.Metadata.Matches(File.ReadAllBytes(Path.Combine(Published, statement.Metadata.Name))));
        return (statement, metadata);
    }

    [Fact]
    public void Keys_init_makes_secret_keys_and_root_1_once_and_keeps_them_afterwards()
    {
        // The order matters: entries 0 and 1 are the secret keys and entry 2 is the root document,
        // and the slices and indexes below rely on it.
        var files = new[] { "root.key", "release.key", "root/1.json" }.Select(f => Path.Combine(Keys, f)).ToArray();
        var before = files.Select(File.ReadAllText).ToArray();
        // Unix file modes can't be read on Windows, so the owner-only check runs elsewhere.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(files[0]));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(files[1]));
        }

        var root = Assert.Single(new KeyFolder(Keys).Roots()).Document;
        // Root 1 must name exactly one release key, and it must be the public half of release.key.
        using (var release = SigningKey.Load(files[1]))
            Assert.Equal(release.Public.KeyId, Assert.Single(root.Releases.Keys).KeyId);

        var (code, output, _) = Tool("keys", "init", "--out", Keys);
        Assert.Equal(0, code);
        Assert.Contains("kept the keys", output);
        Assert.Equal(before, files.Select(File.ReadAllText));
        Assert.All(before[..2], pem => Assert.DoesNotContain(pem.Split('\n')[1], output));

        // A release key without its root documents is not paired with a new root players would not know.
        File.Delete(files[2]);
        (code, _, var error) = Tool("keys", "init", "--out", Keys);
        Assert.Equal(1, code);
        Assert.Contains("exists without root 1", error);
        // The refusal must leave both secret keys as they were, not replace them with a new pair.
        Assert.Equal(before[..2], files[..2].Select(File.ReadAllText));
    }

    [Fact]
    public void Publish_signs_each_version_as_the_next_release_and_refuses_to_publish_an_older_one_again()
    {
        Assert.Equal(0, Publish("1", "one").Code);
        var (first, metadata) = Signed();
        Assert.Equal(("1", 1L, "1"), (first.Version, first.Release, File.ReadAllText(Path.Combine(Published, "Main.version"))));
        var manifest = File.ReadAllBytes(Path.Combine(Published, "Main_1.json"));
        Assert.True(metadata.Manifest.Matches(manifest));
        // Compares in order, so the signed metadata must list the same bundles as the manifest, in
        // the same sequence, with equal sizes and hashes.
        Assert.Equal(
            PackageManifest.Parse(manifest, "1").Bundles.Select(b => (b.Name, b.Size, b.Sha256)),
            metadata.Bundles.Select(b => (b.Name, b.Size, b.Sha256)));
        Assert.All(metadata.Bundles, b => Assert.True(b.Matches(File.ReadAllBytes(Path.Combine(Published, b.Name)))));

        var (code, output, error) = Publish("2", "two");
        Assert.True(code == 0, error);
        Assert.Contains("signed as release 2", output);
        Assert.Equal(2, Signed().Statement.Release);

        // The current version again: the same release, signed anew. An older one: refused, the site stays.
        var metadataOf2 = File.ReadAllBytes(Path.Combine(Published, "Main_2.meta"));
        // Publishing version 2 twice must keep release number 2 and the exact metadata bytes;
        // going on to release 3 would fail the next line.
        Assert.Equal(0, Publish("2", "two").Code);
        Assert.Equal(2, Signed().Statement.Release);
        Assert.Equal(metadataOf2, File.ReadAllBytes(Path.Combine(Published, "Main_2.meta")));
        var statement = File.ReadAllBytes(Path.Combine(Published, "Main.current"));
        (code, _, error) = Publish("1", "one");
        Assert.Equal(1, code);
        Assert.Contains("was published before as release 1", error);
        // The statement and the plain version file are checked separately, since a refused publish
        // could have changed either one.
        Assert.Equal(statement, File.ReadAllBytes(Path.Combine(Published, "Main.current")));
        Assert.Equal("2", File.ReadAllText(Path.Combine(Published, "Main.version")));
    }

    [Theory]
    [InlineData("other keys")]
    [InlineData("a release key on P-384")]
    [InlineData("no release key")]
    public void Publishing_with_keys_that_are_not_the_sites_fails_and_leaves_the_site_as_it_was(string fault)
    {
        Assert.Equal(0, Publish("1", "one").Code);
        var other = _temp.Combine("other");
        if (fault == "other keys")
        {
            Assert.Equal(0, Tool("keys", "init", "--out", other).Code);
        }
        else
        {
            // Both remaining cases copy the site's own root 1, so the root matches and publish
            // must stop at the release key: one of the wrong curve, or none.
            Directory.CreateDirectory(Path.Combine(other, "root"));
            File.Copy(Path.Combine(Keys, "root", "1.json"), Path.Combine(other, "root", "1.json"));
            using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
            if (fault == "a release key on P-384")
                _temp.Write("other/release.key", p384.ExportPkcs8PrivateKeyPem());
        }

        // ToList reads the files now; a lazy query would read them after the publish and compare
        // the site with itself. Sorting by path keeps the two listings aligned.
        var site = Directory.GetFiles(Published, "*", SearchOption.AllDirectories).Order().Select(File.ReadAllBytes).ToList();
        var (code, _, error) = Publish("2", "two", other);

        Assert.Equal(1, code);
        Assert.Contains(fault switch { "other keys" => "this site belongs to other keys", "no release key" => "has no release key", _ => "is not a key on the curve P-256" }, error);
        Assert.Equal(site, Directory.GetFiles(Published, "*", SearchOption.AllDirectories).Order().Select(File.ReadAllBytes));
    }

    [Fact]
    public void A_rotated_release_key_signs_the_next_publish_and_sign_renews_only_a_statement_the_newest_root_still_covers()
    {
        Assert.Equal(0, Publish("1", "one").Code);
        var oldKey = File.ReadAllText(Path.Combine(Keys, "release.key"));

        var (code, output, _) = Tool("keys", "rotate-release", "--keys", Keys);

        Assert.Equal(0, code);
        Assert.Contains("issued root 2", output);
        // Roots lists the documents in order of version, so index 0 is root 1, while Latest is the
        // one just issued.
        var (root1, root2) = (new KeyFolder(Keys).Roots()[0].Document, new KeyFolder(Keys).Latest);
        // Rotating the release key raises the root version from 1 to 2 but leaves the root keys
        // the same; only the release key's id differs.
        Assert.Equal((2, root1.Roots.ToString()), (root2.Version, root2.Roots.ToString()));
        Assert.NotEqual(root1.Releases.Keys[0].KeyId, root2.Releases.Keys[0].KeyId);
        Assert.NotEqual(oldKey, File.ReadAllText(Path.Combine(Keys, "release.key")));
        // Release 1's metadata was signed by the key root 2 dropped: only a new version can be current now.
        (code, _, var error) = Tool("sign", "--keys", Keys, "--site", _temp.Combine("www"));
        Assert.Equal(1, code);
        Assert.Contains("no longer names; publish a new version", error);

        Assert.Equal(0, Publish("2", "two").Code);
        var (statement, _) = Signed();
        Assert.Equal((2L, 2), (statement.Release, statement.RootVersion));
        // Publishing must also place root 2 on the site, byte for byte, since the new statement
        // names root version 2.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Keys, "root", "2.json")), File.ReadAllBytes(Path.Combine(Published, "root", "2.json")));

        (code, _, error) = Tool("sign", "--keys", Keys, "--site", _temp.Combine("www"), "--expires-in", "30d");
        Assert.True(code == 0, error);
        var renewed = Signed().Statement;
        // Renewal changes the lifetime only: version, release number and the metadata it names
        // stay the same.
        Assert.Equal((statement.Version, statement.Release, statement.Metadata), (renewed.Version, renewed.Release, renewed.Metadata));
        // The first statement had publish's default lifetime and the new one has 30 days. A gain
        // of over 20 days holds only while that default stays below about 10 days.
        Assert.True(renewed.Expires > statement.Expires.AddDays(20));
        (code, _, error) = Tool("sign", "--keys", Keys, "--site", _temp.Combine("www"), "--expires-in", "400d");
        Assert.Equal(1, code);
        Assert.Contains("before a statement signed now would", error);
    }

    [Fact]
    public void Keys_root_writes_the_newest_root_for_a_player_build_and_leaves_it_when_it_is_current()
    {
        // None of the player folders exist yet, so the command has to create them.
        var player = _temp.Combine("player/Resources/Trust/root.json");
        Assert.Contains("wrote root 1", Tool("keys", "root", "--keys", Keys, "--out", player).Output);
        Assert.Equal(0, Tool("keys", "rotate-release", "--keys", Keys).Code);
        Assert.Contains("wrote root 2", Tool("keys", "root", "--keys", Keys, "--out", player).Output);
        // Root 1 in the file was replaced by root 2 just before; asking again with no rotation
        // between must report the file as current.
        Assert.Contains("already holds root 2", Tool("keys", "root", "--keys", Keys, "--out", player).Output);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Keys, "root", "2.json")), File.ReadAllBytes(player));
    }
}
