using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Oriel.Engine;

/// <summary>
/// Stable "addresses" for managed objects. The collector moves objects, so an address here is a
/// token that resolves back to its object for as long as the object lives: the same object
/// always yields the same address, and the address of a collected object resolves to null, never
/// to another object. Owning handles (<see cref="Hold"/>) keep an object alive until released.
/// Any thread.
/// </summary>
public static class ObjectHandles
{
    private static readonly ConditionalWeakTable<object, AddressEntry> Addresses = new();

    /// <summary>The stable address of an object (never 0).</summary>
    public static nint AddressOf(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return Addresses.GetValue(obj, static o => new AddressEntry(o)).Address;
    }

    /// <summary>The object at an address from <see cref="AddressOf"/>; null for 0, for a collected
    /// object, and for anything that is no such address.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Resolve(nint address) => AddressSlots.Resolve(address);

    /// <summary>Takes an owning handle that keeps the object alive until <see cref="Release"/>.</summary>
    public static ulong Hold(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return (ulong)GCHandle.ToIntPtr(GCHandle.Alloc(obj, GCHandleType.Normal));
    }

    /// <summary>The object an owning handle holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Target(ulong handle) =>
        handle == 0 ? null : GCHandle.FromIntPtr((nint)handle).Target;

    /// <summary>Releases an owning handle; 0 is ignored.</summary>
    public static void Release(ulong handle)
    {
        if (handle != 0)
            GCHandle.FromIntPtr((nint)handle).Free();
    }

    /// <summary>One per addressed object; gives its slot back once the object is gone.</summary>
    private sealed class AddressEntry
    {
        public AddressEntry(object target) => Address = AddressSlots.Claim(target);

        public nint Address { get; }

        ~AddressEntry() => AddressSlots.Free(Address);
    }
}
