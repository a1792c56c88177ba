/*
 * Checks the two kinds of number ObjectHandles gives out for an object: an address, which does not
 * keep the object alive, and a handle from Hold, which does until Release. The tests force garbage
 * collections and then see, through weak references or Resolve, what is left. Objects that must
 * die are created in helpers that are not inlined, so no reference to them lingers in the test's
 * own frame.
 */
using System.Runtime.CompilerServices;

namespace Oriel.Engine.Tests;

public class ObjectHandlesTests
{
    [Fact]
    public void An_address_is_stable_per_object_distinct_between_objects_and_resolves_back()
    {
        var first = new object();
        var second = new object();

        var address = ObjectHandles.AddressOf(first);
        // A collection may move objects in memory, and the address must be the same afterwards.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.NotEqual(0, address);
        Assert.Equal(address, ObjectHandles.AddressOf(first));
        Assert.NotEqual(address, ObjectHandles.AddressOf(second));
        Assert.Same(first, ObjectHandles.Resolve(address));
        Assert.Same(second, ObjectHandles.Resolve(ObjectHandles.AddressOf(second)));
        Assert.Null(ObjectHandles.Resolve(0));
    }

    [Fact]
    public void An_owning_handle_keeps_its_object_alive_until_released()
    {
        var (handle, weak) = HoldFreshObject();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection takes what became unreachable only once finalizers had run.
        GC.Collect();

        Assert.True(HoldsItsObject(handle, weak));

        ObjectHandles.Release(handle);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(weak.IsAlive);
        Assert.Null(ObjectHandles.Target(0));
        // Zero stands for no object: Target gives null for it and Release accepts it without
        // throwing.
        ObjectHandles.Release(0);
    }

    [Fact]
    public void An_address_does_not_keep_its_object_alive()
    {
        var weak = AddressFreshObject();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void The_address_of_a_collected_object_resolves_to_null_even_after_its_slot_is_reused()
    {
        var stale = AddressesOfFreshObjects(256);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // The list keeps the new objects alive, so their 256 addresses are all in use when they
        // are compared with the stale ones.
        var living = Enumerable.Range(0, 256).Select(i => new object()).ToList();
        var fresh = living.Select(ObjectHandles.AddressOf).ToList();

        Assert.All(stale, address => Assert.Null(ObjectHandles.Resolve(address)));
        Assert.Empty(fresh.Intersect(stale));
        Assert.All(living, obj => Assert.Same(obj, ObjectHandles.Resolve(ObjectHandles.AddressOf(obj))));
        // A number that was not obtained from AddressOf must give null rather than fail.
        Assert.Null(ObjectHandles.Resolve(unchecked((nint)0x7fff_0000_0000_0001)));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<nint> AddressesOfFreshObjects(int count) =>
        Enumerable.Range(0, count).Select(_ => ObjectHandles.AddressOf(new object())).ToList();

    /// <summary>
    /// The object leaves this method only as a handle and a weak reference, so the handle alone
    /// decides whether it survives.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (ulong Handle, WeakReference Weak) HoldFreshObject()
    {
        var obj = new List<int> { 1, 2, 3 };
        return (ObjectHandles.Hold(obj), new WeakReference(obj));
    }

    // Apart, so that no strong reference stays in the test's own frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool HoldsItsObject(ulong handle, WeakReference weak) =>
        weak.Target is { } target && ReferenceEquals(target, ObjectHandles.Target(handle));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference AddressFreshObject()
    {
        var obj = new object();
        ObjectHandles.AddressOf(obj);
        return new WeakReference(obj);
    }
}
