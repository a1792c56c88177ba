using System.Globalization;
using System.Text;
using Oriel.Core;

namespace Oriel.StartupBench;

/// <summary>
/// The start-up with an up-to-date cache, before and after the release check, side by side in one
/// run: the player of an earlier commit (built apart by bench/trust-startup.sh) and this tree's
/// player, launched in turn against the same servers and site, each on its own data folder. The
/// figure that counts is the time from the end of the opening sequence to the module's entry.
/// </summary>
internal static class Compare
{
    /// <summary>The checks may add at most this much to that time.</summary>
    private const double Limit = 1.10;

    public static (string Text, bool Pass) Run(World world, string player, string before, string beforeName, int runs)
    {
        world.PublishMain("1.0.0", padding: 0);
        var (afterData, beforeData) = (world.Combine("data-after"), world.Combine("data-before"));
        Console.Error.WriteLine("filling both caches");
        world.RunPlayer(before, beforeData, beforeReleaseCheck: true);
        world.RunPlayer(player, afterData);
        var beforeRuns = new List<PlayerResult>();
        var afterRuns = new List<PlayerResult>();
        for (var i = 0; i < runs; i++)
        {
            // Alternating who goes first, so a drift in the machine's load falls on both.
            foreach (var isBefore in i % 2 == 0 ? new[] { true, false } : [false, true])
            {
                if (isBefore)
                    beforeRuns.Add(world.RunPlayer(before, beforeData, beforeReleaseCheck: true));
                else
                    afterRuns.Add(world.RunPlayer(player, afterData));
            }

            Console.Error.WriteLine($"pair {i + 1}: before {Span(beforeRuns[^1]):F1} ms, after {Span(afterRuns[^1]):F1} ms");
        }

        var (spanBefore, spanAfter) = (Program.Median(beforeRuns.Select(Span).ToList()), Program.Median(afterRuns.Select(Span).ToList()));
        // Each pair ran back to back, so its difference is what the machine's drift touches least.
        var added = Program.Median(beforeRuns.Zip(afterRuns, (b, a) => Span(a) - Span(b)).ToList());
        var ratio = (spanBefore + added) / spanBefore;
        var pass = ratio <= Limit;
        var text = new StringBuilder();
        text.AppendLine("## Start-up with the release check: before and after");
        text.AppendLine();
        text.AppendLine($"Command: `bash bench/trust-startup.sh --runs {runs} --append bench/RESULTS.md` (it builds the player of commit `{beforeName}` from `git archive`");
        text.AppendLine("apart, builds this tree's player, the test module and the bench in Release, and runs the bench with `--compare-with` that player).");
        text.AppendLine($"Machine: {Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.");
        text.AppendLine();
        text.AppendLine($"Both headless players (`--headless --exit-after-entry`) run {runs} times each, in turn, with an up-to-date cache of their own, against the same");
        text.AppendLine("release service (HTTPS) and loopback resource server, on the same site: \"Main\" signed for the release check (statement, metadata, root)");
        text.AppendLine("and carrying the module signature the earlier player checks instead. Before: version file, then the module signature before the load.");
        text.AppendLine("After: version file and signed current statement in parallel, the statement, the remembered metadata and the active manifest checked");
        text.AppendLine("against the root, no module signature. Figures are medians of the players' own phase marks (ms since process start; Δ from the previous mark).");
        text.AppendLine();
        text.AppendLine("| phase | before at | before Δ | after at | after Δ |");
        text.AppendLine("|---|---:|---:|---:|---:|");
        var phases = Enum.GetValues<StartupPhase>();
        for (var i = 0; i < phases.Length; i++)
        {
            var phase = phases[i];
            string Cells(List<PlayerResult> results) =>
                $"{Program.Median(results.Select(r => r.At(phase)).ToList()):F1} | {(i == 0 ? Program.Median(results.Select(r => r.At(phase)).ToList()) : Program.Median(results.Select(r => r.At(phase) - r.At(phases[i - 1])).ToList())):F1}";
            text.AppendLine($"| {StartupTimeline.PhaseNames[i]} | {Cells(beforeRuns)} | {Cells(afterRuns)} |");
        }

        text.AppendLine();
        text.AppendLine($"Entry − opening sequence: before median {spanBefore:F1} ms (runs: {Runs(beforeRuns)}), after median {spanAfter:F1} ms (runs: {Runs(afterRuns)}).");
        text.AppendLine($"Median of the per-pair differences (after − before, the two runs of a pair back to back): {added:+0.0;-0.0} ms; after / before medians: {spanAfter / spanBefore:F3} ×.");
        text.AppendLine();
        text.AppendLine("Requests of an up-to-date start-up: before " + Requests(beforeRuns[0]) + "; after " + Requests(afterRuns[0]) + ".");
        text.AppendLine();
        var verdict = $"(before + the median pair difference) / before = ({spanBefore:F1} {added:+0.0;-0.0}) / {spanBefore:F1} = {ratio:F3} ×";
        text.AppendLine(pass ? $"**PASS**: {verdict} ≤ {Limit:F2} ×." : $"**FAIL**: {verdict} > {Limit:F2} ×.");
        return (text.ToString(), pass);
    }

    private static double Span(PlayerResult run) => run.At(StartupPhase.Entry) - run.At(StartupPhase.OpeningSequence);

    private static string Runs(List<PlayerResult> results) => string.Join(", ", results.Select(r => Span(r).ToString("F1", CultureInfo.InvariantCulture)));

    private static string Requests(PlayerResult run) =>
        string.Join(", ", run.ServiceLog.Select(l => l.Split(':')[0]).Concat(run.Served.Select(r => $"{r.Method} {r.Target.Split('?')[0]}")));
}
