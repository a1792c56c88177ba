using Oriel.Core;

namespace Oriel.Tests;

public sealed class StartupTimelineTests
{
    // Readers of the log (the start-up benchmark, people with grep) know the phases by these
    // names; the names come from the enumeration, so renaming a member must show up here.
    [Fact]
    public void The_phases_are_logged_in_start_up_order_under_their_known_names()
    {
        Assert.Equal(
            ["configuration", "opening sequence", "version check", "manifest", "download", "update", "scene", "decryption", "load", "entry"],
            StartupTimeline.PhaseNames);
    }
}
