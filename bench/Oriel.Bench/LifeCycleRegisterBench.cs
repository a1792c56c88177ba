/*
 * Measures how registration cost depends on how full the item pool is. Each set-up calls Start for
 * a fresh world, fills the pool to the level its benchmarks need, and runs the slot checks, which
 * throw when a registration lands in an unexpected slot. The checks take AddTask or AddInstance as
 * a delegate and find the slot by searching the manager's static lists for the returned key. They
 * must leave the live count as they found it, because the measured methods rely on it.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Bench;

/// <summary>
/// The cost of one registration with no live item against the 30,000th (29,999 live), measured
/// as register + remove of the same item so the pool stays as it was. Two forms: a frame task
/// (key = GUID) and an instance item with a method and a parent. Set-up also checks that a
/// registration takes the lowest free slot.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LifeCycleRegisterBench
{
    /// <summary>
    /// One below capacity, so exactly one slot stays free for the measured registration: with slots
    /// 0 to 29,998 filled, it gets index 29,999, which is this same number.
    /// </summary>
    private const int Live = LifeCycleMgr.MaxSize - 1;
    private const string TaskForm = "AddUpdateTask + RemoveUpdateItem(guid)";
    private const string InstanceForm = "AddUpdateItem(instance, method, parent) + RemoveUpdateItem(instance)";

    private readonly Counter _counter = new();
    private HeadlessHost? _host;
    private LifeCycleMgr _manager = null!;
    private Action _action = null!;
    private Ticker _instance = null!;
    /// <summary>
    /// Looked up once here, so reflection is not part of the measured registration.
    /// </summary>
    private MethodInfo _method = typeof(Ticker).GetMethod(nameof(Ticker.Tick))!;
    private SceneObject _parent = null!;
    private int _setupThread;

    [GlobalSetup(Targets = new[] { nameof(TaskFirst), nameof(InstanceFirst) })]
    public void SetupEmpty()
    {
        Start();
        // Each check removes what it registers, so the second one also starts from an empty pool
        // and expects slot 0 again.
        CheckNextSlots("empty pool, task", AddTask, 0);
        CheckNextSlots("empty pool, instance", AddInstance, 0);
    }

    [GlobalSetup(Target = nameof(TaskLast))]
    public void SetupTasks()
    {
        Start();
        var fillers = new List<Guid>(Live);
        for (var i = 0; i < Live; i++)
            fillers.Add(_manager.AddUpdateTask(new Ticker(_counter).Tick));
        // The check names a slot, but removal needs a GUID. The slot's key is therefore matched
        // against the identity of each filler's GUID; Single throws unless exactly one matches.
        CheckLowestFree("task", AddTask, slot =>
        {
            var key = LifeCycleMgr.ItemList[slot].InstancePtr;
            _manager.RemoveUpdateItem(fillers.Single(g => LifeCycleMgr.TaskIdentity(g) == key));
        });
        CheckNextSlots("29999 live tasks", AddTask, Live);
    }

    [GlobalSetup(Target = nameof(InstanceLast))]
    public void SetupInstances()
    {
        Start();
        // Maps each item's address to its object, so a slot's InstancePtr leads back to the
        // instance that RemoveUpdateItem takes. Add throws if two fillers share an address.
        var fillers = new Dictionary<nint, Ticker>(Live);
        for (var i = 0; i < Live; i++)
        {
            var filler = new Ticker(_counter);
            _manager.AddUpdateItem(filler, _method, _parent);
            fillers.Add(AddressOf(filler), filler);
        }

        CheckLowestFree("instance", AddInstance, slot =>
            _manager.RemoveUpdateItem(fillers[LifeCycleMgr.ItemList[slot].InstancePtr]));
        CheckNextSlots("29999 live instance items", AddInstance, Live);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchWorld.CheckSameThread(_setupThread, nameof(LifeCycleRegisterBench));
        BenchWorld.Stop(_host);
        _host = null;
    }

    [Benchmark(Baseline = true, Description = "1st (0 live)")]
    [BenchmarkCategory(TaskForm)]
    public void TaskFirst() => _manager.RemoveUpdateItem(_manager.AddUpdateTask(_action));

    /// <summary>
    /// The set-up leaves only the last slot free, so each call takes and releases that one.
    /// </summary>
    [Benchmark(Description = "30000th (29999 live)")]
    [BenchmarkCategory(TaskForm)]
    public void TaskLast() => _manager.RemoveUpdateItem(_manager.AddUpdateTask(_action));

    [Benchmark(Baseline = true, Description = "1st (0 live)")]
    [BenchmarkCategory(InstanceForm)]
    public void InstanceFirst()
    {
        _manager.AddUpdateItem(_instance, _method, _parent);
        _manager.RemoveUpdateItem(_instance);
    }

    [Benchmark(Description = "30000th (29999 live)")]
    [BenchmarkCategory(InstanceForm)]
    public void InstanceLast()
    {
        _manager.AddUpdateItem(_instance, _method, _parent);
        _manager.RemoveUpdateItem(_instance);
    }

    /// <summary>
    /// The manager is read only after the host has started, and the set-ups call this before they
    /// register anything. The action, instance and parent are made here so that the benchmarks
    /// reuse them and do not pay for creating them.
    /// </summary>
    private void Start()
    {
        _setupThread = Environment.CurrentManagedThreadId;
        _host = BenchWorld.Start();
        _manager = LifeCycleMgr.Instance!;
        _action = new Ticker(_counter).Tick;
        _instance = new Ticker(_counter);
        _parent = new SceneObject("RegisterBenchParent");
    }

    /// <summary>Registers one item of the benchmarked form; returns its key and its removal.</summary>
    private (nint Key, Action Remove) AddTask()
    {
        var guid = _manager.AddUpdateTask(_action);
        return (LifeCycleMgr.TaskIdentity(guid), () => _manager.RemoveUpdateItem(guid));
    }

    private (nint Key, Action Remove) AddInstance()
    {
        // A new instance on each call, because CheckLowestFree keeps earlier ones registered and
        // SlotOf rejects a key held by two slots.
        var instance = new Ticker(_counter);
        _manager.AddUpdateItem(instance, _method, _parent);
        return (AddressOf(instance), () => _manager.RemoveUpdateItem(instance));
    }

    /// <summary>The slot the benchmarked registration takes is the expected one, and removal frees it.</summary>
    private static void CheckNextSlots(string state, Func<(nint Key, Action Remove)> add, int expected)
    {
        var (key, remove) = add();
        // The slot is looked up before the removal, since SlotOf throws for a key that is no
        // longer live.
        var slot = SlotOf(key);
        remove();
        var freed = LifeCycleMgr.UsageList[slot] == 0;
        Console.WriteLine($"// slot check, {state}: registration took slot {slot} (expected {expected}), freed after removal: {freed}");
        if (slot != expected || !freed)
            throw new InvalidOperationException($"slot check failed for {state}");
    }

    /// <summary>With the pool full up to the last slot, frees two slots in the middle and checks
    /// that registrations take them lowest first, then the first never-used slot.</summary>
    private static void CheckLowestFree(string form, Func<(nint Key, Action Remove)> add, Action<int> freeSlot)
    {
        const int High = 20_000;
        const int Low = 12_345;
        // The higher slot is freed first, so a pool that reused slots in the order they were freed
        // would hand out 20,000 before 12,345 and fail the check.
        freeSlot(High);
        freeSlot(Low);
        if (LifeCycleMgr.UsageList[High] != 0 || LifeCycleMgr.UsageList[Low] != 0)
            throw new InvalidOperationException("removal did not free the slots");
        // These two registrations stay, refilling the gaps and restoring the 29,999 live items.
        // The third is removed again, otherwise the pool would be full and the benchmark would
        // have no slot.
        var first = SlotOf(add().Key);
        var second = SlotOf(add().Key);
        var (thirdKey, removeThird) = add();
        var third = SlotOf(thirdKey);
        removeThird();
        Console.WriteLine($"// lowest-free check, {form}: freed {Low} and {High}; registrations took {first}, {second}, {third} (expected {Low}, {High}, {Live})");
        if (first != Low || second != High || third != Live)
            throw new InvalidOperationException($"lowest-free check failed for {form}");
    }

    /// <summary>The one live slot whose item has this key.</summary>
    private static int SlotOf(nint key)
    {
        var found = -1;
        for (var k = 0; k < LifeCycleMgr.MaxSize; k++)
        {
            // Usage is tested first, so a key left behind in a freed slot does not count. The scan
            // goes on after a match in order to detect duplicates.
            if (LifeCycleMgr.UsageList[k] == 0 || LifeCycleMgr.ItemList[k].InstancePtr != key)
                continue;
            if (found >= 0)
                throw new InvalidOperationException($"key {key} is in slots {found} and {k}");
            found = k;
        }

        return found >= 0 ? found : throw new InvalidOperationException($"key {key} is in no live slot");
    }

    private static nint AddressOf(object instance) => (nint)UnsafeMgr.Instance.GetPtr(instance);
}
