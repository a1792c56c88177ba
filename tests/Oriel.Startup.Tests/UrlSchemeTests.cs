namespace Oriel.Startup.Tests;

/// <summary>The desktop URL-scheme entry: a URL on the command line, and one handed over by a
/// second launch while the player runs.</summary>
public sealed class UrlSchemeTests
{
    [Fact]
    public async Task A_url_at_launch_and_one_from_a_second_launch_both_reach_the_boot_object()
    {
        await using var world = new StartupWorld();

        // Nothing is published, so the first player waits at its update dialog.
        using var first = world.Launch(channel: 0, flags: ["--url", "oriel://open?from=launch"]);
        first.WaitFor("[WARN] oriel://open?from=launch");
        first.WaitFor("dialog shown: 错误 / 无法获取服务器资源信息");

        using var second = world.Launch(channel: 0, flags: ["--url", "oriel://invite?code=42"]);
        Assert.True(second.WaitForExit() == 0, second.Output);
        Assert.Contains("handed to the player that is running", second.Output);

        first.WaitFor("[WARN] oriel://invite?code=42");
    }
}
