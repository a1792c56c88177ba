using System.Runtime.InteropServices;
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
    private readonly List<Entry> _entries = new(100);
    private readonly Dictionary<nint, int> _keyCounts = new();
    private readonly List<int> _removals = new();
    private int _passDepth;

    public int Count => _entries.Count;

    /// <summary>The item address of entry <paramref name="index"/>.</summary>
    public nint this[int index] => _entries[index].Address;

    /// <summary>The entries as they stand; good until the list next changes.</summary>
    public ReadOnlySpan<Entry> Entries => CollectionsMarshal.AsSpan(_entries);

    /// <summary>How many removals the running passes have seen; a pass compares it around an action.</summary>
    public int RemovalCount => _removals.Count;

    public void Add(nint item)
    {
        _entries.Add(new Entry((LifeCycleItem*)item));
        var key = ((LifeCycleItem*)item)->InstancePtr;
        _keyCounts[key] = _keyCounts.TryGetValue(key, out var n) ? n + 1 : 1;
    }

    public bool ContainsKey(nint key) => _keyCounts.ContainsKey(key);

    /// <summary>How many entries have this key.</summary>
    public int CountOf(nint key) => _keyCounts.TryGetValue(key, out var n) ? n : 0;

    public void RemoveAt(int index)
    {
        var key = _entries[index].Item->InstancePtr;
        _entries.RemoveAt(index);
        if (_keyCounts.TryGetValue(key, out var n))
        {
            if (n <= 1)
                _keyCounts.Remove(key);
            else
                _keyCounts[key] = n - 1;
        }

        if (_passDepth > 0)
            _removals.Add(index);
    }

    public void BeginPass() => _passDepth++;

    public void EndPass()
    {
        if (--_passDepth == 0)
            _removals.Clear();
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
        public readonly Func<bool> Condition;
        public readonly object? Instance;
        public readonly bool AlwaysTrue;

        public Entry(LifeCycleItem* item)
        {
            Address = (nint)item;
            Action = (Action)ObjectHandles.Target(item->_actionGCHandleAddress)!;
            Condition = (Func<bool>)ObjectHandles.Target(item->_condGCHandleAddress)!;
            Instance = ObjectHandles.Target(item->_instanceGCHandleAddress);
            AlwaysTrue = item->_condPtr == LifeCycleMgr.AlwaysTrueAddress;
        }

        public LifeCycleItem* Item => (LifeCycleItem*)Address;
    }
}
