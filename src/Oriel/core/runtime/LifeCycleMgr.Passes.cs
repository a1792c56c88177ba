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
    /// Entries removed by an action are accounted for through the list's cursor.
    /// </summary>
    private void ExecuteItems(LifeCycleList items, in bool removeAfterInvoke, IgnoreCondFunc? ignoreCondition = null, Action<LifeCycleItem>? iterate = null)
    {
        if (items.Count == 0)
            return;
        var depth = items.BeginPass();
        try
        {
            while (true)
            {
                ref var cursor = ref items.Cursor(depth);
                cursor.Counted = items.Count;
                if (cursor.Index >= cursor.Counted)
                    break;
                var address = items[cursor.Index];
                var item = (LifeCycleItem*)address;

                if (item->IsObject && !EngineObject.Exists(item->InstanceObj))
                {
                    DropAt(items, ref cursor, item);
                }
                else if (!TryCondition(item, out var holds))
                {
                    DropAt(items, ref cursor, item);
                }
                else if (!holds || (ignoreCondition is not null && ignoreCondition(address)))
                {
                    cursor.Index++;
                }
                else
                {
                    cursor.CurrentRemoved = false;
                    Run(item, iterate);

                    // The action may have started nested passes that grew the cursor array.
                    cursor = ref items.Cursor(depth);
                    if (cursor.CurrentRemoved)
                    {
                        // Removed and disposed by the action itself; the next entry is now at Index.
                    }
                    else if (removeAfterInvoke)
                    {
                        DropAt(items, ref cursor, item);
                    }
                    else
                    {
                        cursor.Index++;
                    }
                }

                cursor = ref items.Cursor(depth);
                if (cursor.Index >= cursor.Counted)
                    break;
            }
        }
        finally
        {
            items.EndPass();
        }
    }

    private static void DropAt(LifeCycleList items, ref LifeCycleList.PassCursor cursor, LifeCycleItem* item)
    {
        item->Dispose();
        items.RemoveAt(cursor.Index);
    }

    private static bool TryCondition(LifeCycleItem* item, out bool holds)
    {
        if (item->_condPtr == AlwaysTrueAddress)
        {
            holds = true;
            return true;
        }

        try
        {
            holds = item->ExecuteCondition!();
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

    private static void Run(LifeCycleItem* item, Action<LifeCycleItem>? iterate)
    {
        try
        {
            var action = item->Action;
            if (action is not null)
                action();
            iterate?.Invoke(*item);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
