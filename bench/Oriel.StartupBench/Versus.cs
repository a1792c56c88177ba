/*
 * Compares several builds of the player with one another and with curl, and returns the result as
 * a Markdown section. Run learns the start-up's requests from one extra run, then collects samples
 * round by round. The lists gain one entry per round, so equal positions belong to the same round,
 * and differences and sums are formed pairwise before a median is taken. The first player is the
 * baseline for the differences. Nothing starts the bench again as a child, which Main sends to
 * PrintSinceStart.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Oriel.Core;

namespace Oriel.StartupBench;

/// <summary>
/// Players of several builds side by side in one run, with an up-to-date cache, against curl
/// making the start-up's requests in fresh processes. A round runs each player once (the order
/// turning from round to round, so a drift in the machine's load falls on all), then curl: one
/// process for the POST to the release service, one for the GETs of the resource server (on one
/// connection, as the package manager keeps one client), and the bench's own process doing
/// nothing, for what a process start costs before any code of ours runs.
/// </summary>
internal static class Versus
{
    /// <summary>
    /// Needs at least one player and one round: the sample run uses the last player, and the
    /// medians need a value. Program calls this only with a list that is not empty.
    /// </summary>
    public static string Run(World world, IReadOnlyList<(string Name, string Path)> players, int rounds, string command)
    {
        var loadBefore = LoadAverage();
        world.PublishMain("1.0.0", padding: 0);
        // A player's data folder is named after its position in the list, and the same index is
        // used in each round, so no two players share a cache.
        for (var p = 0; p < players.Count; p++)
        {
            Console.Error.WriteLine($"filling the cache of {players[p].Name}");
            world.RunPlayer(players[p].Path, world.Combine("data-" + p));
        }

        // The requests of an up-to-date start-up, from the servers' logs.
        var sample = world.RunPlayer(players[^1].Path, world.Combine("data-" + (players.Count - 1)));
        // Taken from a second run of the last player, on a cache that is already full; the log of
        // a filling run would contain the downloads too. The requests of this one run are the curl
        // reference for all the players.
        var requests = Program.Requests(world, sample);
        // Single throws unless there is exactly one POST, since the curl reference and the
        // report's text know of one version check.
        var post = requests.Single(r => r.Method == "POST");
        var gets = requests.Where(r => r.Method == "GET").ToList();
        var bodyFile = world.Combine("post-body.json");
        // curl reads the body from this file through its @ notation, which avoids passing JSON as
        // an argument.
        File.WriteAllText(bodyFile, post.Body);

        // Indexed by the player's position in the list, not by the order of running, which changes
        // with the round.
        var results = players.Select(_ => new List<PlayerResult>()).ToArray();
        var curlPost = new List<double>();
        var curlGets = new List<double>();
        var curlPostOwn = new List<double>();
        var curlGetsOwn = new List<double>();
        var nothing = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            for (var k = 0; k < players.Count; k++)
            {
                // Shifts the starting player by one per round. With three players the orders are 0
                // 1 2, then 1 2 0, then 2 0 1, and the fourth round starts again with the first
                // order.
                var p = (k + round) % players.Count;
                var run = world.RunPlayer(players[p].Path, world.Combine("data-" + p));
                results[p].Add(run);
                Console.Error.WriteLine($"round {round + 1}, {players[p].Name}: opening sequence → entry {Span(run):F1} ms");
            }

            // The version check as a single transfer. The world's root is handed to curl with
            // --cacert, as the release service's certificate has to be verified against it; the
            // GETs after it go over plain HTTP and need no such option.
            var (wall, own) = Curl(["-H", "Content-Type: application/json", "--data-binary", "@" + bodyFile, "--cacert", world.TrustedRoot, post.Url], 1);
            curlPost.Add(wall);
            curlPostOwn.Add(own);
            (wall, own) = Curl([.. gets.Select(g => g.Url)], gets.Count);
            curlGets.Add(wall);
            curlGetsOwn.Add(own);
            // Taken in the same round as the players and curl, so it meets a similar load.
            nothing.Add(Nothing());
        }

        var text = new StringBuilder();
        text.AppendLine("## Start-up: ahead-of-time code, prepared connections, one chain");
        text.AppendLine();
        text.AppendLine($"Command: `{command}`.");
        text.AppendLine($"Machine: {Program.Machine}; load average (1 min) {loadBefore} before the runs and {LoadAverage()} after them (the machine is shared).");
        text.AppendLine();
        text.AppendLine("Release channel, up-to-date cache: the headless player (`--headless --exit-after-entry`) POSTs its version check over HTTPS to");
        text.AppendLine("the development release service (Kestrel, development certificates, the extra root), which answers with a loopback resource");
        text.AppendLine("server (Kestrel, plain HTTP) that publishes \"Main\". Each player keeps its own data folder, filled by a run that is not counted.");
        text.AppendLine($"Figures are medians of {rounds} rounds in ms since the process started (the players' own phase marks); Δ is the median of");
        text.AppendLine("the per-run differences from the previous mark.");
        text.AppendLine();
        // Each player takes up two columns, its mark and its step. The rule line below must
        // therefore hold two alignment cells per player.
        text.AppendLine("| phase | " + string.Join(" | ", players.Select(p => $"{p.Name} at | Δ")) + " |");
        text.AppendLine("|---|" + string.Concat(players.Select(_ => "---:|---:|")));
        var phases = Enum.GetValues<StartupPhase>();
        for (var i = 0; i < phases.Length; i++)
        {
            var phase = phases[i];
            // Null stands for the start of the process, so the first phase's step equals its mark;
            // the cells below subtract 0 in that case.
            var previous = i == 0 ? (StartupPhase?)null : phases[i - 1];
            var cells = results.Select(list =>
                $"{Program.Median(list.Select(r => r.At(phase)).ToList()):F1} | {Program.Median(list.Select(r => r.At(phase) - (previous is { } before ? r.At(before) : 0)).ToList()):F1}");
            text.AppendLine($"| {StartupTimeline.PhaseNames[i]} | {string.Join(" | ", cells)} |");
        }

        // This row and the next have one figure per player, so an empty second cell is added to
        // keep the columns in line.
        text.AppendLine("| **opening sequence → entry** | " + string.Join(" | ", results.Select(list => $"**{Program.Median(list.Select(Span).ToList()):F1}** | ")) + " |");
        text.AppendLine("| process wall time (seen by the bench) | " + string.Join(" | ", results.Select(list => $"{Program.Median(list.Select(r => r.WallMs).ToList()):F1} | ")) + " |");
        text.AppendLine();
        for (var p = 0; p < players.Count; p++)
            text.AppendLine($"- {players[p].Name} (`{Shown(players[p].Path)}`): opening sequence → entry per round {string.Join(", ", results[p].Select(r => Span(r).ToString("F1", CultureInfo.InvariantCulture)))}.");
        // Starts at 1 because player 0 is the one the others are compared with; with a single
        // player no line is written.
        for (var p = 1; p < players.Count; p++)
        {
            // A negative result means the later player is faster: a baseline of 300 ms and a
            // player at 250 ms in the same round give −50.0.
            var gain = Program.Median(results[0].Zip(results[p], (a, b) => Span(b) - Span(a)).ToList());
            text.AppendLine($"- {players[p].Name} − {players[0].Name}, median of the per-round differences: opening sequence → entry {gain:+0.0;-0.0} ms, " +
                            $"version check Δ {Program.Median(results[0].Zip(results[p], (a, b) => Delta(b, StartupPhase.VersionCheck) - Delta(a, StartupPhase.VersionCheck)).ToList()):+0.0;-0.0} ms, " +
                            $"configuration {Program.Median(results[0].Zip(results[p], (a, b) => b.At(StartupPhase.Configuration) - a.At(StartupPhase.Configuration)).ToList()):+0.0;-0.0} ms.");
        }

        // Medians of the wall times, which include starting and ending the curl process. The
        // ratios below use these, and curl's own time appears only in brackets.
        var (post1, gets1) = (Program.Median(curlPost), Program.Median(curlGets));
        text.AppendLine();
        text.AppendLine("References, the same rounds (wall time of a fresh process, launch to exit, seen by the bench; in brackets curl's own `time_total`):");
        text.AppendLine();
        text.AppendLine($"- curl, the version check: `curl -sS -o /dev/null -H 'Content-Type: application/json' --data-binary @BODY --cacert ROOT {post.Url}`: {post1:F1} ms ({Program.Median(curlPostOwn):F1} ms)");
        text.AppendLine($"- curl, the resource server's {gets.Count} GETs in one process ({string.Join(", ", gets.Select(g => g.Label))}): {gets1:F1} ms ({Program.Median(curlGetsOwn):F1} ms)");
        text.AppendLine($"- **the start-up's requests by curl** (the two above, added round by round): **{Program.Median(curlPost.Zip(curlGets, (a, b) => a + b).ToList()):F1} ms**");
        text.AppendLine($"- the bench's own executable under `dotnet`, printing its time since process start first thing in `Main` and ending: {Program.Median(nothing):F1} ms since process start");
        text.AppendLine();
        // The two curl times are added within a round before the median is taken, so the sum comes
        // from rounds that really happened. Adding post1 and gets1 could give another number.
        var curlSum = Program.Median(curlPost.Zip(curlGets, (a, b) => a + b).ToList());
        for (var p = 0; p < players.Count; p++)
        {
            var (name, list) = (players[p].Name, results[p]);
            var span = Program.Median(list.Select(Span).ToList());
            // Both ratios set a part of the player's run against whole curl processes. A span of
            // 300 ms against 60 ms of curl gives 5.00 ×; the second ratio does the same for the
            // version check step and curl's POST.
            text.AppendLine($"- {name}: opening sequence → entry / curl's requests = {span:F1} / {curlSum:F1} = **{span / curlSum:F2} ×**; " +
                            $"version check Δ / curl's POST = {Program.Median(list.Select(r => Delta(r, StartupPhase.VersionCheck)).ToList()):F1} / {post1:F1} = {Program.Median(list.Select(r => Delta(r, StartupPhase.VersionCheck)).ToList()) / post1:F2} ×");
        }

        return text.ToString();
    }

    /// <summary>
    /// Leaves out the time before the opening sequence, so differences in starting the runtime do
    /// not show up here but in the phase table.
    /// </summary>
    private static double Span(PlayerResult run) => run.At(StartupPhase.Entry) - run.At(StartupPhase.OpeningSequence);

    /// <summary>
    /// The time since the mark before, found by subtracting 1 from the enum value. It works for a
    /// phase that has a predecessor, so it must not be used for the first one.
    /// </summary>
    private static double Delta(PlayerResult run, StartupPhase phase) => run.At(phase) - run.At(phase - 1);

    /// <summary>One curl process; its wall time seen from here and its own total time, both in ms.</summary>
    private static (double Wall, double Own) Curl(IReadOnlyList<string> arguments, int transfers)
    {
        // Output can be redirected only when the process is started without the shell.
        // ArgumentList passes each argument separately, so paths and headers need no quoting.
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --fail an HTTP error becomes a non-zero exit code, which is checked below. The -w
        // format prints one time per transfer; the backslash and n reach curl as two characters,
        // and curl turns them into the line break.
        foreach (var argument in new[] { "-sS", "--fail", "-w", "%{time_total}\\n" })
            start.ArgumentList.Add(argument);
        foreach (var argument in arguments)
        {
            // Each address's body goes nowhere, as the player keeps only what it checks.
            if (argument.StartsWith("http", StringComparison.Ordinal))
                start.ArgumentList.Add("-o");
            // Together with the test above, this puts \"-o /dev/null\" in front of each address.
            // curl pairs one -o with one address, and a body without its own would be written to
            // standard output among the times.
            if (argument.StartsWith("http", StringComparison.Ordinal))
                start.ArgumentList.Add("/dev/null");
            start.ArgumentList.Add(argument);
        }

        // Started before the process, so the cost of launching curl is part of the wall time.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // The error stream is read in the background while the output is read here. Reading one to
        // its end before touching the other could block both sides once the unread pipe is full.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        clock.Stop();
        var times = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // There must be as many times as transfers; with a missing line the sum below would cover
        // fewer requests than the report claims.
        if (process.ExitCode != 0 || times.Length != transfers)
            throw new InvalidOperationException($"curl {string.Join(' ', arguments)} ended {process.ExitCode}: {output} {error.Result}");
        // curl reports seconds, hence the factor 1000: lines of 0.004 and 0.006 add up to 10 ms.
        return (clock.Elapsed.TotalMilliseconds, times.Sum(t => double.Parse(t, CultureInfo.InvariantCulture)) * 1000);
    }

    /// <summary>This program in its child mode that only prints its time since process start.</summary>
    private static double Nothing()
    {
        // Starts this same assembly through the dotnet host. Only the output is redirected, so
        // reading it to the end before waiting cannot block on a second pipe.
        var start = new ProcessStartInfo(World.DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Versus).Assembly.Location);
        start.ArgumentList.Add("--measure-nothing");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // The figure is the child's own reading, so the child's exit and this process's waiting
        // are not in it. Both sides use the invariant culture, which keeps the decimal point
        // readable whatever the machine's language.
        return double.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>Milliseconds since this process started, from as little code as the runtime lets run first.</summary>
    public static int PrintSinceStart()
    {
        // StartTime is given in local time, so it is converted to UTC before it is subtracted from
        // UtcNow; mixing the two would be off by the time zone.
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Console.WriteLine((DateTime.UtcNow - started).TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// Shortens a path for the report: relative to the repository if it lies there, else \"TMP/\"
    /// and the rest if it lies in the temporary folder, else unchanged. The repository is tested
    /// first, so a checkout inside the temporary folder still gives repository paths.
    /// </summary>
    private static string Shown(string path) => path.StartsWith(RepositoryRoot.Folder, StringComparison.Ordinal) ? Path.GetRelativePath(RepositoryRoot.Folder, path) : path.StartsWith(Path.GetTempPath(), StringComparison.Ordinal) ? "TMP/" + Path.GetRelativePath(Path.GetTempPath(), path) : path;

    /// <summary>The one-minute load average, or "n/a" off Linux.</summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "n/a";
}
