using System.Reflection;
using BenchmarkDotNet.Attributes;
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Bench;

/// <summary>
/// Where the time of <see cref="LifeCycleFrameBench"/>'s pass goes, with the same 30,000 frame
/// tasks: the plain loop over the delegates, a bare loop over the manager's own list of entries
/// (the delegates as the pass holds them, in its entry layout), the manager's handler, and in
/// between two loops of this file that add the pass's per-item steps one group at a time: the
/// checks made before an action, then the position saved before and the removal count compared
/// after it. Those two are imitations written here to split the cost, not the product's code.
/// </summary>
[MemoryDiagnoser]
public class LifeCycleFrameCostBench
{
    private const int Items = LifeCycleFrameBench.Items;

    private readonly Counter _counter = new();
    private HeadlessHost? _host;
    private Action[] _actions = [];
    private LifeCycleList _updateItems = null!;
    private Action _onFrame = static () => { };

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchWorld.Start();
        // Made before any is registered, as in LifeCycleFrameBench: made between registrations
        // they would lie apart in the heap and slow the plain loop down.
        _actions = LifeCycleFrameBench.MakeActions(_counter);
        var manager = LifeCycleMgr.Instance!;
        foreach (var action in _actions)
            manager.AddUpdateTask(action);

        const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        _updateItems = (LifeCycleList)typeof(LifeCycleMgr).GetField("_updateItems", Private)!.GetValue(manager)!;
        _onFrame = typeof(LifeCycleMgr).GetMethod("OnFrame", Private)!.CreateDelegate<Action>(manager);
        var entries = _updateItems.Entries;
        if (entries.Length != Items)
            throw new InvalidOperationException($"the update list has {entries.Length} entries, expected {Items}");
        for (var i = 0; i < Items; i++)
        {
            if (!ReferenceEquals(entries[i].Action, _actions[i]))
                throw new InvalidOperationException($"entry {i} does not hold the {i}-th delegate");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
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

    [Benchmark(Description = "bare loop over the manager's entries")]
    public void EntriesLoop()
    {
        foreach (ref readonly var entry in _updateItems.Entries)
            entry.Action();
    }

    [Benchmark(Description = "entries loop + checks before each action")]
    public void EntriesWithChecks()
    {
        var list = _updateItems;
        IgnoreFilter? ignore = null;
        var i = 0;
        while (true)
        {
            // The span is taken again after every action, since an action may change the list.
            var entries = list.Entries;
            if (i >= entries.Length)
                return;
            ref readonly var entry = ref entries[i];
            if ((entry.Instance is not null && !EngineObject.Exists(entry.Instance)) || !entry.AlwaysTrue)
                throw new InvalidOperationException("every entry here is a live task with the shared condition");
            if (ignore is not null && ignore(entry.Address))
            {
                i++;
                continue;
            }

            entry.Action();
            i++;
        }
    }

    [Benchmark(Description = "+ position saved and removals compared around each action")]
    public void EntriesWithChecksAndPosition()
    {
        var list = _updateItems;
        IgnoreFilter? ignore = null;
        Action<LifeCycleItem>? iterate = null;
        var position = default(Position);
        RunWithPosition(list, ref position, ignore, iterate, removeAfterInvoke: false);
    }

    [Benchmark(Description = "LifeCycleMgr OnFrame handler")]
    public void OnFrameHandler() => _onFrame();

    private static unsafe void RunWithPosition(LifeCycleList list, ref Position position, IgnoreFilter? ignore, Action<LifeCycleItem>? iterate, bool removeAfterInvoke)
    {
        var i = position.Index;
        while (true)
        {
            var entries = list.Entries;
            var n = entries.Length;
            if (i >= n)
                return;
            ref readonly var entry = ref entries[i];
            if ((entry.Instance is not null && !EngineObject.Exists(entry.Instance)) || !entry.AlwaysTrue)
                throw new InvalidOperationException("every entry here is a live task with the shared condition");
            if (ignore is not null && ignore(entry.Address))
            {
                i++;
                continue;
            }

            position.Index = i;
            position.Counted = n;
            position.RemovalsBefore = list.RemovalCount;
            if (iterate is null)
            {
                entry.Action();
            }
            else
            {
                var record = *entry.Item;
                entry.Action();
                iterate(record);
            }

            if (list.RemovalCount != position.RemovalsBefore || removeAfterInvoke)
                throw new InvalidOperationException("nothing is removed here");
            i++;
        }
    }

    private delegate bool IgnoreFilter(in nint item);

    private struct Position
    {
        public int Index;
        public int Counted;
        public int RemovalsBefore;
    }
}
