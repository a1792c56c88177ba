/*
 * Runs StartupWarmUp over its real steps and then over a made-up list, reading the captured log to
 * show that a throwing step costs a warning and not the rest of the run.
 */
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Tests.Runtime;

public class StartupWarmUpTests
{
    [Fact]
    public void Every_step_runs_on_local_data_without_failing()
    {
        using var log = new LogCapture();
        StartupWarmUp.Run(StartupWarmUp.Steps);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.True(log.Has(LogLevel.Info, "start-up warm-up done"));
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_next_steps_still_run()
    {
        using var log = new LogCapture();
        var ran = new List<string>();
        // The throwing step sits between two good ones, so the list shows both order and
        // continuation.
        StartupWarmUp.Run(
        [
            ("first", () => ran.Add("first")),
            ("broken", () => throw new InvalidOperationException("no such algorithm")),
            ("last", () => ran.Add("last")),
        ]);
        Assert.Equal(["first", "last"], ran);
        Assert.True(log.Has(LogLevel.Warning, "broken failed (no such algorithm)"));
    }
}
