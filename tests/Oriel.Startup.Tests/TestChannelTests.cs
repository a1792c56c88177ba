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

    /// <summary>Fault, then the answers given to the failure dialog in order (none: the run ends
    /// once it is up).</summary>
    [Theory]
    [InlineData("wrong key", "")]
    [InlineData("damaged module", "ok no")]
    [InlineData("entry fails", "ok no")]
    public async Task A_module_that_fails_to_load_or_start_offers_retry_and_exit_and_a_good_module_enters_at_the_next_launch(string fault, string answers)
    {
        const string Dialog = "dialog shown: 错误 / 游戏加载失败，请重试 [重试 | 退出]";
        const string Site = "hotupdate/pluv/0/Main";
        await using var world = new StartupWorld();
        world.PublishMain(Site, key: fault == "wrong key" ? "ANOTHER_KEY_16CH" : StartupWorld.DefaultKey, damageModule: fault == "damaged module");
        if (fault == "entry fails")
            world.PlayerEnvironment["ORIEL_TEST_MODULE_FAIL"] = "1";
        var given = answers.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var attempts = given.Count(a => a == "ok") + 1;

        using (var player = world.Launch(channel: 0, flags: ["--exit-after-entry", .. given.SelectMany(a => new[] { "--answer", a })]))
        {
            Assert.True(player.WaitForExit() == 4, player.Output);
            var lines = player.Lines;
            int Count(string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));

            // Each attempt: the update, the scene, the module's failure logged, then the dialog.
            Assert.Equal(attempts, Count(Dialog));
            Assert.Equal(attempts, Count("成功进入热更场景"));
            Assert.Equal(attempts, Count("unhandled error in InitOriel.LoadHotUpdateCallback"));
            var failure = player.LoggedIndexOf("unhandled error in InitOriel.LoadHotUpdateCallback");
            Assert.True(failure >= 0 && failure < player.LoggedIndexOf(Dialog), player.Output);
            Assert.True(player.IndexOf("热更A_ZEFA.HotFix.dll加载成功") >= 0, player.Output);
            Assert.Equal(given.Length, Count("dialog answered: "));
            if (given.Contains("no"))
                Assert.True(player.IndexOf("CommonTools.ExitGame") > player.IndexOf("dialog answered: 退出"), player.Output);
            if (fault == "entry fails")
            {
                // A retry runs the entry of the module already loaded: a process holds only one.
                Assert.Equal(attempts, Count("InitGame ran"));
                Assert.Equal(attempts - 1, Count("A_ZEFA.HotFix.dll is already loaded in this process; its entry runs again"));
            }
            else
            {
                Assert.Equal(0, Count("热更A_ZEFA.HotFix.dll反射成功"));
                Assert.Equal(0, Count("InitGame ran"));
            }
        }

        // The server gets a good module; the next launch takes it and enters the game.
        world.PlayerEnvironment.Remove("ORIEL_TEST_MODULE_FAIL");
        if (fault != "entry fails")
            world.PublishMain(Site, version: "1.0.1");
        using var next = world.Launch(channel: 0, flags: "--exit-after-entry");
        Assert.True(next.WaitForExit() == 0, next.Output);
        Assert.True(next.IndexOf("InitGame ran") >= 0, next.Output);
    }
}
