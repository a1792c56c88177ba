/*
 * Checks that ConstMgr hands out the same empty arrays and wait object on each read, and that its
 * byte factor is exact.
 */
using Oriel.Core;

namespace Oriel.Tests.Runtime;

public class ConstMgrTests
{
    [Fact]
    public void The_empty_arrays_are_one_shared_instance_each()
    {
        Assert.Empty(ConstMgr.NullBytes);
        Assert.Same(ConstMgr.NullBytes, ConstMgr.NullBytes);
        Assert.Same(Array.Empty<byte>(), ConstMgr.NullBytes);
        Assert.Empty(ConstMgr.NullObjects);
        Assert.Same(ConstMgr.NullObjects, ConstMgr.NullObjects);
    }

    [Fact]
    public void WaitFor1Sec_is_one_shared_wait_of_a_millisecond_of_real_time()
    {
        Assert.Same(ConstMgr.WaitFor1Sec, ConstMgr.WaitFor1Sec);
        Assert.Equal(0.001f, ConstMgr.WaitFor1Sec.Seconds);
        // Bytes2Mb is a multiplier: 1048576 bytes, which is 1024 * 1024, come out as exactly 1.
        Assert.Equal(1f, ConstMgr.Bytes2Mb * 1048576f);
    }
}
