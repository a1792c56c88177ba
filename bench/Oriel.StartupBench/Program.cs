/*
 * Times the headless player from process start to the module's entry and judges the result against
 * the same work measured piece by piece. Main first serves the child modes, in which the bench
 * starts itself for a single measurement; otherwise it checks the built files, creates a World in
 * a temporary folder and picks one of four reports: packaged, several players beside curl, a
 * comparison with another player, or Measure. Measure gathers its samples in an order tied to the
 * version being published, and Write turns them into Markdown and a verdict. Median, Requests and
 * Machine also serve the other reports.
 */
using System.Globalization;
using System.Text;
using Oriel.Core;

namespace Oriel.StartupBench;

/// <summary>The whole-process start-up benchmark: the headless player from process start to
/// the module's entry, phase by phase, with an up-to-date cache and after a 50 MiB update,
/// against the pieces of the start-up measured alone.</summary>
internal static class Program
{
    /// <summary>
    /// 52,428,800 bytes. Measure publishes version 2.0.0 with this padding, and Write divides it by
    /// 1,048,576 to print 50 MiB; the words \"50 MiB\" in the headings are plain text and do not
    /// follow a change here.
    /// </summary>
    private const int PaddingBytes = 50 * 1024 * 1024;

    /// <summary>
    /// Exit codes outside the child modes: 2 when a built file is missing, 1 when the report of
    /// Measure or Compare did not pass, 0 otherwise. The packaged and several-player reports have
    /// no target, so they end with 0 whatever their figures.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // Must come before the prefix test below, which this name would match too. It also comes
        // before any other work, because the child reports its time since process start and
        // whatever ran earlier would be counted in it.
        if (args.Length > 0 && args[0] == "--measure-nothing")
            return Versus.PrintSinceStart();
        // The remaining child modes, such as --measure-request or --measure-load. They return
        // here, so a child creates no world and does not look for the built files.
        if (args.Length > 0 && args[0].StartsWith("--measure-", StringComparison.Ordinal))
            return await Alone.Child(args);

        // These counts must be at least 1 where they are used: Measure reads the first run of its
        // lists, and Median needs a value.
        var runs = Option(args, "--runs", 9);
        var updateRuns = Option(args, "--update-runs", 5);
        var coldRuns = Option(args, "--cold-runs", 7);
        var warmRuns = Option(args, "--warm-runs", 20);
        var append = Text(args, "--append");
        var repo = RepositoryRoot.Folder;
        // The player as run.sh runs it: published ReadyToRun by scripts/publish-dev-player.sh.
        var player = Path.Combine(repo, "src", "Oriel.Player", "bin", "Release", "ready-to-run", "Oriel.Player.dll");
        var module = Path.Combine(repo, "tests", "TestModule", "bin", "Release", "net10.0", "A_ZEFA.HotFix.dll");
        // Checked for all the reports below, including --player, which does not start this player
        // itself. Returning here is still outside the try, so there is no folder to delete yet.
        foreach (var file in new[] { player, module })
        {
            if (!File.Exists(file))
            {
                Console.Error.WriteLine($"{Path.GetRelativePath(repo, file)} is missing: build the test module in Release and publish the player (scripts/publish-dev-player.sh) first");
                return 2;
            }
        }

        var before = Text(args, "--compare-with");
        // The process id keeps the folders of two benches running at the same time apart.
        var root = Path.Combine(Path.GetTempPath(), "oriel-startup-bench-" + Environment.ProcessId);
        try
        {
            // Declared inside the try, so the world is disposed before the finally block deletes
            // the folder it works in.
            await using var world = new World(root, module);
            // When several modes are given, the first test that matches wins: --packaged, then
            // --player, then --compare-with.
            if (Text(args, "--packaged") is { } packaged)
            {
                var comparison = Packaged.Compare(world, player, packaged, Option(args, "--rounds", 7));
                Console.WriteLine(comparison);
                if (append is not null)
                    File.AppendAllText(append, "\n" + comparison);
                return 0;
            }

            // An empty list falls through to the single-player reports. A --player without a value
            // after it is skipped, and the value is split at its first equals sign, so
            // \"new=/a=b\" is the name \"new\" and the path \"/a=b\".
            if (Players(args) is { Count: > 0 } players)
            {
                // The report quotes a command line: the text of --command if a wrapping script
                // passes one, else the arguments this process received.
                var versus = Versus.Run(world, players, Option(args, "--rounds", 9), Text(args, "--command") ?? "Oriel.StartupBench " + string.Join(' ', args));
                Console.WriteLine(versus);
                if (append is not null)
                    File.AppendAllText(append, "\n" + versus);
                return 0;
            }

            // Without --compare-with the player is measured against its pieces; with it, against
            // the player at the given path, and the options for update, cold and warm runs have no
            // effect.
            var report = before is null
                ? await Measure(world, player, runs, updateRuns, coldRuns, warmRuns)
                : Compare.Run(world, player, before, Text(args, "--compare-name") ?? "earlier", runs);
            Console.WriteLine(report.Text);
            if (append is not null)
                File.AppendAllText(append, "\n" + report.Text);
            // The report is printed and appended before this, so a failed target still leaves its
            // figures behind.
            return report.Pass ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Collects the samples for Write. The order matters: the filling run, the up-to-date runs and
    /// the pieces measured alone all need version 1.0.0 to be the one served, so publishing 2.0.0
    /// comes after them.
    /// </summary>
    private static async Task<(string Text, bool Pass)> Measure(World world, string player, int runs, int updateRuns, int coldRuns, int warmRuns)
    {
        // 1. Up-to-date cache.
        world.PublishMain("1.0.0", padding: 0);
        var data = world.Combine("data");
        Console.Error.WriteLine("filling the cache");
        // This run starts without a cache, so it is kept out of the upToDate list; the report
        // gives its entry time in a sentence of its own.
        var fill = world.RunPlayer(player, data);
        var upToDate = new List<PlayerResult>();
        for (var i = 0; i < runs; i++)
        {
            upToDate.Add(world.RunPlayer(player, data));
            Console.Error.WriteLine($"up-to-date run {i + 1}: entry − opening sequence = {Span(upToDate[^1]):F1} ms");
        }

        // The requests of an up-to-date start-up, from the servers' logs.
        var sample = upToDate[0];
        // The first run's requests become the pieces that are timed alone below, so their number
        // and order also set the first rows of the report's table.
        var requests = Requests(world, sample);
        // One list of pieces can stand for the median of the runs only if they made the same
        // requests in the same order. Method and path are compared, so \"GET /v?t=1\" and \"GET
        // /v?t=2\" count as equal, while an extra or missing request stops the bench.
        foreach (var other in upToDate.Skip(1))
        {
            // Query strings (the version file's cache buster) differ from run to run.
            var again = Requests(world, other).Select(r => r.Method + " " + r.Url.Split('?')[0]);
            if (!again.SequenceEqual(requests.Select(r => r.Method + " " + r.Url.Split('?')[0])))
                throw new InvalidOperationException("the up-to-date runs did not all make the same requests:\n" + string.Join('\n', requests.Select(r => r.Method + " " + r.Url)) + "\n--\n" + string.Join('\n', again));
        }

        // 3. Alone, while version 1 is served.
        var alone = new List<(string Label, double Cold, double Warm)>();
        foreach (var request in requests)
        {
            string[] childArgs;
            // A body travels to the child process in a file, and a fourth argument tells the child
            // that there is one. The file name uses alone.Count, which grows by one for each
            // request, so two bodies do not overwrite each other.
            if (request.Body is not null)
            {
                var bodyFile = world.Combine("body-" + alone.Count + ".json");
                File.WriteAllText(bodyFile, request.Body);
                childArgs = ["--measure-request", request.Method, request.Url, bodyFile];
            }
            else
            {
                childArgs = ["--measure-request", request.Method, request.Url];
            }

            // Every sample comes from a new process, so it includes the first-call costs that the
            // warm figure below leaves out.
            var cold = Median(Enumerable.Range(0, coldRuns).Select(_ => Alone.Cold(world.TrustedRoot, childArgs)).ToList());
            // The warm requests run in this process, so the extra root has to be set here; the
            // cold children were handed the same root as an argument.
            AppEnvironment.ExtraTrustedRootCertificate = world.TrustedRoot;
            // Five uncounted requests take the first-call costs out of the warm figures. The
            // report's text names this number, as it does for the decrypt and load loop further
            // down.
            for (var i = 0; i < 5; i++)
                await Alone.Request(request, freshConnection: true);
            // A new connection per request keeps connection set-up in the warm time; a reused one
            // would leave it out, although the start-up has to pay for it.
            var warm = new List<double>();
            for (var i = 0; i < warmRuns; i++)
                warm.Add(await Alone.Request(request, freshConnection: true));
            alone.Add((request.Label, cold, Median(warm)));
        }

        var image = File.ReadAllBytes(world.EncryptedImage("1.0.0"));
        var symbols = File.ReadAllBytes(world.EncryptedSymbols("1.0.0"));
        // The cold children get the file paths, since they share no memory with the bench, while
        // the warm loop below works on the bytes already read above.
        var coldDecrypt = Median(Enumerable.Range(0, coldRuns).Select(_ => Alone.Cold(world.TrustedRoot, "--measure-decrypt", world.EncryptedImage("1.0.0"), world.EncryptedSymbols("1.0.0"))).ToList());
        var coldLoad = Median(Enumerable.Range(0, coldRuns).Select(_ => Alone.Cold(world.TrustedRoot, "--measure-load", world.EncryptedImage("1.0.0"), world.EncryptedSymbols("1.0.0"))).ToList());
        // Declared outside the loop as the out targets of Decrypt; each pass loads what the same
        // pass has just decrypted.
        byte[] plainImage = [], plainSymbols = [];
        var warmDecrypt = new List<double>();
        var warmLoad = new List<double>();
        // The first five passes are warm-ups. With warmRuns at 20, i goes from 0 to 24 and passes
        // 5 to 24 give the 20 samples.
        for (var i = 0; i < 5 + warmRuns; i++)
        {
            var d = Alone.Decrypt(image, symbols, out plainImage, out plainSymbols);
            var l = Alone.Load(plainImage, plainSymbols);
            if (i >= 5)
            {
                warmDecrypt.Add(d);
                warmLoad.Add(l);
            }
        }

        // The same pieces chained in one fresh process, so shared first-call costs count once.
        var chainFile = world.Combine("chain.json");
        // The chain child needs the whole list with its bodies, so the requests go to it as one
        // JSON file instead of as arguments.
        File.WriteAllText(chainFile, System.Text.Json.JsonSerializer.Serialize(requests));
        // Kept out of the alone list: it covers the same work as the pieces in it, and Write sums
        // that list, so adding the chain would count the work twice.
        var chain = Median(Enumerable.Range(0, coldRuns).Select(_ => Alone.Cold(world.TrustedRoot, "--measure-chain", chainFile, world.EncryptedImage("1.0.0"), world.EncryptedSymbols("1.0.0"))).ToList());

        // Decrypt and load follow the requests, in the order the start-up needs them; with these
        // two rows the list is complete and ready to be summed.
        alone.Add(($"decrypt the module (image {image.Length:N0} B + symbols {symbols.Length:N0} B, AES)", coldDecrypt, Median(warmDecrypt)));
        alone.Add(("load the module (collectible context, image + symbols)", coldLoad, Median(warmLoad)));

        // 2. After a 50 MiB update: each run from a copy of a cache holding version 1.
        var prepared = world.Combine("data-v1");
        // No player runs in the prepared folder, so it stays at version 1.0.0 and can seed each
        // update run. If the runs shared one folder, the first would bring it up to date and the
        // later ones would have nothing to download.
        CopyFolder(data, prepared);
        // From here on the world offers 2.0.0, and a player that starts with the prepared cache
        // has to download the update.
        world.PublishMain("2.0.0", PaddingBytes);
        var updated = new List<PlayerResult>();
        var downloaded = new List<long>();
        for (var i = 0; i < updateRuns; i++)
        {
            var fresh = world.Combine("data-update-" + i);
            CopyFolder(prepared, fresh);
            var result = world.RunPlayer(player, fresh);
            updated.Add(result);
            // Counts what the server sent for targets ending in .bundle. Version and manifest
            // files are left out, so the sum matches the span between the Manifest and Download
            // marks that Write divides it by.
            downloaded.Add(result.Served.Where(s => s.Target.EndsWith(".bundle", StringComparison.Ordinal)).Sum(s => s.BytesSent));
            Console.Error.WriteLine($"update run {i + 1}: entry at {result.At(StartupPhase.Entry):F1} ms, {downloaded[^1]:N0} bundle bytes");
            // Removed after each run so that updated caches, with their 50 MiB of padding, do not
            // pile up in the temporary folder.
            Directory.Delete(fresh, recursive: true);
        }

        return Write(fill, upToDate, updated, downloaded, alone, chain, runs, updateRuns, coldRuns, warmRuns);
    }

    /// <summary>The requests a run made: the release service's POSTs, then the resource
    /// server's GETs, in the order they were answered.</summary>
    internal static List<StartupRequest> Requests(World world, PlayerResult run)
    {
        var list = new List<StartupRequest>();
        // The service's log lines carry no body, so it is recovered from the player's own output:
        // the first line holding the marker, cut from the opening brace to the line's end. If no
        // line has it, body stays null and the loop below throws at the first logged request.
        var body = run.Output.Select(l => l.IndexOf("{\"szMachineCode\"", StringComparison.Ordinal) is var at and >= 0 ? l[at..] : null).FirstOrDefault(l => l is not null);
        foreach (var line in run.ServiceLog)
        {
            // Splitting into at most three parts leaves the method, the path and the rest of the
            // line. For \"POST /check: type 1\" the second part is \"/check:\", and the colon is
            // trimmed off before the path is joined to the service's base address.
            var parts = line.Split(' ', 3);
            // The requests are sent again later, so a method other than POST, or a POST whose body
            // is unknown, cannot be turned into a piece and stops the bench.
            if (parts[0] != "POST" || body is null)
                throw new InvalidOperationException("unexpected request to the release service: " + line);
            list.Add(new StartupRequest($"version check: POST {parts[1].TrimEnd(':')} (HTTPS)", "POST", world.ServiceBase + parts[1].TrimEnd(':'), body.Trim()));
        }

        foreach (var served in run.Served)
        {
            // An answer other than 200 would mean the start-up did not run as planned, and timing
            // that request alone would not measure the same work.
            if (served.Status != 200)
                throw new InvalidOperationException("unexpected answer of the resource server: " + served);
            // The address keeps the full query so the request can be repeated exactly, while the
            // label drops the query's values. The null body is what makes Measure choose the form
            // without a body file.
            list.Add(new StartupRequest($"{served.Method} {Shown(served.Target)} ({served.BytesSent:N0} B)", served.Method, world.ResourceBase + served.Target, null));
        }

        return list;
    }

    /// <summary>A request target with its query's values left out (the version file's cache buster changes each run).</summary>
    private static string Shown(string target) =>
        target.IndexOf('?') is var at and >= 0
            ? target[..(at + 1)] + string.Join('&', target[(at + 1)..].Split('&').Select(p => p.Split('=')[0] + "=…"))
            : target;

    /// <summary>
    /// Formats the samples and decides the verdict; it runs no player and publishes nothing.
    /// Figures are medians over the runs, and the lists must still be in run order, because updated
    /// and downloaded are paired by position.
    /// </summary>
    private static (string Text, bool Pass) Write(PlayerResult fill, List<PlayerResult> upToDate, List<PlayerResult> updated, List<long> downloaded,
        List<(string Label, double Cold, double Warm)> alone, double chain, int runs, int updateRuns, int coldRuns, int warmRuns)
    {
        var text = new StringBuilder();
        var spans = upToDate.Select(Span).ToList();
        var span = Median(spans);
        // Adds up medians that were taken piece by piece. The requests, the decryption and the
        // loading each count once.
        var coldSum = alone.Sum(a => a.Cold);
        var warmSum = alone.Sum(a => a.Warm);
        var coldRatio = span / coldSum;
        var warmRatio = span / warmSum;
        // The verdict rests on the cold ratio alone; the warm and chain ratios are printed for
        // information. The limit is inclusive and applied to the unrounded value: a span of 300 ms
        // over a cold sum of 200 ms is exactly 1.5 and passes, while 1.504 fails although it
        // prints as 1.50. The limit is also written out in the two verdict texts below.
        var pass = coldRatio <= 1.5;

        text.AppendLine("## Start-up (whole process)");
        text.AppendLine();
        text.AppendLine("Command: `dotnet build Oriel.slnx -c Release`, then `bench/startup.sh --append bench/RESULTS.md` (it builds the player, the test module");
        text.AppendLine($"and the bench in Release and runs `dotnet bench/Oriel.StartupBench/bin/Release/net10.0/Oriel.StartupBench.dll`; counts: --runs {runs} --update-runs {updateRuns} --cold-runs {coldRuns} --warm-runs {warmRuns}).");
        text.AppendLine($"Machine: {Machine}.");
        text.AppendLine();
        text.AppendLine("The headless player (`--headless --exit-after-entry`) on the release channel: its version check POSTs over HTTPS to the development");
        text.AppendLine("release service (dev certificates), which answers update type 1 with the address of a loopback resource server publishing \"Main\"");
        text.AppendLine("(the signed, encrypted test module A_ZEFA.HotFix and a scene). Times are the player's own phase marks, in ms since its process");
        text.AppendLine("started; each figure is the median over the runs, and Δ is the median of the per-run differences from the previous mark.");
        text.AppendLine();
        text.AppendLine($"### Up-to-date cache ({runs} runs, one data folder, filled by a run before)");
        text.AppendLine();
        Table(text, upToDate);
        text.AppendLine($"Process wall time (launch to exit, seen by the bench): median {Median(upToDate.Select(r => r.WallMs).ToList()):F1} ms. The filling run reached the entry at {fill.At(StartupPhase.Entry):F1} ms.");
        text.AppendLine();

        var bytes = Median(downloaded.Select(d => (double)d).ToList());
        // The phase marks are points in time, so the download's duration is the Download mark
        // minus the Manifest mark just before it.
        var downloadMs = updated.Select(r => r.At(StartupPhase.Download) - r.At(StartupPhase.Manifest)).ToList();
        // Bytes over 1,048,576 give MiB and milliseconds over 1000 give seconds: 52,428,800 bytes
        // in 500 ms are 50 / 0.5 = 100 MiB/s. The rate is worked out per run and the median taken
        // afterwards, so it can differ from the printed bytes divided by the printed time.
        var throughputs = updated.Zip(downloaded, (r, d) => d / 1048576.0 / ((r.At(StartupPhase.Download) - r.At(StartupPhase.Manifest)) / 1000)).ToList();
        text.AppendLine($"### After a 50 MiB update ({updateRuns} runs, each from a fresh copy of a cache holding version 1; version 2 adds a \"data\" group of {PaddingBytes / 1048576} MiB of random bytes)");
        text.AppendLine();
        Table(text, updated);
        text.AppendLine($"Download: median {bytes:N0} bundle bytes served per run in a median {Median(downloadMs):F1} ms (manifest → download), " +
                        $"median throughput {Median(throughputs):F1} MiB/s (per run: {string.Join(", ", throughputs.Select(t => t.ToString("F1", CultureInfo.InvariantCulture)))}).");
        text.AppendLine();

        // The release service's log comes first, cut at the colon to leave method and path, then
        // the resource server's requests. Unlike the up-to-date runs, the update runs are not
        // compared with one another, so this line speaks for the first one.
        text.AppendLine("Requests of the first update run: " + string.Join("; ", updated[0].ServiceLog.Select(l => l.Split(':')[0]).Concat(updated[0].Served.Select(r => $"{r.Method} {Shown(r.Target)} ({r.BytesSent:N0} B)"))) + ".");
        text.AppendLine();
        text.AppendLine($"### Alone (same run; cold = median of {coldRuns} fresh processes of the bench, warm = median of {warmRuns} in-process after 5 warm-ups)");
        text.AppendLine();
        text.AppendLine("The requests are those the servers logged during an up-to-date run. A request is timed from its start to its whole body, with the");
        text.AppendLine("player's client for the POST (`Oriel.Core.WebRequests`, extra trusted root) and a client set up like the package manager's for GETs;");
        text.AppendLine("warm requests each open a new connection (TLS included for the POST), as the start-up's one request does.");
        text.AppendLine();
        text.AppendLine("| piece | cold ms | warm ms |");
        text.AppendLine("|---|---:|---:|");
        foreach (var (label, cold, warm) in alone)
            text.AppendLine($"| {label} | {cold:F2} | {warm:F2} |");
        text.AppendLine($"| **sum** | **{coldSum:F2}** | **{warmSum:F2}** |");
        text.AppendLine();
        text.AppendLine($"Cold chain (the same requests, then decrypt and load, in one fresh process, GETs on one client): median {chain:F2} ms.");
        text.AppendLine();
        text.AppendLine($"Up-to-date entry − opening sequence: median {span:F1} ms (runs: {string.Join(", ", spans.Select(s => s.ToString("F1", CultureInfo.InvariantCulture)))}).");
        text.AppendLine();
        text.AppendLine($"- against the cold sum: {span:F1} / {coldSum:F1} = **{coldRatio:F2} ×**");
        text.AppendLine($"- against the warm sum: {span:F1} / {warmSum:F1} = **{warmRatio:F2} ×**");
        text.AppendLine($"- against the cold chain: {span:F1} / {chain:F1} = **{span / chain:F2} ×**");
        text.AppendLine();
        text.AppendLine("The target compares with the cold sum: the player is a fresh process, so each of its pieces runs for the first time in it and pays its");
        text.AppendLine("first-call costs (JIT, TLS and crypto set-up), which a cold child pays too and a warm loop does not. The cold sum is generous, though:");
        text.AppendLine("each cold child pays the HTTP stack's first use again, which the player pays once; the cold chain counts it once. The warm ratio");
        text.AppendLine("measures something else: what the start-up would cost if none of its code ran for the first time.");
        text.AppendLine();
        text.AppendLine(pass
            ? $"**PASS**: {coldRatio:F2} × ≤ 1.5 × (warm: {warmRatio:F2} ×)."
            : $"**FAIL**: {coldRatio:F2} × > 1.5 × (warm: {warmRatio:F2} ×).");
        return (text.ToString(), pass);
    }

    /// <summary>
    /// Writes one row per phase in the order of the enum. PhaseNames is indexed by the enum's
    /// numeric value, so the names must stay in step with the enum.
    /// </summary>
    private static void Table(StringBuilder text, List<PlayerResult> results)
    {
        text.AppendLine("| phase | at ms | Δ ms |");
        text.AppendLine("|---|---:|---:|");
        var phases = Enum.GetValues<StartupPhase>();
        for (var i = 0; i < phases.Length; i++)
        {
            var phase = phases[i];
            var at = Median(results.Select(r => r.At(phase)).ToList());
            // The marks count from process start, so the first phase's step is its mark itself.
            // Later steps are medians of per-run differences and need not add up to the marks in
            // the other column.
            var delta = i == 0 ? at : Median(results.Select(r => r.At(phase) - r.At(phases[i - 1])).ToList());
            text.AppendLine($"| {StartupTimeline.PhaseNames[(int)phase]} | {at:F1} | {delta:F1} |");
        }

        text.AppendLine();
    }

    /// <summary>
    /// The span that the target judges. It begins at the opening sequence, so the time the process
    /// needs to get that far is left out.
    /// </summary>
    private static double Span(PlayerResult run) => run.At(StartupPhase.Entry) - run.At(StartupPhase.OpeningSequence);

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its run order, which the pairwise differences
    /// elsewhere depend on. An odd count gives the middle value, an even one the mean of the two
    /// middle values: 3, 1, 2 gives 2 and 4, 1, 3, 2 gives 2.5. The list must hold at least one
    /// value.
    /// </summary>
    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// Runs the tool inside this process. Its normal output is dropped, its errors go to the
    /// caller's writer, and success has to be read from the returned number.
    /// </summary>
    public static int RunTool(string[] args, TextWriter error) => Oriel.Tool.Program.Run(args, TextWriter.Null, error);

    /// <summary>The machine and the time of a run, for the report's "Machine:" line.</summary>
    public static string Machine =>
        $"{Environment.ProcessorCount} cores (`nproc` {Nproc()}), {Environment.OSVersion}, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC";

    /// <summary>
    /// Starts the nproc program and returns what it prints. Where there is no such program,
    /// Process.Start throws a Win32Exception and the report shows \"n/a\" instead of ending.
    /// </summary>
    private static string Nproc()
    {
        try
        {
            using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("nproc") { RedirectStandardOutput = true })!;
            var output = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit();
            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "n/a";
        }
    }

    /// <summary>
    /// Copies a folder tree. The directories are created first, because File.Copy does not create
    /// the folder it writes to; this also carries over empty ones.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    /// <summary>Each "--player NAME=PATH", in order.</summary>
    private static List<(string Name, string Path)> Players(string[] args) =>
        args.Select((a, i) => (a, i)).Where(x => x.a == "--player" && x.i + 1 < args.Length)
            .Select(x => args[x.i + 1].Split('=', 2)).Select(parts => (parts[0], Path.GetFullPath(parts[1]))).ToList();

    /// <summary>
    /// Falls back when the option is missing or is the last argument. A value that is not a whole
    /// number makes int.Parse throw, so a typing error does not silently run with the default.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var value = Text(args, name);
        return value is null ? fallback : int.Parse(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns the argument after the first exact match of name, or null if there is none. The
    /// value is taken as it stands, even if it looks like another option.
    /// </summary>
    private static string? Text(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
