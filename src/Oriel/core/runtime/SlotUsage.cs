namespace Oriel.Core;

/// <summary>
/// The claim rules shared by the fixed slot tables: one usage byte per slot (0 free, 1 in use),
/// the lowest free slot always taken, claims and releases serialised by the table's spin lock.
/// A low-water mark (every slot below it is in use) spares claims the scan of the used prefix,
/// so a claim costs the same however many slots are taken.
/// </summary>
internal static unsafe class SlotUsage
{
    /// <summary>Claims the lowest free slot, or returns -1 when none is free. The caller holds the lock.</summary>
    public static int ClaimLowest(byte* usage, int size, ref int lowestFree)
    {
        var start = lowestFree;
        var found = new ReadOnlySpan<byte>(usage + start, size - start).IndexOf((byte)0);
        if (found < 0)
            return -1;
        var slot = start + found;
        Volatile.Write(ref usage[slot], (byte)1);
        lowestFree = slot + 1;
        return slot;
    }

    /// <summary>Frees a slot from any thread, under the table's lock.</summary>
    public static void Release(byte* usage, int slot, ref int lowestFree, ref SpinLock gate)
    {
        var taken = false;
        try
        {
            gate.Enter(ref taken);
            Volatile.Write(ref usage[slot], (byte)0);
            if (slot < lowestFree)
                lowestFree = slot;
        }
        finally
        {
            if (taken)
                gate.Exit(useMemoryBarrier: false);
        }
    }
}
