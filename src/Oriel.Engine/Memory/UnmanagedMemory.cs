using System.Runtime.InteropServices;

namespace Oriel.Engine;

/// <summary>The persistent allocator: blocks outside the managed heap that live until freed.</summary>
public static unsafe class UnmanagedMemory
{
    private static long _bytesInUse;

    /// <summary>Bytes currently allocated through this allocator.</summary>
    public static long BytesInUse => Interlocked.Read(ref _bytesInUse);

    /// <summary>Allocates a zero-filled block.</summary>
    public static void* AllocZeroed(nuint bytes)
    {
        var block = NativeMemory.AllocZeroed(bytes);
        Interlocked.Add(ref _bytesInUse, (long)bytes);
        return block;
    }

    /// <summary>Frees a block of the given size from <see cref="AllocZeroed"/>; null is ignored.</summary>
    public static void Free(void* block, nuint bytes)
    {
        if (block == null)
            return;
        NativeMemory.Free(block);
        Interlocked.Add(ref _bytesInUse, -(long)bytes);
    }
}
