
namespace Oriel.Startup.Tests;

/// <summary>The player's root of trust: the one built into its files, as a shipped player has it,
/// and a release key rotated by the studio while players are out there.</summary>
public sealed class TrustRootTests
{
    private const string Site = "hotupdate/pluv/0/Main";
    private const string ServerError = "dialog shown: 错误 / 无法获取服务器资源信息 [重试 | 退出]";

    [Fact]
    public async Task A_player_takes_the_root_built_into_its_files_and_refuses_a_site_of_other_keys()
    {
        await using var world = new StartupWorld();
        world.PublishMain(Site);
        // The player as it ships: its own files, with the studio's root among its resources.
        var player = world.Temp.Combine("player");
        GameRelease.CopyFolder(AppContext.BaseDirectory, player);
        var builtIn = Path.Combine(player, "Resources", "Trust", "root.json");
        Directory.CreateDirectory(Path.GetDirectoryName(builtIn)!);
        File.Copy(world.TrustRoot!, builtIn, overwrite: true);
        (world.Player, world.TrustRoot) = (Path.Combine(player, "Oriel.Player.dll"), null);

        using (var shipped = world.Launch(channel: 0, flags: "--exit-after-entry"))
        {
            Assert.True(shipped.WaitForExit() == 0, shipped.Output);
            Assert.True(shipped.IndexOf("trust: root 1") >= 0 && shipped.IndexOf("InitGame ran") >= 0, shipped.Output);
            Assert.True(shipped.IndexOf("development run: the trusted root") < 0, shipped.Output);
        }

        // Built with another studio's root, or with none, the same player refuses this site.
        var other = world.Temp.Combine("other-keys");
        MainPackageSource.Tool("keys", "init", "--out", other);
        foreach (var (root, reason) in new[] { (Path.Combine(other, "root", "1.json"), "a key this player does not trust"), (null, "this player has no trusted root") })
        {
            if (root is null)
                File.Delete(builtIn);
            else
                File.Copy(root, builtIn, overwrite: true);
            world.DataDir = world.Temp.Combine("data-" + (root is null ? "none" : "other"));
            using var refused = world.Launch(channel: 0, flags: ["--exit-after-entry", "--answer", "no"]);
            Assert.True(refused.WaitForExit() == 3, refused.Output);
            Assert.True(refused.IndexOf(reason) >= 0 && refused.IndexOf(ServerError) >= 0, refused.Output);
            Assert.True(refused.IndexOf("InitGame ran") < 0, refused.Output);
        }
    }

    [Fact]
    public async Task A_rotated_release_key_is_accepted_through_the_new_root_and_the_old_key_is_refused_afterwards()
    {
        using var keysFolder = new TempFolder();
        var keys = keysFolder.Combine("keys");
        MainPackageSource.Tool("keys", "init", "--out", keys);
        await using var world = new StartupWorld(keys);
        world.PublishMain(Site, "1.0.0");
        using (var first = world.Launch(channel: 0, flags: "--exit-after-entry"))
            Assert.True(first.WaitForExit() == 0, first.Output);

        // The release key leaks: the studio keeps a copy here only to play the attacker later.
        var leaked = keysFolder.Combine("leaked");
        GameRelease.CopyFolder(keys, leaked);
        var rotated = MainPackageSource.Tool("keys", "rotate-release", "--keys", keys);
        Assert.Contains("issued root 2", rotated);
        world.PublishMain(Site, "2.0.0");
        using (var second = world.Launch(channel: 0, flags: "--exit-after-entry"))
        {
            Assert.True(second.WaitForExit() == 0, second.Output);
            Assert.True(second.IndexOf("trust: accepted root 2") >= 0, second.Output);
            Assert.True(second.IndexOf("package Main: signed release Main 2.0.0 (release 2, signed by key") >= 0 && second.IndexOf("under root 2) checked") >= 0, second.Output);
        }

        // Whoever holds the old key signs a newer version and puts it where the player looks.
        var forgedSite = keysFolder.Combine("forged-site");
        world.BuildMain(keysFolder.Combine("forged-build", "Main"), "3.0.0", padding: 1024);
        MainPackageSource.Publish(keysFolder.Combine("forged-build", "Main"), "3.0.0", forgedSite, "hotupdate/pluv/0", leaked);
        foreach (var file in Directory.GetFiles(Path.Combine(forgedSite, Site)))
            File.Copy(file, Path.Combine(world.Temp.Combine("www", Site), Path.GetFileName(file)), overwrite: true);

        using var third = world.Launch(channel: 0, flags: ["--exit-after-entry", "--answer", "no"]);
        Assert.True(third.WaitForExit() == 3, third.Output);
        Assert.True(third.IndexOf("is not signed by the release keys of root 2") >= 0 && third.IndexOf(ServerError) >= 0, third.Output);
        Assert.Equal("2.0.0", File.ReadAllText(world.Temp.Combine("data", "Packages", "Main", "active.version")).Trim());
    }
}
