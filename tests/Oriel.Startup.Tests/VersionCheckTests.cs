/*
 * Launches the player on channel 1, where it asks a service for version information before it
 * looks for packages, and checks which dialog, log line or exit code each answer leads to.
 * Ordinary answers come from world.StartService with rules built by Rules. Replies that break the
 * protocol or never end come from a TlsLoopbackServer driven by Hostile, and the player is pointed
 * at it through its environment, so that must be set before the launch. Order is checked by
 * comparing line positions, taken from the log file where the two output streams would not keep
 * it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Oriel.Startup.Tests;

/// <summary>The release channel: the version check against the development release service over
/// HTTPS, what each answer leads to, and what a hostile service cannot do.</summary>
public sealed class VersionCheckTests
{
    private const string NetworkError = "dialog shown: 错误 / 网络异常 [重试 | 退出]";
    private const string VersionInfoFailed = "dialog shown: 网络异常 / 获取版本信息失败 [重试 | 退出]";

    /// <summary>
    /// Each row holds a case name, the service's rules and the dialog expected. A reply that
    /// arrives but cannot be used gives the version-information dialog; the 503 status counts as a
    /// network error.
    /// </summary>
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
        // The address is given without a final slash, while the package lies under res/Main. The
        // player has to add the slash, as the logged address below shows.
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
        // The first argument only names the case in the test results, which is why it is
        // discarded.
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
                // Nothing answers the first attempt, yet the service must later appear where the
                // running player will look, so its port is settled before the launch.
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
        // The service may be replaced only after the first attempt has failed, or the player could
        // meet the good one at once and show no dialog. StopService also runs in the "service
        // down" case, where none was started.
        player.WaitFor(NetworkError);
        // Logged just after the dialog opens, so it may still be on its way.
        player.WaitFor("OnRequest_CheckVersion error:");
        world.StopService();
        world.StartService(Credentials.Shared.Trusted, rules);

        Assert.True(player.WaitForExit() == 0, player.Output);
        // The failed request's error line goes to standard error, which is read apart from the
        // dialog's standard output: it is looked for in the log file, which has both in order.
        var error = player.LoggedIndexOf("OnRequest_CheckVersion error:");
        // A missing error line gives -1, which would pass the comparison alone, hence the check
        // for zero or more.
        Assert.True(error >= 0 && error < player.LoggedIndexOf("dialog answered: 重试"), player.Output);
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
            // That nothing more happens has no line to wait for, so the player gets a second in
            // which a wrong exit would show.
            Thread.Sleep(1000);
            Assert.Equal(-1, player.IndexOf("CommonTools.ExitGame"));
        }
        else
        {
            Assert.Equal(3, player.WaitForExit());
        }

        // For both answers, the step after the version check must not have been logged.
        Assert.Equal(-1, player.IndexOf("是否自带热更资源"));
    }

    [Fact]
    public async Task Another_update_type_leaves_the_start_up_waiting_without_a_dialog()
    {
        await using var world = new StartupWorld();
        // Type 0 is neither 1, which continues, nor 2, which offers the download page.
        world.StartService(Credentials.Shared.Trusted, Rules(0, null));

        using var player = world.Launch(channel: 1, flags: "--exit-after-entry");

        player.WaitFor("OnRequest_CheckVersion success:");
        // The reply has arrived by now; the pause gives a dialog or the next step time to appear
        // if either were coming.
        Thread.Sleep(1500);
        Assert.DoesNotContain(player.Lines, l => l.Contains("dialog shown", StringComparison.Ordinal) || l.Contains("是否自带热更资源", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs a case of Hostile with the beginning of the logged reason. The redirect's
    /// text stops at the colon because the port differs from run to run.
    /// </summary>
    public static TheoryData<string, string> HostileReplies => new()
    {
        { "slow headers", "no whole reply within 15 s" },
        { "endless body", "no whole reply within 15 s" },
        { "oversized body", "HTTP 200 OK: the reply is longer than 65536 bytes" },
        { "2 GiB announced", "HTTP 200 OK: the reply is longer than 65536 bytes" },
        { "redirect to another host", "HTTP 307 Temporary Redirect: the service redirects to https://localhost:" },
    };

    [Theory]
    [MemberData(nameof(HostileReplies))]
    public async Task A_hostile_reply_ends_in_the_network_error_dialog_within_the_time_out(string reply, string reason)
    {
        await using var world = new StartupWorld();
        using var certificate = Credentials.ServerCertificate(Credentials.Shared.Trusted);
        // Where the redirect points: a server the player trusts as much as the service.
        await using var elsewhere = new TlsLoopbackServer(certificate, r => r.ReplyAsync(200, "OK", """{"errcode":0,"body":{"updateType":0}}"""));
        // The servers are disposed of in reverse order of declaration, both before the certificate
        // they use.
        await using var service = new TlsLoopbackServer(certificate, r => Hostile(reply, r, elsewhere.Port));
        world.PlayerEnvironment["ORIEL_SERVICE_HOST"] = "127.0.0.1:" + service.Port;

        using var player = world.Launch(channel: 1, flags: ["--exit-after-entry", "--answer", "no"]);

        player.WaitFor(NetworkError, seconds: 60);
        // Single also proves that the player sent one request and did not repeat it unasked. The
        // time runs from that request's arrival until the dialog was seen, so the player's
        // start-up is not counted.
        var waited = Stopwatch.GetElapsedTime(Assert.Single(service.Arrivals));
        Assert.True(player.WaitForExit() == 3, player.Output);
        Assert.True(player.IndexOf("dialog answered: 退出") > player.IndexOf(NetworkError), player.Output);
        var logged = File.ReadAllLines(Path.Combine(world.DataDir, "player.log"));
        Assert.Contains(logged, l => l.Contains("OnRequest_CheckVersion error:" + reason, StringComparison.Ordinal));
        // Following the redirect would have left an arrival here, and the valid reply waiting
        // there would have hidden the refusal.
        Assert.Empty(elsewhere.Arrivals);
        // A hang waits for the whole time-out and no longer; a refused reply does not wait for it.
        if (reason.Contains("within 15 s", StringComparison.Ordinal))
            Assert.InRange(waited.TotalSeconds, 14, 30);
        else
            Assert.InRange(waited.TotalSeconds, 0, 10);
    }

    [Fact]
    public async Task The_extra_root_vouches_for_the_service_alone_so_a_package_server_of_its_authority_is_refused()
    {
        await using var world = new StartupWorld();
        using var certificate = Credentials.ServerCertificate(Credentials.Shared.Trusted);
        await using var resources = new TlsLoopbackServer(certificate, r => r.ReplyAsync(200, "OK", "1.0.0"));
        // Both servers present the same certificate, so the package server differs from the
        // accepted service only in its port and its role.
        world.StartService(Credentials.Shared.Trusted, Rules(1, resources.Url("/res")));

        using var player = world.Launch(channel: 1, flags: ["--exit-after-entry", "--answer", "no"]);

        Assert.True(player.WaitForExit() == 3, player.Output);
        // The check went through on the extra root; the package's first request to the same
        // authority's server, on another port, was never sent.
        Assert.True(player.IndexOf("OnRequest_CheckVersion success:") >= 0, player.Output);
        Assert.True(player.IndexOf("dialog shown: 错误 / 无法获取服务器资源信息") >= 0, player.Output);
        Assert.Empty(resources.Arrivals);
        var failure = File.ReadAllLines(Path.Combine(world.DataDir, "player.log")).FirstOrDefault(l => l.Contains("package Main failed to initialise", StringComparison.Ordinal));
        Assert.True(failure is not null, player.Output);
        // The version file and the signed statement beside it are asked for together; either may fail first.
        Assert.Matches(Regex.Escape(resources.Url("/res///Main/Main.")) + "(version|current) failed: The SSL connection could not be established", failure);
    }

    /// <summary>The hostile service's side of each case.</summary>
    private static async Task Hostile(string reply, TlsRequest request, int elsewherePort)
    {
        const string Chunked = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n";
        // Chunk sizes are hexadecimal: 4000 is 16,384 bytes. Four chunks make exactly the 65,536
        // allowed, and the fifth goes over.
        var chunk = $"4000\r\n{new string(' ', 0x4000)}\r\n";
        switch (reply)
        {
            case "slow headers":
                // No byte is ever sent; the wait ends only when the request's Stop token is
                // cancelled.
                await Task.Delay(Timeout.Infinite, request.Stop);
                break;
            case "endless body":
                // A byte now and then: never too long, never finished.
                await request.WriteAsync(Chunked);
                while (true)
                {
                    // One space every 250 ms comes to about 60 bytes in 15 s, far below the size
                    // limit, so only the time-out can end this reply. The loop itself ends when a
                    // write or the delay throws.
                    await request.WriteAsync("1\r\n \r\n");
                    await Task.Delay(250, request.Stop);
                }
            case "oversized body":
                await request.WriteAsync(Chunked);
                while (true)
                    await request.WriteAsync(chunk);
            case "2 GiB announced":
                // The announced length is 2^31, one more than a signed 32-bit integer holds. The
                // body is really sent, so a player that ignored the header would keep receiving
                // data.
                await request.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2147483648\r\n\r\n");
                while (true)
                    await request.WriteAsync(new string(' ', 0x4000));
            default:
                // The target repeats the service's path on another port.
                await request.ReplyAsync(307, "Temporary Redirect", "", $"Location: https://localhost:{elsewherePort}/vemologin/help/getAppInfo\r\n");
                break;
        }
    }

    /// <summary>
    /// With two dollar signs, only doubled braces are filled in and single ones stay as JSON. The
    /// address is inserted as it is, so it must need no JSON escaping; null leaves the property
    /// out. Rules(0, null) gives a rule with just the version "*" and updateType 0.
    /// </summary>
    private static string Rules(int updateType, string? url) =>
        url is null
            ? $$"""{ "rules": [ { "version": "*", "updateType": {{updateType}} } ] }"""
            : $$"""{ "rules": [ { "version": "*", "updateType": {{updateType}}, "url": "{{url}}" } ] }""";
}
