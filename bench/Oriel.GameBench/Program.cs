using System.Diagnostics;
using System.Globalization;
using Oriel.Core;
using Oriel.Engine;
using Oriel.Player;

// Plays the game module headless, in this process, and counts what each frame allocates on the
// main thread once play is steady: the whole frame (engine and module), so zero here means the
// module's own per-frame code allocates nothing either.
//   dotnet Oriel.GameBench.dll --module A_ZEFA.HotFix.dll --game game [--warmup 600] [--frames 3000]
// --game names the folder with package-rules.json and Assets/; the module comes from --module.
var options = Options.Parse(args);
var work = Path.Combine(Path.GetTempPath(), "oriel-gamebench-" + Environment.ProcessId);
Directory.CreateDirectory(work);
try
{
    Environment.SetEnvironmentVariable("ORIEL_GAME_AUTOPLAY", "100000");
    DataFolder.Path = Path.Combine(work, "data");
    Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
    DesktopNatives.RegisterAll();
    var config = Path.Combine(work, "AppConfig.json");
    File.WriteAllText(config, """{ "IsDebug": true, "AppChannel": 0, "HotUpdateModel": "EditorSimulate" }""");
    Resources.MapFile("AppConfig", config);
    // The player's development mode: "Main" read from the game's folder, the module loaded first.
    PlayerPackages.Configure(null, DevelopmentGame.Prepare(Path.GetFullPath(options.Game), Path.GetFullPath(options.Module)));

    using var host = new HeadlessHost(1.0 / 60);
    Log.WriteToConsole = false;
    var entered = false;
    Exception? failed = null;
    InitOriel.EntryReturned += () => entered = true;
    InitOriel.EntryFailed += e => failed = e;

    var setUp = AssetMgr.SetUpPackage(AppPackage.MainPackage, "http://127.0.0.1:1", "http://127.0.0.1:1");
    Run(host, () => setUp.IsCompleted, "the package set-up");
    setUp.GetAwaiter().GetResult();
    var scene = AssetMgr.LoadSceneAsync(UpdateScreen.GameScenePath);
    Run(host, () => scene.IsCompleted, "the game scene");
    scene.GetAwaiter().GetResult();
    InitOriel.LoadHotUpdateCallback();
    Run(host, () => entered || failed is not null, "the module's entry");
    if (failed is not null)
        throw new InvalidOperationException("the module's entry failed", failed);

    host.Step(options.Warmup);
    var perFrame = new long[options.Frames];
    var logged = new List<string>();
    Log.Written += line => logged.Add(line.Text);
    var eventsAt = new string?[options.Frames];
    var clock = Stopwatch.StartNew();
    var gcBefore = GC.CollectionCount(0);
    for (var i = 0; i < options.Frames; i++)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrame(1.0 / 60);
        perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        if (perFrame[i] > 0 && logged.Count > 0)
            eventsAt[i] = logged[^1];
    }

    clock.Stop();
    var allocating = perFrame.Count(b => b > 0);
    var total = perFrame.Sum();
    var sorted = perFrame.Order().ToArray();
    var score = Log.Recent().Select(l => l.Text).LastOrDefault(t => t.Contains("autoplay", StringComparison.Ordinal)) ?? "(no autoplay line)";
    var report = string.Join('\n',
        $"frames measured: {options.Frames} after {options.Warmup} warm-up frames of autoplay",
        $"bytes allocated on the main thread: total {total}, per frame median {sorted[sorted.Length / 2]}, max {sorted[^1]}",
        $"frames that allocated: {allocating} of {options.Frames}",
        $"gen-0 collections during the measured frames: {GC.CollectionCount(0) - gcBefore}",
        string.Create(CultureInfo.InvariantCulture, $"mean frame time (headless, no drawing): {clock.Elapsed.TotalMilliseconds / options.Frames:F3} ms"),
        $"last module line: {score}");
    var allocatingFrames = Enumerable.Range(0, options.Frames).Where(i => perFrame[i] > 0)
        .Select(i => $"  frame {options.Warmup + i}: {perFrame[i]} B (log before it: {eventsAt[i] ?? "-"})");
    report += "\n" + string.Join('\n', allocatingFrames);
    Console.WriteLine(report);
    return allocating == 0 ? 0 : 1;
}
finally
{
    Directory.Delete(work, recursive: true);
}

static void Run(HeadlessHost host, Func<bool> done, string what)
{
    if (!host.RunUntil(done, TimeSpan.FromSeconds(60)))
        throw new TimeoutException($"{what} did not complete within 60 s");
}

internal sealed record Options(string Module, string Game, int Warmup, int Frames)
{
    public static Options Parse(string[] args)
    {
        string? module = null, game = null;
        int warmup = 600, frames = 3000;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--module": module = args[i + 1]; break;
                case "--game": game = args[i + 1]; break;
                case "--warmup": warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        return new Options(
            module ?? throw new ArgumentException("--module FILE is required"),
            game ?? throw new ArgumentException("--game DIR is required"),
            warmup,
            frames);
    }
}
