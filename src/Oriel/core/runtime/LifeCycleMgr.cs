using Oriel.Engine;

namespace Oriel.Core;

/// <summary>
/// The central per-frame dispatcher for the plain classes of the game module: awake and start
/// steps once per instance, fixed-step, frame and after-frame items, once tasks and tasks run
/// when the manager is destroyed. One manager per process, made by <see cref="Initialize"/>.
/// Registration and removal belong on the main thread; slot claims are safe from any thread.
/// </summary>
public sealed unsafe partial class LifeCycleMgr : Component
{
    internal static LifeCycleMgr? _instance;
    internal static LifeCycleItem* ItemList;
    internal static byte* UsageList;

    /// <summary>Number of item slots in the pool.</summary>
    public const int MaxSize = 30000;

    private static SpinLock _createLock = new(enableThreadOwnerTracking: false);
    private static IgnoreCondFunc? _ignoreWithoutInInstancesFunc;
    private static IgnoreCondFunc? _ignoreWithInInstancesFunc;

    // Every slot below this index is in use (see SlotUsage).
    private static int _lowestFree;

    internal readonly List<nint> _instances = new(100);
    internal readonly LifeCycleList _awakeItems = new();
    private readonly LifeCycleList _startItems = new();
    private readonly LifeCycleList _fixedUpdateItems = new();
    internal readonly LifeCycleList _updateItems = new();
    private readonly LifeCycleList _lateUpdateItems = new();
    internal readonly LifeCycleList _onceTaskItems = new();
    internal readonly LifeCycleList _onDestroyTaskItems = new();
    internal readonly HashSet<nint> _awakeObjs = new();
    internal readonly HashSet<nint> _startObjs = new();
    private bool _onceTaskExecuting;

    // Set on the manager that bound the filters and reported the pool; only it frees the pool.
    private bool _ownsPool;

    static LifeCycleMgr() => AllocatePool();

    /// <summary>Takes an item's address; true when the item is to be skipped in this pass.</summary>
    private delegate bool IgnoreCondFunc(in nint item);

    /// <summary>The one manager, or null before <see cref="Initialize"/>.</summary>
    public static LifeCycleMgr? Instance => _instance;

    private static long ItemBlockBytes => (long)sizeof(LifeCycleItem) * MaxSize;

    /// <summary>Creates the manager on a scene object of its own that survives scene loads.
    /// Returns at once when a live manager exists. Main thread.</summary>
    public static void Initialize()
    {
        if (_instance is not null && EngineObject.Exists(_instance))
            return;
        var host = new SceneObject("LifeCycleMgr");
        var manager = host.AddComponent<LifeCycleMgr>();
        if (!manager.IsAlive)
            throw new InvalidOperationException("LifeCycleMgr: the manager was destroyed while it was created");
        _instance = manager;
        SceneObject.DontDestroyOnLoad(host);
    }

    protected override void OnCreated()
    {
        if (_instance is not null && EngineObject.Exists(_instance))
        {
            // Only Initialize makes the manager; a stray second one must not touch the pool.
            SceneObject.DestroyImmediate(this);
            return;
        }

        if (ItemList == null)
            AllocatePool();
        _ownsPool = true;
        _ignoreWithoutInInstancesFunc = IgnoreWithoutInInstances;
        _ignoreWithInInstancesFunc = IgnoreWithInInstances;
        GC.AddMemoryPressure(ItemBlockBytes);
        GC.AddMemoryPressure(MaxSize);
    }

    protected override void OnDestroyed()
    {
        if (!_ownsPool)
            return;
        ExecuteItems(_onDestroyTaskItems, true);
        FreePool();
        _ownsPool = false;
        GC.RemoveMemoryPressure(ItemBlockBytes);
        GC.RemoveMemoryPressure(MaxSize);
    }

    private static void AllocatePool()
    {
        ItemList = (LifeCycleItem*)UnmanagedMemory.AllocZeroed((nuint)ItemBlockBytes);
        UsageList = (byte*)UnmanagedMemory.AllocZeroed(MaxSize);
        _lowestFree = 0;
    }

    /// <summary>Frees the pool. Items still registered are not run, but their handles are
    /// released: with the pool gone nothing could ever release them, and they would keep their
    /// instances alive for the rest of the process.</summary>
    private static void FreePool()
    {
        var taken = false;
        _createLock.Enter(ref taken);
        try
        {
            for (var k = 0; k < MaxSize; k++)
            {
                if (Volatile.Read(ref UsageList[k]) == 0)
                    continue;
                var item = ItemList + k;
                ObjectHandles.Release(item->_instanceGCHandleAddress);
                ObjectHandles.Release(item->_actionGCHandleAddress);
                ObjectHandles.Release(item->_condGCHandleAddress);
            }

            UnmanagedMemory.Free(ItemList, (nuint)ItemBlockBytes);
            UnmanagedMemory.Free(UsageList, MaxSize);
            ItemList = null;
            UsageList = null;
            _lowestFree = 0;
        }
        finally
        {
            if (taken)
                _createLock.Exit(useMemoryBarrier: false);
        }
    }

    /// <summary>Claims the lowest free slot; the caller holds <c>_createLock</c>.</summary>
    internal static LifeCycleItem* ClaimSlot()
    {
        if (UsageList == null)
            throw new InvalidOperationException("LifeCycleMgr: the item pool was freed with the manager; call LifeCycleMgr.Initialize again");
        var slot = SlotUsage.ClaimLowest(UsageList, MaxSize, ref _lowestFree);
        if (slot < 0)
            throw new InvalidOperationException("LifeCycleMgr: LifeCycleItem is full!");
        return ItemList + slot;
    }

    internal static bool IsLiveSlot(LifeCycleItem* item)
    {
        if (ItemList == null || item < ItemList || item >= ItemList + MaxSize)
            return false;
        return Volatile.Read(ref UsageList[item - ItemList]) != 0;
    }

    /// <summary>Frees a slot; any thread.</summary>
    internal static void ReleaseSlot(LifeCycleItem* item) =>
        SlotUsage.Release(UsageList, (int)(item - ItemList), ref _lowestFree, ref _createLock);

    /// <summary>Takes the create lock, claims and fills a slot, and releases the lock also on failure.</summary>
    private static nint GetLifeCycleItem(in nint addr, in ulong gcAddr, Action action, Func<bool> cond)
    {
        var taken = false;
        try
        {
            _createLock.Enter(ref taken);
            return (nint)LifeCycleItem.Create((void*)addr, gcAddr, action, cond);
        }
        finally
        {
            if (taken)
                _createLock.Exit(useMemoryBarrier: false);
        }
    }

    private bool InstancesContains(in nint item) => _instances.Contains(((LifeCycleItem*)item)->InstancePtr);

    private bool IgnoreWithInInstances(in nint item)
    {
        var key = ((LifeCycleItem*)item)->InstancePtr;
        return _awakeObjs.Contains(key) || _startObjs.Contains(key);
    }

    private bool IgnoreWithoutInInstances(in nint item) => InstancesContains(item) || IgnoreWithInInstances(item);
}
