/*
 * Runs the player through the update of "Main" on the test channel and judges it by exit code and
 * by the order of its output lines. Each case publishes a package in a fresh StartupWorld,
 * launches the player with its dialog answers already on the command line, and then reads what it
 * printed. Exit code 0 goes with reaching the module's entry, 3 with leaving through a dialog.
 */
namespace Oriel.Startup.Tests;

/// <summary>The update of "Main" at start-up: the size prompt and the failure dialogs, with the
/// player's answers.</summary>
public sealed class UpdateDialogTests
{
    private const string Site = "hotupdate/pluv/0/Main";

    [Theory]
    [InlineData("carrier", 3 * 1024 * 1024, true)]
    [InlineData("carrier", 64 * 1024, false)]
    [InlineData("lan", 3 * 1024 * 1024, false)]
    public async Task The_size_prompt_comes_only_for_a_large_download_off_the_local_network(string network, int padding, bool prompted)
    {
        await using var world = new StartupWorld();
        world.PublishMain(Site, padding: padding);

        using var player = world.Launch(channel: 0, flags: ["--exit-after-entry", "--network", network, "--answer", "ok"]);

        Assert.True(player.WaitForExit() == 0, player.Output);
        // The text stops after "3." because the package holds more than its 3 MiB of padding, so
        // the decimals are not fixed here.
        var prompt = player.IndexOf("dialog shown: 提示 / 发现资源更新，总计需下载 3.");
        Assert.Equal(prompted, prompt >= 0);
        if (prompted)
            Assert.True(player.IndexOf("需要更新, 大小: 3.") < prompt && prompt < player.IndexOf("InitGame ran"), player.Output);
    }

    /// <summary>
    /// The limit is 2 × 1024 × 1024 = 2,097,152 bytes and is itself still allowed. One byte more
    /// still rounds to "2.00MB" in the prompt, so the same text serves both rows.
    /// </summary>
    [Theory]
    [InlineData(2_097_152, false)]
    [InlineData(2_097_153, true)]
    public async Task On_a_carrier_network_exactly_2_MiB_downloads_without_asking_and_one_byte_more_asks(long total, bool prompted)
    {
        await using var world = new StartupWorld();
        world.PublishMainSized(Site, total);

        using var player = world.Launch(channel: 0, flags: ["--exit-after-entry", "--network", "carrier", "--answer", "ok"]);

        Assert.True(player.WaitForExit() == 0, player.Output);
        Assert.Equal(prompted, player.IndexOf("dialog shown: 提示 / 发现资源更新，总计需下载 2.00MB [下载 | 退出]") >= 0);
    }

    [Fact]
    public async Task Declining_the_size_prompt_at_start_up_reads_exit_and_quits()
    {
        await using var world = new StartupWorld();
        world.PublishMain(Site, padding: 3 * 1024 * 1024);

        using var player = world.Launch(channel: 0, flags: ["--exit-after-entry", "--network", "carrier", "--answer", "no"]);

        Assert.True(player.WaitForExit() == 3, player.Output);
        Assert.True(player.IndexOf("[下载 | 退出]") >= 0, player.Output);
        Assert.True(player.IndexOf("CommonTools.ExitGame") >= 0, player.Output);
        // IndexOf gives -1 for text that never appeared, so no download progress was reported
        // before the player quit.
        Assert.Equal(-1, player.IndexOf("正在下载，总进度"));
    }

    [Theory]
    [InlineData("no version on the server", "dialog shown: 错误 / 无法获取服务器资源信息 [重试 | 退出]")]
    [InlineData("damaged bundle", "dialog shown: 错误 / 下载失败 [重试 | 退出]")]
    public async Task A_failed_update_offers_retry_which_runs_the_update_again_and_exit_which_quits(string fault, string dialog)
    {
        // Each answer gets a world of its own, because a successful retry would leave an installed
        // package behind for the next run.
        foreach (var answer in new[] { "ok", "no" })
        {
            await using var world = new StartupWorld();
            world.PublishMain(Site);
            var bundle = world.Bundles(Site)[0];
            var good = File.ReadAllBytes(bundle);
            var version = Path.Combine(world.Temp.Combine("www", Site), "Main.version");
            var versionText = File.ReadAllText(version);
            // Inverting each byte keeps the bundle's length, so only its content is wrong.
            if (fault == "damaged bundle")
                File.WriteAllBytes(bundle, good.Select(b => (byte)~b).ToArray());
            else
                File.Delete(version);

            using var player = world.Launch(channel: 0, flags: ["--exit-after-entry", "--answer", answer + ":2"]);
            // The fault has to last until the dialog is up, and be undone before the retry reads
            // the files again. Both files are written back in either case; for the one left intact
            // this changes nothing.
            player.WaitFor(dialog, 60);
            File.WriteAllBytes(bundle, good);
            File.WriteAllText(version, versionText);

            if (answer == "ok")
            {
                Assert.True(player.WaitForExit() == 0, player.Output);
                Assert.True(player.IndexOf("InitGame ran") > player.IndexOf("dialog answered: 重试"), player.Output);
            }
            else
            {
                Assert.True(player.WaitForExit() == 3, player.Output);
                Assert.True(player.IndexOf("CommonTools.ExitGame") > player.IndexOf("dialog answered: 退出"), player.Output);
            }
        }
    }
}
