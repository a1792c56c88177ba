using BenchmarkDotNet.Attributes;
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Bench;

/// <summary>
/// One frame over 30,000 frame items registered through the public API, against a plain loop
/// over the same 30,000 delegates. <see cref="EmptyFrame"/> shows the engine's fixed cost of a
/// frame and <see cref="OnFrameHandlerOnly"/> the manager's pass without the rest of the frame.
/// </summary>
[MemoryDiagnoser]
public class LifeCycleFrameBench
{
    internal const int Items = 30_000;

    private readonly Counter _counter = new();
    private HeadlessHost? _host;
    private Action[] _actions = [];
    private Action _onFrame = static () => { };
    private int _setupThread;

    [GlobalSetup(Target = nameof(PlainLoop))]
    public void SetupPlain()
    {
        // The same world as the other rows, and the delegates made the same way, so the heap
        // holds them in the same layout.
        _setupThread = Environment.CurrentManagedThreadId;
        _host = BenchWorld.Start();
        _actions = MakeActions(_counter);
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        _setupThread = Environment.CurrentManagedThreadId;
        _host = BenchWorld.Start();
    }

    [GlobalSetup(Targets = new[] { nameof(Frame30000Items), nameof(OnFrameHandlerOnly) })]
    public void SetupItems()
    {
        _setupThread = Environment.CurrentManagedThreadId;
        _host = BenchWorld.Start();
        _actions = MakeActions(_counter);
        var manager = LifeCycleMgr.Instance!;
        foreach (var action in _actions)
            manager.AddUpdateTask(action);

        _onFrame = OnFrameOf(manager);
        RunOnceChecked();
    }

    private static Action OnFrameOf(LifeCycleMgr manager) => manager.OnFrame;

    /// <summary>Every item runs exactly once per frame, both through the engine and through the handler.</summary>
    private void RunOnceChecked()
    {
        var before = _counter.Value;
        _host!.RunFrame(BenchWorld.FrameSeconds);
        _onFrame();
        if (_counter.Value - before != 2 * Items)
            throw new InvalidOperationException($"a frame ran {(_counter.Value - before) / 2.0} items, expected {Items}");
    }

    [GlobalSetup(Target = nameof(OnFrameHandlerInstanceItems))]
    public void SetupInstanceItems()
    {
        _setupThread = Environment.CurrentManagedThreadId;
        _host = BenchWorld.Start();
        var manager = LifeCycleMgr.Instance!;
        var parent = new SceneObject("parent");
        var tick = typeof(Ticker).GetMethod(nameof(Ticker.Tick))!;
        for (var i = 0; i < Items; i++)
            manager.AddUpdateItem(new Ticker(_counter), tick, parent);
        _actions = new Action[Items];
        _onFrame = OnFrameOf(manager);
        RunOnceChecked();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchWorld.CheckSameThread(_setupThread, nameof(LifeCycleFrameBench));
        if (_actions.Length > 0 && _counter.Value % Items != 0)
            throw new InvalidOperationException($"counter {_counter.Value} is not a whole number of passes");
        BenchWorld.Stop(_host);
        _host = null;
    }

    [Benchmark(Baseline = true, Description = "plain loop, 30000 delegates")]
    public void PlainLoop()
    {
        var actions = _actions;
        for (var i = 0; i < actions.Length; i++)
            actions[i]();
    }

    [Benchmark(Description = "engine frame, 30000 items")]
    public void Frame30000Items() => _host!.RunFrame(BenchWorld.FrameSeconds);

    [Benchmark(Description = "OnFrame handler only, 30000 items")]
    public void OnFrameHandlerOnly() => _onFrame();

    [Benchmark(Description = "OnFrame handler only, 30000 items with instance and parent")]
    public void OnFrameHandlerInstanceItems() => _onFrame();

    [Benchmark(Description = "engine frame, no items")]
    public void EmptyFrame() => _host!.RunFrame(BenchWorld.FrameSeconds);

    internal static Action[] MakeActions(Counter counter)
    {
        var actions = new Action[Items];
        for (var i = 0; i < Items; i++)
            actions[i] = new Ticker(counter).Tick;
        if (actions.Distinct().Count() != Items)
            throw new InvalidOperationException("the delegates are not distinct");
        return actions;
    }
}
