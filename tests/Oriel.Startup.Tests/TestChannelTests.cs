namespace Oriel.Startup.Tests;

/// <summary>The whole start-up in the test channel, from the first scene to the module's entry.</summary>
public sealed class TestChannelTests
{
    [Fact]
    public async Task Channel_0_takes_the_test_resource_address_of_the_resource_version_and_reaches_the_entry()
    {
        await using var world = new StartupWorld();
        world.PublishMain("hotupdate/pluv/7/Main");

        using var player = world.Launch(channel: 0, hotResVersion: 7, flags: "--exit-after-entry");

        Assert.True(player.WaitForExit() == 0, player.Output);
        var loaded = player.IndexOf("热更A_ZEFA.HotFix.dll加载成功");
        var reflected = player.IndexOf("热更A_ZEFA.HotFix.dll反射成功");
        var entry = player.IndexOf("A_ZEFA.HotFix test module: InitGame ran");
        Assert.True(loaded >= 0 && loaded < reflected && reflected < entry, player.Output);
        Assert.True(player.IndexOf("成功进入热更场景") < loaded, player.Output);

        // Only the folder of version 7 holds the package, and no request went to a release service.
        Assert.DoesNotContain(player.Lines, l => l.Contains("/help/getAppInfo", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("wrong key", true, false)]
    [InlineData("damaged module", false, true)]
    public async Task A_module_that_does_not_decrypt_leaves_the_update_screen_up_with_the_failure_logged(string _, bool wrongKey, bool damaged)
    {
        await using var world = new StartupWorld();
        world.PublishMain("hotupdate/pluv/0/Main", key: wrongKey ? "ANOTHER_KEY_16CH" : StartupWorld.DefaultKey, damageModule: damaged);

        using var player = world.Launch(channel: 0, flags: "--exit-after-entry");

        Assert.True(player.WaitForExit() == 4, player.Output);
        Assert.True(player.IndexOf("热更A_ZEFA.HotFix.dll加载成功") >= 0, player.Output);
        Assert.Contains(player.Lines, l => l.Contains("unhandled error in InitOriel.LoadHotUpdateCallback", StringComparison.Ordinal));
        Assert.Equal(-1, player.IndexOf("热更A_ZEFA.HotFix.dll反射成功"));
        Assert.Equal(-1, player.IndexOf("InitGame ran"));
        Assert.DoesNotContain(player.Lines, l => l.Contains("dialog shown", StringComparison.Ordinal));
    }
}
