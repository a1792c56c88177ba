/*
 * Puts two players, the build output and the packaged one, through the same published world and
 * returns a Markdown section with their medians side by side. Compare gives each player a data
 * folder filled by an uncounted run, then runs both in every round and stores each result under
 * its player's index. Row reduces the two lists to table lines and pairs them by position, which
 * works because both lists grow by one entry per round. Program prints the returned text and
 * appends it to a file if asked.
 */
using System.Globalization;
using System.Text;
using Oriel.Core;

namespace Oriel.StartupBench;

/// <summary>The packaged player (self-contained, single file, ReadyToRun) beside the player run
/// from the build output with dotnet, in the same world, interleaved round by round.</summary>
internal static class Packaged
{
    /// <summary>
    /// Needs at least one round: with none, the result lists stay empty and Median has no element
    /// to read.
    /// </summary>
    public static string Compare(World world, string built, string packaged, int rounds)
    {
        // Checked before anything is published or run, so a wrong path ends the bench at once and
        // not after the first player's filling run.
        if (!File.Exists(packaged))
            throw new FileNotFoundException("no packaged player at " + packaged);
        // Read before the filling runs, so the bench's own work is not yet in the figure; the
        // report reads it again once the rounds are over.
        var loadBefore = LoadAverage();
        world.PublishMain("1.0.0", padding: 0);
        // The order fixes the indexes used below: 0 is the build output and 1 the packaged player,
        // both in results and in the folder names data-0 and data-1. Row relies on it for its
        // columns and for the sign of the difference.
        var players = new[] { ("build output", built), ("packaged", packaged) };
        var results = players.Select(_ => new List<PlayerResult>()).ToArray();
        for (var p = 0; p < players.Length; p++)
        {
            // Each player keeps its own cache, filled by a first run that is not counted.
            Console.Error.WriteLine($"filling the cache of the {players[p].Item1} player");
            world.RunPlayer(players[p].Item2, world.Combine("data-" + p));
        }

        for (var round = 0; round < rounds; round++)
        {
            // The order alternates, so neither player always runs right after the other.
            foreach (var p in round % 2 == 0 ? new[] { 0, 1 } : [1, 0])
            {
                // Uses the folder the filling run left behind, so the player finds version 1.0.0
                // in its cache.
                var run = world.RunPlayer(players[p].Item2, world.Combine("data-" + p));
                results[p].Add(run);
                Console.Error.WriteLine($"round {round + 1}, {players[p].Item1}: entry at {run.At(StartupPhase.Entry):F1} ms");
            }
        }

        var text = new StringBuilder();
        text.AppendLine("## Start-up: the packaged player beside the build output");
        text.AppendLine();
        text.AppendLine($"Command: `bench/startup.sh --packaged --rounds {rounds} --append bench/RESULTS.md` (it builds the player, the test module and the");
        text.AppendLine("bench in Release, makes the Linux package with `scripts/package-player.sh --platform linux-x64` into a temporary folder, unpacks it");
        text.AppendLine("and runs `Oriel.StartupBench.dll --packaged <unpacked>/Oriel.Player`).");
        text.AppendLine($"Machine: {Program.Machine};");
        text.AppendLine($"load average (1 min) {loadBefore} before the runs and {LoadAverage()} after them (the machine was shared).");
        text.AppendLine();
        text.AppendLine("The same world as the whole-process start-up above (release channel: HTTPS version check against the development release");
        text.AppendLine("service, \"Main\" up to date in the cache), headless to the module's entry. Build output: run.sh's player, `dotnet src/Oriel.Player/bin/Release/ready-to-run/Oriel.Player.dll`");
        text.AppendLine("(framework-dependent, ReadyToRun, from scripts/publish-dev-player.sh). Packaged: the executable of the Linux package (self-contained, single file,");
        text.AppendLine("ReadyToRun). Each keeps its own data folder, filled by one run that is not counted. A round runs both, one after the other, the");
        text.AppendLine($"order alternating from round to round. Figures are medians of {rounds} rounds, in ms since the process started; the last column is");
        text.AppendLine("the median of the per-round differences.");
        text.AppendLine();
        text.AppendLine("| phase | build output at ms | packaged at ms | packaged − build ms |");
        text.AppendLine("|---|---:|---:|---:|");
        foreach (var phase in Enum.GetValues<StartupPhase>())
            Row(text, StartupTimeline.PhaseNames[(int)phase], results, r => r.At(phase));
        Row(text, "**opening sequence → entry**", results, r => r.At(StartupPhase.Entry) - r.At(StartupPhase.OpeningSequence));
        Row(text, "process wall time (seen by the bench)", results, r => r.WallMs);
        text.AppendLine();
        foreach (var (name, list) in players.Zip(results, (p, r) => (p.Item1, r)))
            text.AppendLine($"Opening sequence → entry per round, {name}: {string.Join(", ", list.Select(r => (r.At(StartupPhase.Entry) - r.At(StartupPhase.OpeningSequence)).ToString("F1", CultureInfo.InvariantCulture)))}.");
        return text.ToString();
    }

    /// <summary>The one-minute load average, or "n/a" off Linux.</summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "n/a";

    /// <summary>
    /// Applies value to every run of both players, so a row can show a phase mark, a span between
    /// two marks or the wall time with the same code.
    /// </summary>
    private static void Row(StringBuilder text, string label, List<PlayerResult>[] results, Func<PlayerResult, double> value)
    {
        var built = Program.Median(results[0].Select(value).ToList());
        var packaged = Program.Median(results[1].Select(value).ToList());
        // The difference is taken within a round before the median, so load that slows a whole
        // round largely cancels out. It need not equal the gap between the two printed medians:
        // built 100, 110, 130 and packaged 90, 120, 115 have medians 110 and 115, yet the
        // differences −10, +10, −15 give −10.
        var difference = Program.Median(results[0].Zip(results[1], (b, p) => value(p) - value(b)).ToList());
        // The three format sections cover positive, negative and zero, so a gain shows its minus,
        // a loss its plus, and a difference that rounds to zero has no sign.
        text.AppendLine($"| {label} | {built:F1} | {packaged:F1} | {difference:+0.0;-0.0;0.0} |");
    }
}
