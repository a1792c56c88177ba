namespace Oriel.Startup.Tests;

/// <summary>The release channel: the version check against the development release service over
/// HTTPS, and what each answer leads to.</summary>
public sealed class VersionCheckTests
{
    private const string NetworkError = "dialog shown: 错误 / 网络异常 [重试 | 退出]";
    private const string VersionInfoFailed = "dialog shown: 网络异常 / 获取版本信息失败 [重试 | 退出]";

    public static TheoryData<string, string, string> Refusals => new()
    {
        { "error code", """{ "rules": [ { "version": "*", "errcode": 5, "errmsg": "closed" } ] }""", VersionInfoFailed },
        { "not JSON", """{ "rules": [ { "version": "*", "raw": "<html>maintenance</html>" } ] }""", VersionInfoFailed },
        { "success without body", """{ "rules": [ { "version": "*", "raw": "{\"errcode\":0}" } ] }""", VersionInfoFailed },
        { "server error", """{ "rules": [ { "version": "*", "raw": "busy", "status": 503 } ] }""", NetworkError },
    };

    [Fact]
    public async Task Update_type_1_takes_the_replys_address_plus_a_slash_and_reaches_the_entry()
    {
        await using var world = new StartupWorld();
        world.PublishMain("res/Main");
        world.StartService(Credentials.Shared.Trusted, Rules(1, world.ResourceBase + "/res"));

        using var player = world.Launch(channel: 1, flags: "--exit-after-entry");

        Assert.True(player.WaitForExit() == 0, player.Output);
        Assert.Contains(player.Lines, l => l.Contains("\"szMachineCode\":\"\",\"nAppID\":1002,\"nChannel\":200,\"szVersion\":", StringComparison.Ordinal));
        Assert.Contains(player.Lines, l => l.EndsWith(world.ResourceBase + "/res/", StringComparison.Ordinal));
        Assert.True(player.IndexOf("InitGame ran") >= 0, player.Output);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_offers_retry_or_exit_and_exit_quits(string _, string rules, string dialog)
    {
        await using var world = new StartupWorld();
        world.StartService(Credentials.Shared.Trusted, rules);

        using var player = world.Launch(channel: 1, flags: ["--exit-after-entry", "--answer", "no"]);

        Assert.True(player.WaitForExit() == 3, player.Output);
        Assert.True(player.IndexOf(dialog) >= 0, player.Output);
        Assert.True(player.IndexOf("dialog answered: 退出") > player.IndexOf(dialog), player.Output);
        Assert.True(player.IndexOf("CommonTools.ExitGame") >= 0, player.Output);
    }

    [Theory]
    [InlineData("service down")]
    [InlineData("untrusted authority")]
    [InlineData("certificate for another host")]
    public async Task A_failed_request_or_TLS_check_shows_the_network_error_and_retry_succeeds_once_the_service_is_right(string fault)
    {
        await using var world = new StartupWorld();
        world.PublishMain("res/Main");
        var rules = Rules(1, world.ResourceBase + "/res");
        switch (fault)
        {
            case "service down":
                world.ReserveServicePort();
                break;
            case "untrusted authority":
                world.StartService(Credentials.Shared.Untrusted, rules);
                break;
            default:
                world.StartService(Credentials.Shared.OtherHost, rules);
                break;
        }

        using var player = world.Launch(channel: 1, flags: ["--exit-after-entry", "--answer", "ok:2"]);
        player.WaitFor(NetworkError);
        // Logged just after the dialog opens, so it may still be on its way.
        player.WaitFor("OnRequest_CheckVersion error:");
        world.StopService();
        world.StartService(Credentials.Shared.Trusted, rules);

        Assert.True(player.WaitForExit() == 0, player.Output);
        Assert.True(player.IndexOf("InitGame ran") > player.IndexOf("dialog answered: 重试"), player.Output);
    }

    [Theory]
    [InlineData("ok")]
    [InlineData("no")]
    public async Task Update_type_2_offers_the_download_page_and_goes_no_further(string answer)
    {
        await using var world = new StartupWorld();
        world.StartService(Credentials.Shared.Trusted, Rules(2, "https://downloads.oriel.example/client"));

        using var player = world.Launch(channel: 1, flags: ["--exit-after-entry", "--answer", answer]);

        player.WaitFor("dialog shown: 版本更新 / 客户端版本更新，点击前往官网下载最新客户端 [前往 | 退出]");
        if (answer == "ok")
        {
            // The browser command (echo here) prints the page; the start-up stays where it is.
            player.WaitFor("https://downloads.oriel.example/client");
            Thread.Sleep(1000);
            Assert.Equal(-1, player.IndexOf("CommonTools.ExitGame"));
        }
        else
        {
            Assert.Equal(3, player.WaitForExit());
        }

        Assert.Equal(-1, player.IndexOf("是否自带热更资源"));
    }

    [Fact]
    public async Task Another_update_type_leaves_the_start_up_waiting_without_a_dialog()
    {
        await using var world = new StartupWorld();
        world.StartService(Credentials.Shared.Trusted, Rules(0, null));

        using var player = world.Launch(channel: 1, flags: "--exit-after-entry");

        player.WaitFor("OnRequest_CheckVersion success:");
        Thread.Sleep(1500);
        Assert.DoesNotContain(player.Lines, l => l.Contains("dialog shown", StringComparison.Ordinal) || l.Contains("是否自带热更资源", StringComparison.Ordinal));
    }

    private static string Rules(int updateType, string? url) =>
        url is null
            ? $$"""{ "rules": [ { "version": "*", "updateType": {{updateType}} } ] }"""
            : $$"""{ "rules": [ { "version": "*", "updateType": {{updateType}}, "url": "{{url}}" } ] }""";
}
