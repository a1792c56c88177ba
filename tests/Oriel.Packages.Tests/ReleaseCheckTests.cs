/*
 * Runs package updates with a release verifier against a served site and checks both the requests
 * made and the refusal of manifests that disagree with their signed metadata. Each test
 * initializes a package through Started, publishes 1.0.1, then calls Update, which asks for the
 * version and then the manifest. The site object holds the published files, cache, trust folder
 * and request log that these steps share. Publishing must follow Started, so that the package
 * begins on 1.0.0 and has something to update to.
 */
using System.Security.Cryptography;
using Oriel.Engine;
using Oriel.Release;
using static Oriel.Packages.Tests.ServedPackage;

namespace Oriel.Packages.Tests;

/// <summary>The package manager with a release check, as the player runs it: which files it reads,
/// and that a manifest the signed metadata does not name is refused before it is read.</summary>
public sealed class ReleaseCheckTests : IDisposable
{
    private readonly ServedPackage _site = new();

    public void Dispose() => _site.Dispose();

    /// <summary>
    /// Creates and initializes the package, then empties the request log, so that later checks of
    /// ServedNames do not count what initialization fetched.
    /// </summary>
    private AssetPackage Started(HeadlessHost host, PackageManager manager)
    {
        var package = manager.CreatePackage("Main");
        Pump(host, package.InitializeAsync(_site.HostParameters()));
        Assert.True(package.InitializeStatus == OperationStatus.Succeeded, package.InitializeError);
        _site.ClearServed();
        return package;
    }

    /// <summary>
    /// Asks for the manifest only when the version request succeeded; otherwise the version's error
    /// is passed on as the manifest result and no manifest request is made.
    /// </summary>
    private (PackageVersionResult Version, PackageResult Manifest) Update(HeadlessHost host, AssetPackage package)
    {
        var version = Pump(host, package.RequestPackageVersionAsync());
        return (version, version.Succeeded ? Pump(host, package.UpdatePackageManifestAsync(version.PackageVersion)) : PackageResult.Failure(version.Error));
    }

    /// <summary>
    /// Reduces each request to its file name: "/Android/Main/Main.version?t=1" becomes
    /// "Main.version". Repeated requests stay in the array, so comparing it also catches a file
    /// fetched twice.
    /// </summary>
    private string[] ServedNames() => _site.Served.Select(r => r.Target.Split('?')[0].Split('/')[^1]).ToArray();

    [Fact]
    public void An_update_reads_the_signed_files_instead_of_the_hash_file_and_an_up_to_date_launch_only_the_version_and_the_statement()
    {
        using var host = new HeadlessHost();
        using (var manager = _site.NewManager(verifier: _site.Verifier()))
        {
            var package = Started(host, manager);
            _site.Publish("1.0.1", t => t.Write("game/Assets/Main/UI/Box.template", """{"name":"Box2"}"""));
            _site.ClearServed();

            var (_, manifest) = Update(host, package);

            Assert.True(manifest.Succeeded, manifest.Error);
            Assert.Equal("1.0.1", package.ActiveVersion);
            // Sorted because the order of requests is not under test. The absence of
            // "Main_1.0.1.hash" is the point: the signed metadata takes its place.
            Assert.Equal(new[] { "Main.current", "Main.version", "Main_1.0.1.json", "Main_1.0.1.meta" }, ServedNames().Order(StringComparer.Ordinal));
        }

        // The next launch: the cached manifest and the remembered metadata need no request of their own.
        using (var manager = _site.NewManager(verifier: _site.Verifier()))
        {
            var package = Started(host, manager);
            var (_, manifest) = Update(host, package);
            Assert.True(manifest.Succeeded, manifest.Error);
            Assert.Equal(new[] { "Main.current", "Main.version" }, ServedNames().Order(StringComparer.Ordinal));
        }
    }

    public static TheoryData<string, string> Refusals => new()
    {
        // A hash file to match, and not even JSON: refused by its signed size and hash, not by the parser.
        { "manifest replaced", "does not match the size" },
        { "bundle list not the signed one", "is not a bundle of its signed metadata at that size and SHA-256" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_manifest_that_its_signed_metadata_does_not_name_is_refused_and_the_active_one_stays(string fault, string expected)
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager(verifier: _site.Verifier());
        var package = Started(host, manager);
        _site.Publish("1.0.1", t => t.Write("game/Assets/Main/UI/Box.template", """{"name":"Box2"}"""));
        var manifestFile = Path.Combine(_site.Site, "Main_1.0.1.json");
        if (fault == "manifest replaced")
        {
            // The hash file is rewritten to agree with the bad manifest, which leaves the signed
            // metadata as the only thing that contradicts it.
            File.WriteAllText(manifestFile, "{ not a manifest");
            File.WriteAllText(Path.Combine(_site.Site, "Main_1.0.1.hash"), Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(manifestFile))));
        }
        else
        {
            SignWithBundleOneByteLarger(File.ReadAllBytes(manifestFile));
        }

        var (version, manifest) = Update(host, package);

        // The version step must succeed in both cases, which places the refusal in the manifest
        // step.
        Assert.True(version.Succeeded, version.Error);
        Assert.False(manifest.Succeeded);
        Assert.Contains(expected, manifest.Error);
        // These words would point to the manifest parser, so their absence shows the refusal came
        // from the signed check.
        Assert.DoesNotContain("is not valid", manifest.Error);
        Assert.Equal("1.0.0", package.ActiveVersion);
        // The refused manifest must leave no trace in the cache, and the version recorded on disk
        // must match the one still active in memory.
        Assert.False(File.Exists(Path.Combine(_site.CacheFolder, "manifests", "Main_1.0.1.json")));
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(_site.CacheFolder, "active.version")).Trim());
    }

    /// <summary>What a careless or compromised build step could sign: the true manifest, with a
    /// bundle list that gives one bundle another size.</summary>
    private void SignWithBundleOneByteLarger(byte[] manifest)
    {
        // Signing with the site's own release key keeps the signatures good, so only the content
        // of the bundle list can cause the refusal.
        using var key = SigningKey.Load(Path.Combine(_site.Keys, "release.key"));
        var listed = _site.Manifest("1.0.1").Bundles.Select(b => new SignedFile(b.Name, b.Size, b.Sha256)).ToList();
        // Only the signed list changes. The manifest bytes and their signed entry still agree, so
        // the check gets past the manifest's size and hash to its bundles.
        listed[0] = listed[0] with { Size = listed[0].Size + 1 };
        var expires = DateTimeOffset.UtcNow.AddDays(1);
        var metadata = new PackageMetadata("Main", "1.0.1", 3, expires, 1, SignedFile.Of("Main_1.0.1.json", manifest),
            SignedFile.Of("Main_1.0.1.hash", File.ReadAllBytes(Path.Combine(_site.Site, "Main_1.0.1.hash"))), listed);
        var file = SignedEnvelope.Sign(PackageMetadata.Type, metadata.ToPayload(), key).ToBytes();
        File.WriteAllBytes(Path.Combine(_site.Site, "Main_1.0.1.meta"), file);
        // The statement describes the metadata file, so it has to be made from the final signed
        // bytes; the old statement would still describe the metadata that was just overwritten.
        var statement = new CurrentStatement("Main", "1.0.1", 3, expires, 1, SignedFile.Of("Main_1.0.1.meta", file));
        File.WriteAllBytes(Path.Combine(_site.Site, "Main.current"), SignedEnvelope.Sign(CurrentStatement.Type, statement.ToPayload(), key).ToBytes());
    }
}
