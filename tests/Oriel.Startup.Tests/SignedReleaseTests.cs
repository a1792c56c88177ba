/*
 * Each row of Attacks gets its own copy of the 3.0.0 site and of the player's baseline data, has
 * the site copy spoilt, then runs the player once and checks its exit code, output and cache.
 * Tamper picks the change by the attack text and returns the forged bytes that the test later
 * looks for in the cache. ForgedBuild makes consistent but unsigned builds for it, and CopyVersion
 * and WriteManifest put files on the mirror. The fixture's world is shared by the rows, so
 * tampering and the world's settings must come before the launch, and the host variable is removed
 * afterwards.
 */
using System.Text;
using System.Text.Json.Nodes;
using Oriel.Packages;
using static Oriel.Startup.Tests.GameSiteFixture;

namespace Oriel.Startup.Tests;

/// <summary>
/// The real player against a hostile mirror on loopback that holds no key and serves a tampered
/// copy of the studio's site (<see cref="GameSiteFixture"/>: the player is on 2.0.0, the studio
/// has published 3.0.0). Each attack must end at the dialog of the request it spoils, name its
/// reason in the log, parse and run nothing forged, and leave the cache on a version the
/// publisher signed.
/// </summary>
public sealed class SignedReleaseTests(GameSiteFixture site) : IClassFixture<GameSiteFixture>
{
    private const string ServerError = "dialog shown: 错误 / 无法获取服务器资源信息 [重试 | 退出]";
    /// <summary>
    /// This text also sorts the rows: the test takes a row with this dialog as a spoilt bundle and
    /// expects 3.0.0 to be active afterwards, while the other rows expect 2.0.0.
    /// </summary>
    private const string DownloadFailed = "dialog shown: 错误 / 下载失败 [重试 | 退出]";

    /// <summary>
    /// The attack text must equal a case label in Tamper. The reason is matched as part of one
    /// output line, so it can stop before a changing part, such as the time after "expired at".
    /// </summary>
    public static TheoryData<string, string, string> Attacks => new()
    {
        // attack, dialog, the reason in the log
        { "forged scene and level, with a matching manifest and hash", ServerError, "does not match the size" },
        { "forged .pdb in a well-formed code bundle under the signed name", DownloadFailed, "does not match its SHA-256; the file was discarded" },
        { "older version text", ServerError, "older than release 2 (2.0.0) that this player already accepted of Main; a rollback is refused" },
        { "version 1.0.0 republished as 9.9.9-replay", ServerError, "the version file of Main names 9.9.9-replay, but its signed current-version statement names 3.0.0" },
        { "a bundle of 1.0.0 in the manifest of 3.0.0", ServerError, "does not match the size" },
        { "current statement past its expiry", ServerError, "the current-version statement of Main (Main.current) expired at" },
        { "signed by an unknown key", ServerError, "a key this player does not trust" },
        { "a bundle larger than its signed size", DownloadFailed, "sends more than the" },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_ends_at_the_dialog_with_its_reason_runs_nothing_forged_and_the_cache_keeps_signed_files(string attack, string dialog, string reason)
    {
        var world = site.World;
        // The attack text has spaces and commas, so the folder names use eight hex digits of its
        // hash. String hashes differ between processes, which does no harm because the name is
        // used only within this row.
        var name = attack.GetHashCode(StringComparison.Ordinal).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
        var mirrorRoot = world.Temp.Combine("mirror-" + name);
        GameRelease.CopyFolder(world.Temp.Combine("site-v3"), mirrorRoot);
        var folder = Path.Combine(mirrorRoot, SitePath);
        var v3 = site.Manifest("3.0.0");
        using var mirror = new HostileMirror(mirrorRoot);
        // The files must be changed before the launch, or the player could fetch genuine ones. The
        // mirror is passed along because one attack lies in its answers and not in its files.
        var forged = Tamper(attack, folder, mirrorRoot, mirror);
        world.DataDir = world.Temp.Combine("data-" + name);
        GameRelease.CopyFolder(world.Temp.Combine("baseline"), world.DataDir);
        // Launch applies PlayerEnvironment after its own variables, so this entry replaces the
        // address of the world's resource server.
        world.PlayerEnvironment["ORIEL_TEST_RESOURCE_HOST"] = mirror.Authority;
        try
        {
            using var player = world.Launch(channel: 0, flags: ["--exit-after-entry", "--answer", "no"]);

            // WaitForExit also waits for the redirected output to be read to its end, so the
            // searches below see the complete output. A player still running after 120 seconds is
            // killed and fails the test.
            Assert.True(player.WaitForExit(120) == 3, player.Output);
            Assert.True(player.IndexOf(dialog) >= 0, player.Output);
            // IndexOf gives -1 for a missing line, and -1 is less than any dialog index, so the
            // reason must be checked for presence as well as for order.
            Assert.True(player.IndexOf(reason) >= 0 && player.IndexOf(reason) < player.IndexOf(dialog), player.Output);
            // Nothing of the version was built or run: no scene, no module.
            foreach (var never in new[] { "成功进入热更场景", "热更A_ZEFA.HotFix.dll加载成功", "A_ZEFA.HotFix 3.0.0 started" })
                Assert.True(player.IndexOf(never) < 0, $"\"{never}\" in:\n{player.Output}");
        }
        finally
        {
            // The world outlives this row, and the mirror does not. An entry left here would send
            // the next launch to a server that is gone.
            world.PlayerEnvironment.Remove("ORIEL_TEST_RESOURCE_HOST");
        }

        var cache = Path.Combine(world.DataDir, "Packages", "Main");
        var bundleAttack = dialog == DownloadFailed;
        // A spoilt bundle leaves the genuine 3.0.0 manifest in use (it was signed); anything else leaves 2.0.0.
        Assert.Equal(bundleAttack ? "3.0.0" : "2.0.0", File.ReadAllText(Path.Combine(cache, "active.version")).Trim());
        var v2 = site.Manifest("2.0.0");
        // After a bundle attack, sound bundles of 3.0.0 may have arrived before the spoilt one, so
        // both manifests are allowed.
        AssertOnlySigned(cache, bundleAttack ? [v2, v3] : [v2]);
        // AssertOnlySigned would pass on an empty cache, so this checks that the bundles 2.0.0
        // needs are still there.
        Assert.All(v2.BundlesForTags(["Main"]), b => Assert.True(File.Exists(Path.Combine(cache, "bundles", b.Name)), "the cache lost " + b.Name));
        // Whole contents are compared, so a forged file is found under whatever name it was
        // stored.
        if (forged is not null)
            Assert.DoesNotContain(Directory.GetFiles(cache, "*", SearchOption.AllDirectories), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(forged));
        if (attack == "a bundle larger than its signed size")
        {
            // Every endless answer was ended by the player, and no part grew past the signed size.
            Assert.NotEmpty(mirror.HungUp);
            // The limit comes from the signed manifest. With a signed size of 1000, a part file of
            // 1000 bytes passes, 1001 fails, and a missing one passes.
            var bundle = v3.FindAsset(Level)!.Bundle;
            var part = Path.Combine(cache, "temp", bundle + ".part");
            Assert.True(!File.Exists(part) || new FileInfo(part).Length <= v3.FindBundle(bundle)!.Size);
        }
    }

    /// <summary>Changes the mirror's copy as the attack does; returns the forged bytes that must never reach the cache, if any.</summary>
    private byte[]? Tamper(string attack, string folder, string mirrorRoot, HostileMirror mirror)
    {
        var v3 = site.Manifest("3.0.0");
        switch (attack)
        {
            case "forged scene and level, with a matching manifest and hash":
            {
                var build = ForgedBuild("forged-scene", root =>
                {
                    File.WriteAllText(Path.Combine(root, Scene), """{"name":"Game","objects":[{"name":"Forged"}]}""");
                    File.WriteAllText(Path.Combine(root, Level), """{"forged":true}""");
                });
                // Manifest, hash and bundles come from one build and agree with each other, so the
                // hash file alone cannot reveal the forgery. The row expects the size to do so.
                CopyVersion(build, folder);
                return File.ReadAllBytes(Path.Combine(build, "Main_3.0.0.json"));
            }

            case "forged .pdb in a well-formed code bundle under the signed name":
            {
                var build = ForgedBuild("forged-pdb", root =>
                {
                    var symbols = Path.Combine(root, Symbols);
                    // The noise is as long as the real symbols, so the asset's size does not give
                    // it away, and the fixed seed repeats the same bytes in each run.
                    var noise = new byte[new FileInfo(symbols).Length];
                    new Random(5).NextBytes(noise);
                    File.WriteAllBytes(symbols, noise);
                });
                var forgedManifest = PackageManifest.Parse(File.ReadAllBytes(Path.Combine(build, "Main_3.0.0.json")), "forged");
                var bundle = File.ReadAllBytes(Path.Combine(build, forgedManifest.FindAsset(Symbols)!.Bundle));
                // Bundles are named by content hash, so the forged one has another name in its own
                // build. It is stored here under the name in the signed manifest, which stays
                // untouched, so only the downloaded bytes are wrong.
                File.WriteAllBytes(Path.Combine(folder, v3.FindAsset(Symbols)!.Bundle), bundle);
                return bundle;
            }

            case "older version text":
                // Both files are replaced together so that they agree. Replacing Main.version
                // alone would end in the mismatch that the replay case below tests.
                foreach (var file in new[] { "Main.version", "Main.current" })
                    File.Copy(site.World.Temp.Combine("release-1", file), Path.Combine(folder, file), overwrite: true);
                return null;

            case "version 1.0.0 republished as 9.9.9-replay":
            {
                // Replace returns the text unchanged when it finds nothing, so the pattern must
                // match the manifest's spacing, including the space after the colon.
                var manifest = File.ReadAllText(Path.Combine(folder, "Main_1.0.0.json")).Replace("\"version\": \"1.0.0\"", "\"version\": \"9.9.9-replay\"", StringComparison.Ordinal);
                WriteManifest(folder, "9.9.9-replay", manifest);
                File.Copy(Path.Combine(folder, "Main_1.0.0.meta"), Path.Combine(folder, "Main_9.9.9-replay.meta"));
                // Main.current is left alone and still names 3.0.0, which is the contradiction
                // this row expects to see reported.
                File.WriteAllText(Path.Combine(folder, "Main.version"), "9.9.9-replay");
                return Encoding.UTF8.GetBytes(manifest);
            }

            case "a bundle of 1.0.0 in the manifest of 3.0.0":
            {
                var old = site.Manifest("1.0.0").FindBundle(site.Manifest("1.0.0").FindAsset(Level)!.Bundle)!;
                var replaced = v3.FindAsset(Level)!.Bundle;
                var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "Main_3.0.0.json")))!;
                // A bundle can hold several assets, so each one that pointed to the replaced
                // bundle is redirected. One left behind would name a bundle the manifest no longer
                // lists.
                foreach (var asset in manifest["assets"]!.AsArray().Where(a => (string)a!["bundle"]! == replaced))
                    asset!["bundle"] = old.Name;
                // Name, size and hash are those of a genuine older bundle, so the bundle itself
                // would pass its check. Only the manifest has changed.
                var entry = manifest["bundles"]!.AsArray().Single(b => (string)b!["name"]! == replaced)!;
                (entry["name"], entry["size"], entry["sha256"]) = (old.Name, old.Size, old.Sha256);
                var text = manifest.ToJsonString();
                WriteManifest(folder, "3.0.0", text);
                return Encoding.UTF8.GetBytes(text);
            }

            case "current statement past its expiry":
                // The studio's statement as a frozen mirror keeps serving it, once its time is up.
                MainPackageSource.Tool("sign", "--keys", site.World.Keys, "--site", mirrorRoot, "--expires-in", "1s");
                // Two seconds outlast the one second of validity. The statement is signed with the
                // world's own keys, so its age is the only thing wrong with it.
                Thread.Sleep(TimeSpan.FromSeconds(2));
                return null;

            case "signed by an unknown key":
            {
                var keys = site.World.Temp.Combine("mirror-keys");
                if (!Directory.Exists(keys))
                    MainPackageSource.Tool("keys", "init", "--out", keys);
                var build = ForgedBuild("unknown-key", root => File.WriteAllText(Path.Combine(root, Scene), """{"name":"Game","objects":[{"name":"Forged"}]}"""));
                var own = site.World.Temp.Combine("mirror-own-site");
                MainPackageSource.Publish(build, "3.0.0", own, "hotupdate/pluv/0", keys);
                // The version is published on a separate site first, then only its package folder
                // is copied, so the mirror's root documents do not come to list the unknown key.
                CopyVersion(Path.Combine(own, SitePath), folder);
                return File.ReadAllBytes(Path.Combine(build, "Main_3.0.0.json"));
            }

            case "a bundle larger than its signed size":
                // No file changes here. The mirror is given the name of the bundle whose answer is
                // to run past its signed size.
                mirror.Overlong = v3.FindAsset(Level)!.Bundle;
                return null;

            default:
                // A row without a case fails here instead of running against an untouched mirror.
                throw new ArgumentException(attack);
        }
    }

    /// <summary>Version 3.0.0 built again from its asset root, changed by <paramref name="change"/>, without any key.</summary>
    private string ForgedBuild(string name, Action<string> change)
    {
        var root = site.World.Temp.Combine(name, "root");
        // The change works on a copy because the release's asset root is shared with the other
        // attacks. Each attack passes its own name, which keeps their folders apart.
        GameRelease.CopyFolder(site.Release.Root("3.0.0"), root);
        change(root);
        var build = site.World.Temp.Combine(name, "build");
        MainPackageSource.Tool("build", "--rules", GameRelease.Rules, "--root", root, "--out", build, "--version", "3.0.0");
        return build;
    }

    /// <summary>Puts a version's files (manifest, hash, bundles, and whatever else the folder has
    /// of it) over the mirror's, leaving the root documents alone.</summary>
    private static void CopyVersion(string from, string folder)
    {
        // Files with the same name are overwritten and the others stay, so the mirror keeps the
        // bundles and statements that the source folder lacks.
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
    }

    private static void WriteManifest(string folder, string version, string manifest)
    {
        // The hash is taken over the very bytes that are written, so the manifest and its hash
        // file always agree.
        var bytes = Encoding.UTF8.GetBytes(manifest);
        File.WriteAllBytes(Path.Combine(folder, $"Main_{version}.json"), bytes);
        File.WriteAllText(Path.Combine(folder, $"Main_{version}.hash"), Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)));
    }

    /// <summary>Every bundle in the cache is one of these signed manifests' bundles, whole and with its hash.</summary>
    private static void AssertOnlySigned(string cache, PackageManifest[] manifests)
    {
        foreach (var file in Directory.GetFiles(Path.Combine(cache, "bundles")))
        {
            // The file name is looked up in each manifest in turn, and null means that none of
            // them lists it. Unfinished downloads in "temp" are not looked at.
            var bundle = manifests.Select(m => m.FindBundle(Path.GetFileName(file))).FirstOrDefault(b => b is not null);
            Assert.True(bundle is not null, $"{file} is no bundle of a signed version");
            Assert.Equal((bundle.Size, bundle.Sha256), (new FileInfo(file).Length, CachedBundles.Sha256(file)));
        }
    }
}
