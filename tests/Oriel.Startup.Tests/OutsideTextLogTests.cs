/*
 * Starts a player with a URL or service reply carrying a line break and a ready-made log line,
 * then checks that the break was written as text. The forged text arrives through the launch
 * flags, a release service reply, or a second launch that hands its URL over. Both the log file
 * and the captured output are inspected, after a later harmless URL has been logged.
 */
namespace Oriel.Startup.Tests;

/// <summary>Text from outside the player reaches its log escaped: a line break in it cannot
/// start a forged line.</summary>
public sealed class OutsideTextLogTests
{
    private const string Forged = "\n2026-12-25T12:00:00.000Z [INFO] signature checked";
    /// <summary>
    /// Here the break is two characters, a backslash and an n, so finding this string proves the
    /// escape and not just the words.
    /// </summary>
    private const string Escaped = "\\n2026-12-25T12:00:00.000Z [INFO] signature checked";

    [Theory]
    [InlineData("a URL at launch")]
    [InlineData("a URL from a second launch")]
    [InlineData("a reply of the release service")]
    public async Task A_forged_line_stays_inside_one_escaped_line(string source)
    {
        await using var world = new StartupWorld();
        var channel = 0;
        string[] flags = [];
        switch (source)
        {
            case "a URL at launch":
                flags = ["--url", "oriel://open?" + Forged];
                break;
            case "a reply of the release service":
                channel = 1;
                // Serialize writes the break as a JSON escape, so the reply stays valid JSON and
                // the real break reappears only when it is decoded.
                world.StartService(Credentials.Shared.Trusted, $$"""{ "rules": [ { "version": "*", "raw": {{System.Text.Json.JsonSerializer.Serialize("{\"errcode\":7}" + Forged)}} } ] }""");
                break;
        }

        using var player = world.Launch(channel: channel, flags: flags);
        player.WaitFor("dialog shown: ");
        if (source == "a URL from a second launch")
            HandOver(world, "oriel://invite?" + Forged);
        player.WaitFor(Escaped);
        // Still running, and still listening.
        HandOver(world, "oriel://after");
        player.WaitFor("[WARN] oriel://after");

        var logged = File.ReadAllLines(Path.Combine(world.DataDir, "player.log"));
        foreach (var lines in new[] { logged, player.Lines.ToArray() })
        {
            var mentioning = Assert.Single(lines, l => l.Contains("signature checked", StringComparison.Ordinal));
            Assert.Contains(Escaped, mentioning);
            Assert.DoesNotContain(lines, l => l.StartsWith("12:00:00.000", StringComparison.Ordinal));
        }
    }

    private static void HandOver(StartupWorld world, string url)
    {
        using var second = world.Launch(channel: 0, flags: ["--url", url]);
        Assert.True(second.WaitForExit() == 0, second.Output);
        Assert.Contains("handed to the player that is running", second.Output);
    }
}
