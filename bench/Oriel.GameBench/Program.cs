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
// It also counts, per frame, the graphics drawn, the window's draw calls (its batcher run on the
// same draw list) and the quads; --record FILE [--record-every N] writes every Nth measured
// frame as the window would draw it, for bench/Oriel.RaylibQuads to replay.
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
    var batcher = new DrawBatcher(shader => shader.VertexSource == Shaders.DefaultVertexSource);
    var (graphics, calls, quads) = (new int[options.Frames], new int[options.Frames], new int[options.Frames]);
    using var recorder = options.Record is { } path ? new FrameRecorder(path, Screen.Width, Screen.Height) : null;
    var clock = new Stopwatch();
    var gcBefore = GC.CollectionCount(0);
    for (var i = 0; i < options.Frames; i++)
    {
        clock.Start();
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrame(1.0 / 60);
        perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        clock.Stop();
        if (perFrame[i] > 0 && logged.Count > 0)
            eventsAt[i] = logged[^1];

        // Outside the measured frame: what the window would draw of it.
        batcher.Build(UISystem.DrawList, Screen.Width, Screen.Height);
        (graphics[i], calls[i], quads[i]) = (batcher.GraphicCount, batcher.Batches.Length, batcher.Vertices.Length / 6);
        if (recorder is not null && i % options.RecordEvery == 0)
            recorder.Write(batcher);
    }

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
        $"last module line: {score}",
        $"per frame (median, min-max): graphics drawn {Median(graphics)}, draw calls when batched {Median(calls)}, quads {Median(quads)}",
        recorder is null ? "no frames recorded" : $"recorded {recorder.Frames} frames into {options.Record}");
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

static string Median(int[] values)
{
    var sorted = values.Order().ToArray();
    return $"{sorted[sorted.Length / 2]} ({sorted[0]}-{sorted[^1]})";
}

static void Run(HeadlessHost host, Func<bool> done, string what)
{
    if (!host.RunUntil(done, TimeSpan.FromSeconds(60)))
        throw new TimeoutException($"{what} did not complete within 60 s");
}

internal sealed record Options(string Module, string Game, int Warmup, int Frames, string? Record, int RecordEvery)
{
    public static Options Parse(string[] args)
    {
        string? module = null, game = null, record = null;
        int warmup = 600, frames = 3000, recordEvery = 30;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--module": module = args[i + 1]; break;
                case "--game": game = args[i + 1]; break;
                case "--warmup": warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--record": record = args[i + 1]; break;
                case "--record-every": recordEvery = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture)); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        return new Options(
            module ?? throw new ArgumentException("--module FILE is required"),
            game ?? throw new ArgumentException("--game DIR is required"),
            warmup,
            frames,
            record,
            recordEvery);
    }
}
