using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Oriel.Engine;

namespace Oriel.Core;

/// <summary>The running side: the passes the engine's five handlers make over the lists.</summary>
public sealed unsafe partial class LifeCycleMgr
{
    // Iterate callbacks of the awake and start passes, bound once so a pass allocates nothing.
    private Action<LifeCycleItem>? _forgetAwake;
    private Action<LifeCycleItem>? _forgetStart;
    private IgnoreCondFunc? _instancesContainsFunc;

    /// <summary>Runs the once tasks whose condition holds, each once. A call from inside a once
    /// task returns at once. Main thread.</summary>
    public void ExecuteOnceTask()
    {
        if (_onceTaskExecuting)
            return;
        _onceTaskExecuting = true;
        try
        {
            ExecuteItems(_onceTaskItems, true);
        }
        finally
        {
            _onceTaskExecuting = false;
        }
    }

    protected override void OnFixedStep() => ExecuteItems(_fixedUpdateItems, false, PerFrameFilter());

    protected override void OnFrame()
    {
        ExecuteOnceTask();
        ExecuteItems(_updateItems, false, PerFrameFilter());
        _instances.Clear();
    }

    protected override void OnAfterFrame()
    {
        var removeAfterInvoke = false;
        if (_awakeItems.Count > 0)
        {
            var counted = _awakeItems.Count;
            for (var i = 0; i < counted; i++)
                _instances.Add(((LifeCycleItem*)_awakeItems[i])->InstancePtr);
            removeAfterInvoke = true;
            ExecuteItems(_awakeItems, removeAfterInvoke, null, _forgetAwake ??= item => _awakeObjs.Remove(item.InstancePtr));
        }

        if (_startItems.Count > 0)
        {
            _forgetStart ??= item => _startObjs.Remove(item.InstancePtr);
            if (_instances.Count == 0)
            {
                for (var i = 0; i < _startItems.Count; i++)
                    _instances.Add(((LifeCycleItem*)_startItems[i])->InstancePtr);
                removeAfterInvoke = true;
                ExecuteItems(_startItems, removeAfterInvoke, null, _forgetStart);
            }
            else
            {
                for (var i = 0; i < _startItems.Count; i++)
                {
                    var key = ((LifeCycleItem*)_startItems[i])->InstancePtr;
                    if (!_instances.Contains(key))
                        _instances.Add(key);
                }

                removeAfterInvoke = true;
                ExecuteItems(_startItems, removeAfterInvoke, _instancesContainsFunc ??= InstancesContains, _forgetStart);
            }
        }

        removeAfterInvoke = false;
        ExecuteItems(_lateUpdateItems, removeAfterInvoke, PerFrameFilter());
    }

    /// <summary>The filter of the per-frame passes. With no instance held back at all the filter
    /// could skip nothing, so none is passed and the pass saves a call per item.</summary>
    private IgnoreCondFunc? PerFrameFilter()
    {
        if (_instances.Count > 0)
            return _ignoreWithoutInInstancesFunc;
        if (_awakeObjs.Count == 0 && _startObjs.Count == 0)
            return null;
        return _ignoreWithInInstancesFunc;
    }

    /// <summary>
    /// One pass over a list. An item whose instance is gone, or whose condition fails with an
    /// error, is disposed and dropped without a message; a held-back item or a false condition
    /// is skipped; the rest run, and a failing action is logged. Entries appended while the
    /// pass runs are run in the same pass unless the pass was at the last entry it had counted.
    /// Entries removed by an action are accounted for through the list's removal log.
    /// </summary>
    private void ExecuteItems(LifeCycleList items, in bool removeAfterInvoke, IgnoreCondFunc? ignoreCondition = null, Action<LifeCycleItem>? iterate = null)
    {
        if (items.Count == 0)
            return;
        items.BeginPass();
        var position = new PassPosition();
        try
        {
            while (true)
            {
                try
                {
                    if (!removeAfterInvoke && ignoreCondition is null && iterate is null)
                        RunPlain(ref position, items);
                    else
                        RunFrom(ref position, items, removeAfterInvoke, ignoreCondition, iterate);
                    return;
                }
                catch (Exception e)
                {
                    // A failing action (or iterate): logged, and the pass goes on after its item.
                    Log.Exception(e);
                    position.Unpack();
                    position.AfterRun(items, removeAfterInvoke);
                    if (position.Index >= position.Counted)
                        return;
                }
            }
        }
        finally
        {
            items.EndPass();
        }
    }

    /// <summary>The item loop from <paramref name="position"/> on. It has no exception handler of its
    /// own, so its counters stay in registers; before every action it leaves where it stands in
    /// <paramref name="position"/>, from which the caller resumes when the action throws.
    /// Conditions and actions may both add to or remove from the list, so the list's array and
    /// count are read again after every entry, whichever way the entry went.</summary>
    private static void RunFrom(ref PassPosition position, LifeCycleList items, bool removeAfterInvoke, IgnoreCondFunc? ignoreCondition, Action<LifeCycleItem>? iterate)
    {
        var i = position.Index;
        var entries = items.Items;
        var n = items.Count;
        var filtered = ignoreCondition is not null;
        while (i < n)
        {
            // i < n <= entries.Length holds here, so the bounds check can go.
            ref readonly var entry = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(entries), i);

            // A task with the shared always-true condition and no filter needs no check at all.
            if ((entry.NeedsCheck || filtered) && SettledWithoutRunning(items, in entry, ignoreCondition, ref i, ref n))
            {
                if (!MoreToRun(items, i, ref n, ref entries))
                    return;
                continue;
            }

            var removalsBeforeAction = items.RemovalCount;
            position.Saved = PassPosition.Pack(i, n, removalsBeforeAction);
            var item = entry.Item;
            if (iterate is null)
            {
                entry.Action();
            }
            else
            {
                var record = *item;
                entry.Action();
                iterate(record);
            }

            if (items.RemovalCount == removalsBeforeAction)
            {
                // Nothing was removed while the action ran: the usual case.
                if (removeAfterInvoke)
                {
                    DropAt(items, i, item);
                    n--;
                }
                else
                {
                    i++;
                }
            }
            else
            {
                position.Unpack();
                position.AfterRun(items, removeAfterInvoke);
                i = position.Index;
                n = position.Counted;
            }

            if (!MoreToRun(items, i, ref n, ref entries))
                return;
        }
    }

    /// <summary>The loop of the usual per-frame pass (items stay, no filter, no iterate): the same
    /// steps as <see cref="RunFrom"/> with the branches that cannot apply taken out.</summary>
    private static void RunPlain(ref PassPosition position, LifeCycleList items)
    {
        var i = position.Index;
        var entries = items.Items;
        var n = items.Count;
        while (i < n)
        {
            ref readonly var entry = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(entries), i);
            if (entry.NeedsCheck && !SurelyRuns(in entry) && SettledWithoutRunning(items, in entry, null, ref i, ref n))
            {
                if (!MoreToRun(items, i, ref n, ref entries))
                    return;
                continue;
            }

            var removalsBeforeAction = items.RemovalCount;
            position.Saved = PassPosition.Pack(i, n, removalsBeforeAction);
            entry.Action();

            if (items.RemovalCount == removalsBeforeAction)
            {
                i++;
            }
            else
            {
                position.Unpack();
                position.AfterRun(items, false);
                i = position.Index;
                n = position.Counted;
            }

            if (!MoreToRun(items, i, ref n, ref entries))
                return;
        }
    }

    /// <summary>Whether the pass goes on at entry <paramref name="i"/>: tested against the count
    /// taken before the entry was handled, so entries appended meanwhile run in this pass unless
    /// it was the last one counted; then the list's array and count are read again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool MoreToRun(LifeCycleList items, int i, ref int n, ref LifeCycleList.Entry[] entries)
    {
        if (i >= n)
            return false;
        entries = items.Items;
        n = items.Count;
        return true;
    }

    /// <summary>The common case of an item bound to a parent, tested inline: a live, active parent
    /// and nothing else to ask. Anything else goes through the full check.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SurelyRuns(in LifeCycleList.Entry entry) =>
        entry.Gated && entry.AlwaysTrue && entry.LiveInstance is null && entry.GateParent is { IsAlive: true, ActiveInHierarchy: true };

    /// <summary>Asks an entry's instance, condition and filter. When the entry is not to run, moves
    /// the pass over it (past it when skipped, with it removed when dropped) and returns true.
    /// A condition may itself remove entries, its own among them; those are accounted for
    /// through the list's removal log, and an entry that removed itself is simply gone.</summary>
    private static bool SettledWithoutRunning(LifeCycleList items, in LifeCycleList.Entry entry, IgnoreCondFunc? ignoreCondition, ref int i, ref int n)
    {
        var item = entry.Item;
        var removalsBefore = items.RemovalCount;
        var verdict = Check(in entry, ignoreCondition);
        if (items.RemovalCount != removalsBefore && items.Replay(removalsBefore, ref i, ref n))
            return true;
        if (verdict == Verdict.Run)
            return false;
        if (verdict == Verdict.Skip)
        {
            i++;
        }
        else
        {
            DropAt(items, i, item);
            n--;
        }

        return true;
    }

    private static Verdict Check(in LifeCycleList.Entry entry, IgnoreCondFunc? ignoreCondition)
    {
        if (entry.LiveInstance is { IsAlive: false })
            return Verdict.Drop;
        var holds = true;
        if (entry.Gated)
        {
            // The parent gate inline: a missing or destroyed parent is a failing condition.
            var parent = entry.GateParent;
            if (parent is null || !parent.IsAlive)
                return Verdict.Drop;
            holds = parent.ActiveInHierarchy;
        }

        if (holds && !entry.AlwaysTrue && !TryCondition(entry.Condition, out holds))
            return Verdict.Drop;
        // The condition is asked before the filter, so held-back items still have it evaluated.
        if (!holds || (ignoreCondition is not null && ignoreCondition(entry.Address)))
            return Verdict.Skip;
        return Verdict.Run;
    }

    private enum Verdict
    {
        Run,
        Skip,
        Drop,
    }

    private static void DropAt(LifeCycleList items, int index, LifeCycleItem* item)
    {
        item->Dispose();
        items.RemoveAt(index);
    }

    private static bool TryCondition(Func<bool> condition, out bool holds)
    {
        try
        {
            holds = condition();
            return true;
        }
        catch (Exception)
        {
            // A condition that cannot be evaluated (a destroyed parent, an instance that is no
            // scene object) retires its item silently.
            holds = false;
            return false;
        }
    }

    /// <summary>Where a pass stands around an action: the entry running, the entries counted
    /// before it ran, and how many removals the list had logged then.</summary>
    private struct PassPosition
    {
        public int Index;
        public int Counted;
        public int RemovalsBefore;

        // The three values as the loop leaves them before each action, in one store: a list
        // never holds more than the pool's 30000 items, so index and count fit 16 bits each.
        public long Saved;

        public static long Pack(int index, int counted, int removalsBefore) =>
            (uint)index | ((long)(uint)counted << 16) | ((long)removalsBefore << 32);

        public void Unpack()
        {
            Index = (int)(Saved & 0xFFFF);
            Counted = (int)((Saved >> 16) & 0xFFFF);
            RemovalsBefore = (int)(Saved >> 32);
        }

        /// <summary>Moves past the entry that ran, accounting for entries the action removed;
        /// an entry that leaves after running is disposed here unless the action removed it.</summary>
        public void AfterRun(LifeCycleList items, bool removeAfterInvoke)
        {
            if (items.Replay(RemovalsBefore, ref Index, ref Counted))
                return; // the action removed (and disposed) its own entry; the next one is at Index
            if (removeAfterInvoke)
            {
                DropAt(items, Index, (LifeCycleItem*)items[Index]);
                Counted--;
            }
            else
            {
                Index++;
            }
        }
    }
}
