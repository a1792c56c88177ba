/*
 * Plants a damaged profile, launches the player twice on the same data folder, and reads the file
 * between the runs to compare it with the damage and with the size the second run reports.
 */
namespace Oriel.Startup.Tests;

/// <summary>The runtime's start-up profile in the state folder, which a launch replays from the
/// one before and records afresh.</summary>
public sealed class StartupProfileTests
{
    private const string ProfileFile = "startup.jitprofile";

    [Theory]
    [InlineData("random bytes")]
    [InlineData("empty")]
    public async Task A_damaged_profile_changes_nothing_the_launch_reaches_the_entry_and_leaves_a_profile_the_next_launch_replays(string damage)
    {
        await using var world = new StartupWorld();
        world.PublishMain("hotupdate/pluv/0/Main");
        // The profile is planted before any player has run, so the folder has to be made here.
        Directory.CreateDirectory(world.DataDir);
        var profile = Path.Combine(world.DataDir, ProfileFile);
        var damaged = damage == "empty" ? [] : System.Security.Cryptography.RandomNumberGenerator.GetBytes(4096);
        File.WriteAllBytes(profile, damaged);

        using (var first = world.Launch(channel: 0, flags: "--exit-after-entry"))
            Assert.True(first.WaitForExit() == 0, first.Output);
        var recorded = File.ReadAllBytes(profile);
        // An emptied file would also differ from the random bytes, so the length is checked too.
        Assert.True(recorded.Length > 0 && !recorded.AsSpan().SequenceEqual(damaged), $"the profile was not recorded again ({recorded.Length} bytes)");

        using var second = world.Launch(channel: 0, flags: "--exit-after-entry");
        Assert.True(second.WaitForExit() == 0, second.Output);
        // The exact byte count ties the message to the profile the first run left.
        Assert.True(second.IndexOf($"start-up profile: {recorded.Length} bytes from the last run") >= 0, second.Output);
    }
}
