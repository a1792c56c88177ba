using Oriel.Engine;

namespace Oriel.Core;

/// <summary>
/// One ordered list of item addresses of <see cref="LifeCycleMgr"/>, with a count of entries per
/// key, so the task-identity uniqueness test and removals do not scan the list, and a log of the
/// entries removed while passes run over it, so a pass can account for entries an action removed
/// and neither skip nor repeat another. Main thread.
/// </summary>
internal sealed unsafe class LifeCycleList
{
    private Entry[] _items = new Entry[100];
    private int _count;
    private readonly Dictionary<nint, int> _keyCounts = new();
    private readonly List<int> _removals = new();
    private int _passDepth;

    /// <summary>How many removals the running passes have seen; a pass compares it around an action.</summary>
    internal int RemovalCount;

    public int Count => _count;

    /// <summary>The item address of entry <paramref name="index"/>.</summary>
    public nint this[int index] => (uint)index < (uint)_count ? _items[index].Address : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The backing array; entries 0 to <see cref="Count"/> - 1 are live. Good until the list next changes.</summary>
    internal Entry[] Items => _items;

    public void Add(nint item)
    {
        if (_count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = new Entry((LifeCycleItem*)item);
        var key = ((LifeCycleItem*)item)->InstancePtr;
        _keyCounts[key] = _keyCounts.TryGetValue(key, out var n) ? n + 1 : 1;
    }

    public bool ContainsKey(nint key) => _keyCounts.ContainsKey(key);

    /// <summary>How many entries have this key.</summary>
    public int CountOf(nint key) => _keyCounts.TryGetValue(key, out var n) ? n : 0;

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index));
        var key = _items[index].Item->InstancePtr;
        _count--;
        if (index < _count)
            Array.Copy(_items, index + 1, _items, index, _count - index);
        _items[_count] = default;
        if (_keyCounts.TryGetValue(key, out var n))
        {
            if (n <= 1)
                _keyCounts.Remove(key);
            else
                _keyCounts[key] = n - 1;
        }

        if (_passDepth > 0)
        {
            _removals.Add(index);
            RemovalCount++;
        }
    }

    public void BeginPass() => _passDepth++;

    public void EndPass()
    {
        if (--_passDepth == 0)
        {
            _removals.Clear();
            RemovalCount = 0;
        }
    }

    /// <summary>Moves a pass's position (entry <paramref name="index"/> running, <paramref name="counted"/>
    /// entries counted) over the removals logged since <paramref name="since"/>. Tells whether the
    /// running entry itself was removed; the entry now at the index is then the next one.</summary>
    public bool Replay(int since, ref int index, ref int counted)
    {
        var currentRemoved = false;
        for (var k = since; k < _removals.Count; k++)
        {
            var removed = _removals[k];
            if (removed < index)
                index--;
            else if (removed == index)
                currentRemoved = true;
            if (removed < counted)
                counted--;
        }

        return currentRemoved;
    }

    /// <summary>
    /// One entry: the item's address, with the objects its handles hold resolved once when it
    /// joins the list. A frame pass over thousands of items then reads one sequential array
    /// instead of the pool and three handle tables; the item keeps owning the objects.
    /// </summary>
    public readonly struct Entry
    {
        public readonly nint Address;
        public readonly Action Action;

        /// <summary>The condition to ask, besides the parent gate; the shared always-true one when none.</summary>
        public readonly Func<bool> Condition;

        /// <summary>The instance when it is an engine object, whose destruction retires the item.
        /// A plain object is held by the item's handle, so it always still exists.</summary>
        public readonly EngineObject? LiveInstance;

        /// <summary>The parent scene object of an item bound to one (<see cref="Gated"/>).</summary>
        public readonly SceneObject? GateParent;

        public readonly bool Gated;
        public readonly bool AlwaysTrue;

        /// <summary>The entry has an instance to look at or a condition to ask.</summary>
        public readonly bool NeedsCheck;

        public Entry(LifeCycleItem* item)
        {
            Address = (nint)item;
            Action = (Action)ObjectHandles.Target(item->_actionGCHandleAddress)!;
            Condition = (Func<bool>)ObjectHandles.Target(item->_condGCHandleAddress)!;
            LiveInstance = ObjectHandles.Target(item->_instanceGCHandleAddress) as EngineObject;
            AlwaysTrue = item->_condPtr == LifeCycleMgr.AlwaysTrueAddress;
            if (Condition.Target is ParentGate gate)
            {
                Gated = true;
                GateParent = gate.Parent;
                AlwaysTrue = gate.Cond is null;
                Condition = gate.Cond ?? Condition;
            }

            NeedsCheck = LiveInstance is not null || Gated || !AlwaysTrue;
        }

        public LifeCycleItem* Item => (LifeCycleItem*)Address;
    }
}
