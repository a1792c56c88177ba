using System.Runtime.InteropServices;
using Oriel.Engine;

namespace Oriel.Core;

/// <summary>
/// One registration with <see cref="LifeCycleMgr"/>, living in the manager's unmanaged pool.
/// Objects are referred to by stable addresses (<see cref="UnsafeMgr"/>); the item owns one
/// handle on its action, one on its condition and, when it has one, one on its instance, and
/// <see cref="Dispose"/> is the only thing that releases them.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LifeCycleItem
{
    /// <summary>The key: the instance's address, or the task identity of a task without instance.</summary>
    public nint InstancePtr;
    internal void* _actionPtr;
    internal void* _condPtr;
    internal ulong _instanceGCHandleAddress;
    internal ulong _actionGCHandleAddress;
    internal ulong _condGCHandleAddress;

    /// <summary>The item has an instance (and holds a handle on it).</summary>
    public readonly bool IsObject => _instanceGCHandleAddress != 0;

    /// <summary>The instance, or null when the item has none.</summary>
    public readonly object? InstanceObj => IsObject ? UnsafeMgr.Instance.FromPtr<object>((void*)InstancePtr) : null;

    /// <summary>The condition; an invalid-cast error when the address holds something else.</summary>
    public readonly Func<bool>? ExecuteCondition => UnsafeMgr.Instance.FromPtr<Func<bool>>(_condPtr);

    public readonly Action? Action => UnsafeMgr.Instance.FromPtr<Action>(_actionPtr);

    /// <summary>Claims the lowest free slot of the pool and fills it. The caller holds the
    /// manager's create lock. Fails with "LifeCycleMgr: LifeCycleItem is full!" when no slot is free.</summary>
    public static LifeCycleItem* Create(void* instancePtr, ulong gcAddr, Action action, Func<bool> cond)
    {
        var item = LifeCycleMgr.ClaimSlot();
        item->InstancePtr = (nint)instancePtr;
        item->_instanceGCHandleAddress = gcAddr;
        item->_actionPtr = UnsafeMgr.Instance.GetPtr(action);
        item->_actionGCHandleAddress = ObjectHandles.Hold(action);
        item->_condPtr = UnsafeMgr.Instance.GetPtr(cond);
        item->_condGCHandleAddress = ObjectHandles.Hold(cond);
        return item;
    }

    /// <summary>Releases the item's handles and frees its slot; the fields keep their values.</summary>
    public void Dispose()
    {
        fixed (LifeCycleItem* self = &this)
        {
            // A copy of a record, or an item already disposed, owns nothing.
            if (!LifeCycleMgr.IsLiveSlot(self))
                return;
        }

        if (_instanceGCHandleAddress != 0)
            ObjectHandles.Release(_instanceGCHandleAddress);
        ObjectHandles.Release(_actionGCHandleAddress);
        ObjectHandles.Release(_condGCHandleAddress);
        fixed (LifeCycleItem* self = &this)
            LifeCycleMgr.ReleaseSlot(self);
    }
}
