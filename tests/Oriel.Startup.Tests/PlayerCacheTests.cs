using Oriel.Packages;
using Xunit.Abstractions;

namespace Oriel.Startup.Tests;

/// <summary>The player's package cache across launches: a disk that fills during the download, a
/// cached bundle damaged on disk, and what the cache keeps after an update.</summary>
public sealed class PlayerCacheTests(ITestOutputHelper output)
{
    private const string Site = "hotupdate/pluv/0/Main";
    private const string ModuleAsset = "Assets/HotUpdateResources/Main/DLL/A_ZEFA.HotFix.dll.bytes";

    [Fact]
    public async Task A_disk_that_fills_during_the_download_fails_it_with_the_dialog_and_a_later_launch_completes_it()
    {
        await using var world = new StartupWorld();
        // Room for the download and the margin the player keeps free (10 % and 64 MiB), so it starts.
        using var disk = SmallDisk.TryMount(world.Temp.Combine("data"), megabytes: 96, out var why);
        if (disk is null)
        {
            output.WriteLine("skipped: " + why);
            return;
        }

        world.PublishMain(Site, padding: 8 * 1024 * 1024);
        var manifest = Manifest(world, "1.0.0");
        var cache = CacheFolder(world);
        var largePart = Path.Combine(cache, "temp", Path.GetFileName(world.Bundles(Site)[0]) + ".part");
        // Slow enough that the disk fills while the large bundle is on its way.
        world.ResourceServer.BytesPerSecond = 2 * 1024 * 1024;

        // Three retries while the disk stays full, then exit: by then the log has written more than
        // the page it had left (tmpfs gives space by pages), so its own writes meet the full disk too.
        using (var full = world.Launch(channel: 0, flags: ["--exit-after-entry", "--network", "lan", "--answer", "ok", "--answer", "ok", "--answer", "ok", "--answer", "no"]))
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!(File.Exists(largePart) && new FileInfo(largePart).Length > 1024 * 1024) && clock.Elapsed.TotalSeconds < 60)
                Thread.Sleep(20);
            Assert.True(File.Exists(largePart), "the large bundle's download did not start:\n" + full.Output);
            disk.Fill();
            Assert.True(full.WaitForExit(90) == 3, full.Output);
            Assert.True(full.IndexOf("No space left on device") >= 0, full.Output);
            Assert.True(full.Lines.Count(l => l.Contains("dialog shown: 错误 / 下载失败 [重试 | 退出]", StringComparison.Ordinal)) == 4, full.Output);
            Assert.True(full.IndexOf("CommonTools.ExitGame") > full.IndexOf("dialog answered: 退出"), full.Output);
        }

        CachedBundles.AssertOnlyChecked(manifest, cache);
        Assert.True(manifest.Bundles.Any(b => !File.Exists(Path.Combine(cache, "bundles", b.Name))), "the large bundle cannot have fitted");
        // What stays in temp/ is a part to resume: the bytes that arrived, nothing made up.
        foreach (var part in Directory.GetFiles(Path.Combine(cache, "temp")))
        {
            var published = File.ReadAllBytes(Path.Combine(world.Temp.Combine("www", Site), Path.GetFileNameWithoutExtension(part)));
            var kept = File.ReadAllBytes(part);
            Assert.Equal(published[..kept.Length], kept);
        }

        disk.Free();
        world.ResourceServer.BytesPerSecond = 0;
        using var later = world.Launch(channel: 0, flags: ["--exit-after-entry", "--network", "lan"]);
        Assert.True(later.WaitForExit() == 0, later.Output);
        CachedBundles.AssertOnlyChecked(manifest, cache);
        Assert.All(manifest.Bundles, b => Assert.True(File.Exists(Path.Combine(cache, "bundles", b.Name)), b.Name));
    }

    [Fact]
    public async Task A_bit_flipped_in_the_cached_module_bundle_is_fetched_again_and_the_same_launch_reaches_the_entry()
    {
        await using var world = new StartupWorld();
        world.PublishMain(Site);
        var manifest = Manifest(world, "1.0.0");
        using (var first = world.Launch(channel: 0, flags: ["--exit-after-entry"]))
            Assert.True(first.WaitForExit() == 0, first.Output);

        var bundle = manifest.FindAsset(ModuleAsset)!.Bundle;
        var cached = Path.Combine(CacheFolder(world), "bundles", bundle);
        var bytes = File.ReadAllBytes(cached);
        // Inside the encrypted module's own bytes: the archive opens, only that entry's check fails.
        var module = File.ReadAllBytes(world.Temp.Combine("game-1.0.0", ModuleAsset));
        var at = bytes.AsSpan().IndexOf(module.AsSpan(0, 64));
        Assert.True(at > 0, "the module's bytes are not stored as they are in the bundle");
        bytes[at + module.Length / 2] ^= 0x10;
        File.WriteAllBytes(cached, bytes);

        using var second = world.Launch(channel: 0, flags: ["--exit-after-entry"]);

        Assert.True(second.WaitForExit() == 0, second.Output);
        var named = second.IndexOf($"bundle {bundle} in the cache is damaged");
        Assert.True(named >= 0 && second.Lines[named].Contains("does not match its SHA-256", StringComparison.Ordinal), second.Output);
        Assert.True(named < second.IndexOf("InitGame ran"), second.Output);
        Assert.Equal(manifest.FindBundle(bundle)!.Sha256, CachedBundles.Sha256(cached));
    }

    [Fact]
    public async Task After_an_update_the_cache_holds_only_the_new_versions_bundles_and_no_stale_parts()
    {
        await using var world = new StartupWorld();
        // The padding differs, so version 1 has a data bundle that version 2 no longer uses.
        world.PublishMain(Site, "1.0.0", padding: 64 * 1024);
        var v1 = Manifest(world, "1.0.0");
        using (var first = world.Launch(channel: 0, flags: ["--exit-after-entry"]))
            Assert.True(first.WaitForExit() == 0, first.Output);
        world.PublishMain(Site, "2.0.0", padding: 65 * 1024);
        var v2 = Manifest(world, "2.0.0");
        var dropped = v1.Bundles.Select(b => b.Name).Except(v2.Bundles.Select(b => b.Name)).ToList();
        var reused = v1.Bundles.Select(b => b.Name).Intersect(v2.Bundles.Select(b => b.Name)).ToList();
        Assert.NotEmpty(dropped);
        Assert.NotEmpty(reused);
        // Parts a crash could have left: of a bundle already whole, of one no version uses, of one only version 1 used.
        var temp = Path.Combine(CacheFolder(world), "temp");
        Directory.CreateDirectory(temp);
        foreach (var name in new[] { reused[0], new string('0', 64) + ".bundle", dropped[0] })
            File.WriteAllBytes(Path.Combine(temp, name + ".part"), new byte[100]);

        using var second = world.Launch(channel: 0, flags: ["--exit-after-entry"]);

        Assert.True(second.WaitForExit() == 0, second.Output);
        Assert.True(second.IndexOf("package Main: version 2.0.0 is active") >= 0, second.Output);
        var bundles = Directory.GetFiles(Path.Combine(CacheFolder(world), "bundles")).Select(Path.GetFileName).Order();
        Assert.Equal(v2.Bundles.Select(b => b.Name).Order(), bundles);
        Assert.Empty(Directory.GetFiles(temp));
    }

    private static string CacheFolder(StartupWorld world) => world.Temp.Combine("data", "Packages", "Main");

    private static PackageManifest Manifest(StartupWorld world, string version)
    {
        var file = Path.Combine(world.Temp.Combine("www", Site), $"Main_{version}.json");
        return PackageManifest.Parse(File.ReadAllBytes(file), file);
    }
}
