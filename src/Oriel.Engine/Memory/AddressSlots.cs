using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Oriel.Engine;

/// <summary>
/// The table behind <see cref="ObjectHandles"/> addresses: weak handles in fixed pages that never
/// move, each slot with a generation. An address is the slot number plus one in its low 32 bits
/// and the slot's generation at claim time above them; freeing a slot bumps the generation, so a
/// stale address stops resolving instead of reaching whatever reuses the slot.
/// </summary>
internal static class AddressSlots
{
    private const int PageBits = 12;
    private const int PageSize = 1 << PageBits;
    private const int MaxPages = 1 << 16;

    private static readonly Page?[] Pages = new Page?[MaxPages];
    private static readonly Stack<int> FreeSlots = new();
    private static readonly object Gate = new();
    private static int _nextSlot;

    public static nint Claim(object target)
    {
        int slot;
        lock (Gate)
        {
            if (!FreeSlots.TryPop(out slot))
            {
                slot = _nextSlot++;
                if (slot >= MaxPages * PageSize)
                    throw new InvalidOperationException("ObjectHandles: no address slot left");
                Pages[slot >> PageBits] ??= new Page();
            }
        }

        var page = Pages[slot >> PageBits]!;
        var index = slot & (PageSize - 1);
        page.Handles[index] = GCHandle.Alloc(target, GCHandleType.Weak);
        var generation = Volatile.Read(ref page.Generations[index]);
        return (nint)(((long)generation << 32) | (uint)(slot + 1));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Resolve(nint address)
    {
        var slot = (int)((uint)address) - 1;
        if (slot < 0 || (ulong)slot >= (ulong)MaxPages * PageSize)
            return null;
        var page = Pages[slot >> PageBits];
        if (page is null)
            return null;
        var index = slot & (PageSize - 1);
        var generation = (int)((long)address >> 32);
        if (Volatile.Read(ref page.Generations[index]) != generation)
            return null;
        // A copy: a concurrent free zeroes the slot's own handle, not this one.
        var handle = page.Handles[index];
        var target = handle.IsAllocated ? handle.Target : null;
        // The slot may have been freed while we read it; only a still-current claim counts.
        return Volatile.Read(ref page.Generations[index]) == generation ? target : null;
    }

    public static void Free(nint address)
    {
        var slot = (int)((uint)address) - 1;
        var page = Pages[slot >> PageBits]!;
        var index = slot & (PageSize - 1);
        Interlocked.Increment(ref page.Generations[index]);
        page.Handles[index].Free();
        lock (Gate)
            FreeSlots.Push(slot);
    }

    private sealed class Page
    {
        public readonly GCHandle[] Handles = new GCHandle[PageSize];
        public readonly int[] Generations = new int[PageSize];
    }
}
