namespace Oriel.Core;

/// <summary>
/// One ordered list of item addresses of <see cref="LifeCycleMgr"/>, with a count of entries per
/// key so the task-identity uniqueness test does not scan the list, and the cursors of the passes
/// running over it, so entries removed from inside an action neither skip nor repeat another.
/// Main thread.
/// </summary>
internal sealed unsafe class LifeCycleList
{
    private readonly List<nint> _entries = new(100);
    private readonly Dictionary<nint, int> _keyCounts = new();
    private PassCursor[] _cursors = new PassCursor[4];
    private int _cursorDepth;

    public int Count => _entries.Count;

    public nint this[int index] => _entries[index];

    public void Add(nint item)
    {
        _entries.Add(item);
        var key = ((LifeCycleItem*)item)->InstancePtr;
        _keyCounts[key] = _keyCounts.TryGetValue(key, out var n) ? n + 1 : 1;
    }

    public bool ContainsKey(nint key) => _keyCounts.ContainsKey(key);

    /// <summary>How many entries have this key.</summary>
    public int CountOf(nint key) => _keyCounts.TryGetValue(key, out var n) ? n : 0;

    /// <summary>Drops entry <paramref name="index"/> and moves every running pass's cursor so that
    /// it still points at the entry it was about to look at.</summary>
    public void RemoveAt(int index)
    {
        var key = ((LifeCycleItem*)_entries[index])->InstancePtr;
        _entries.RemoveAt(index);
        if (_keyCounts.TryGetValue(key, out var n))
        {
            if (n <= 1)
                _keyCounts.Remove(key);
            else
                _keyCounts[key] = n - 1;
        }

        for (var c = 0; c < _cursorDepth; c++)
        {
            ref var cursor = ref _cursors[c];
            if (index < cursor.Index)
                cursor.Index--;
            else if (index == cursor.Index)
                cursor.CurrentRemoved = true;
            if (index < cursor.Counted)
                cursor.Counted--;
        }
    }

    /// <summary>Starts a pass; returns its cursor's depth.</summary>
    public int BeginPass()
    {
        if (_cursorDepth == _cursors.Length)
            Array.Resize(ref _cursors, _cursors.Length * 2);
        _cursors[_cursorDepth] = default;
        return _cursorDepth++;
    }

    public ref PassCursor Cursor(int depth) => ref _cursors[depth];

    public void EndPass() => _cursorDepth--;

    /// <summary>Where a pass stands: the entry it runs, how many entries it counted, and whether
    /// the running entry was removed while its action ran.</summary>
    public struct PassCursor
    {
        public int Index;
        public int Counted;
        public bool CurrentRemoved;
    }
}
