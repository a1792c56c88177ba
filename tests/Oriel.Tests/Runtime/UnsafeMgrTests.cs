/*
 * Checks how UnsafeMgr turns an object into a raw address with GetPtr and reads it back as a
 * requested type with FromPtr. A raw address does not itself keep its object alive, so tests that
 * read one back hold a reference to the object or keep the collector from running meanwhile.
 */
using Oriel.Core;

namespace Oriel.Tests.Runtime;

public unsafe class UnsafeMgrTests
{
    private static UnsafeMgr Mgr => UnsafeMgr.Instance;

    [Fact]
    public void An_object_has_one_address_that_leads_back_to_it()
    {
        var first = new List<int> { 1 };
        var second = new List<int> { 1 };

        var address = Mgr.GetPtr(first);
        // A compacting collection may move objects, so an address taken before it is only useful
        // if it still matches and still leads back afterwards.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);

        Assert.True(address != null);
        Assert.True(address == Mgr.GetPtr(first), "same object after a compacting collection, same address");
        Assert.True(address != Mgr.GetPtr(second), "equal but distinct objects have distinct addresses");
        Assert.Same(first, Mgr.FromPtr<List<int>>(address));
        Assert.Same(first, Mgr.FromPtr<IEnumerable<int>>(address));
        Assert.Same(first, Mgr.FromPtr<object>(address));
    }

    [Fact]
    public void A_value_is_boxed_anew_on_each_call()
    {
        // The boxes are held by nothing else; keep the collector out while they are read back.
        Assert.True(GC.TryStartNoGCRegion(1 << 20));
        // The no-collection mode is process-wide, so it has to be ended even when an assertion
        // throws.
        try
        {
            var a = Mgr.GetPtr(42);
            var b = Mgr.GetPtr(42);

            Assert.True(a != b);
            Assert.Equal(42, Mgr.FromPtr<int>(a));
            Assert.Equal(42, Mgr.FromPtr<int>(b));
        }
        finally
        {
            GC.EndNoGCRegion();
        }
    }

    [Fact]
    public void The_null_address_holds_nothing()
    {
        Assert.True(Mgr.GetPtr<string?>(null) == null);
        Assert.Null(Mgr.FromPtr<string>(null));
        Assert.Null(Mgr.FromPtr<object>(null));
    }

    [Fact]
    public void Reading_an_object_as_another_type_is_an_invalid_cast()
    {
        var text = "not a list";
        var address = Mgr.GetPtr(text);

        Assert.Throws<InvalidCastException>(() => Mgr.FromPtr<List<int>>(address));
        Assert.Throws<InvalidCastException>(() => Mgr.FromPtr<int>(address));
        // The lambdas capture only the pointer; this reference keeps the text reachable until both
        // casts have been tried.
        GC.KeepAlive(text);
    }

    [Fact]
    public void There_is_one_instance()
    {
        Assert.Same(UnsafeMgr.Instance, UnsafeMgr.Instance);
        // GetConstructors without flags lists public constructors only, so an empty result means
        // other code cannot create a second instance with new.
        Assert.Empty(typeof(UnsafeMgr).GetConstructors());
    }
}
