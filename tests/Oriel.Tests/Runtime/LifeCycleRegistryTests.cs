/*
 * Exercises how LifeCycleMgr keeps registered callbacks: which slot of its fixed table an item
 * takes, which list it joins, what key removes it and when a frame drops it. Each test makes its
 * own LifeCycleWorld, registers delegates or Probe methods, then reads the manager's lists
 * directly or runs a frame and looks at what was recorded. The lists hold item addresses, which
 * SlotOf turns into table indexes, so slot reuse can be checked by number.
 */
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Tests.Runtime;

public sealed class LifeCycleRegistryTests
{
    [Fact]
    public void A_full_pool_refuses_the_next_registration_and_a_freed_slot_is_the_one_taken_next()
    {
        using var world = new LifeCycleWorld();
        var never = () => false;
        var guids = new List<Guid>();
        // No frame runs in this test, so each of these tasks keeps its slot until it is removed by
        // Guid.
        for (var i = 0; i < LifeCycleMgr.MaxSize; i++)
            guids.Add(world.Mgr.AddTask(() => { }, never));

        var probe = new Probe();
        // The refusal has to come before any bookkeeping, so the item lists and the awake marks
        // are read afterwards to show that a failed registration leaves no trace.
        var error = Assert.Throws<InvalidOperationException>(() => world.Mgr.AddAwakeItem(probe, Probe.Method(nameof(Probe.Awake))));
        Assert.Equal("LifeCycleMgr: LifeCycleItem is full!", error.Message);
        Assert.Equal(0, world.Mgr._awakeItems.Count);
        Assert.Empty(world.Mgr._awakeObjs);
        Assert.Throws<InvalidOperationException>(() => world.Mgr.AddUpdateTask(() => { }));
        Assert.Equal(0, world.Mgr._updateItems.Count);

        // The slot number is read before the removal, because the list entry goes away with the
        // item. As the table was full, this is now the one free slot, and an update task can take
        // it although a once task held it: the lists share one pool.
        var middle = world.Mgr._onceTaskItems[12345];
        var freedSlot = LifeCycleWorld.SlotOf(middle);
        world.Mgr.RemoveTask(guids[12345]);
        Assert.False(LifeCycleWorld.SlotInUse(freedSlot));

        world.Mgr.AddUpdateTask(() => { });
        Assert.Equal(freedSlot, LifeCycleWorld.SlotOf(world.Mgr._updateItems[0]));
    }

    [Fact]
    public void The_lowest_free_slot_is_taken_after_several_releases()
    {
        using var world = new LifeCycleWorld();
        var guids = Enumerable.Range(0, 10).Select(_ => world.Mgr.AddUpdateTask(() => { })).ToList();
        var slots = Enumerable.Range(0, 10).Select(i => LifeCycleWorld.SlotOf(world.Mgr._updateItems[i])).ToList();
        world.Mgr.RemoveUpdateItem(guids[7]);
        world.Mgr.RemoveUpdateItem(guids[3]);

        world.Mgr.AddUpdateTask(() => { });
        world.Mgr.AddUpdateTask(() => { });
        world.Mgr.AddUpdateTask(() => { });

        // Eight entries survive at list indexes 0 to 7, so the three new ones sit at 8 to 10: the
        // list closes its gaps and appends.
        var taken = Enumerable.Range(8, 3).Select(i => LifeCycleWorld.SlotOf(world.Mgr._updateItems[i])).ToList();
        // Slots are reused in ascending order, not in order of release. If the ten items held
        // slots 0 to 9, freeing 7 and then 3 makes the next registrations take 3, 7 and, with no
        // gap left, 10.
        Assert.Equal(new[] { slots[3], slots[7], slots[9] + 1 }, taken);
    }

    [Fact]
    public void An_instance_registered_twice_has_two_entries_and_one_removal_disposes_both()
    {
        using var world = new LifeCycleWorld();
        var obj = new SceneObject("probe");
        var probe = new Probe();
        world.Mgr.AddUpdateItem(probe, Probe.Method(nameof(Probe.Update)), obj);
        world.Mgr.AddUpdateItem(probe, Probe.Method(nameof(Probe.Update)), obj);
        var other = new Probe();
        world.Mgr.AddUpdateItem(other, Probe.Method(nameof(Probe.Update)), obj);
        var slots = Enumerable.Range(0, 2).Select(i => LifeCycleWorld.SlotOf(world.Mgr._updateItems[i])).ToList();

        // Removal matches on the instance, not on one entry, so both registrations of probe go
        // while the one of other stays, even though method and parent are the same.
        world.Mgr.RemoveUpdateItem(probe);

        Assert.Equal(1, world.Mgr._updateItems.Count);
        Assert.All(slots, s => Assert.False(LifeCycleWorld.SlotInUse(s)));
        world.Frame();
        Assert.Empty(probe.Calls);
        Assert.Single(other.Calls);
    }

    [Fact]
    public void Guids_key_tasks_and_each_removal_looks_only_at_its_own_list()
    {
        using var world = new LifeCycleWorld();
        var runs = 0;
        Action action = () => runs++;
        var first = world.Mgr.AddUpdateTask(action);
        var second = world.Mgr.AddUpdateTask(action);
        Assert.NotEqual(first, second);
        Assert.Equal(2, world.Mgr._updateItems.Count);

        // An update task's Guid is unknown to the once-task list that RemoveTask searches, so the
        // call changes nothing and does not throw.
        world.Mgr.RemoveTask(first);
        Assert.Equal(2, world.Mgr._updateItems.Count);

        world.Mgr.RemoveUpdateItem(first);
        Assert.Equal(1, world.Mgr._updateItems.Count);

        var destroyTask = world.Mgr.AddOnDestroyTask(() => { });
        // The same holds for destroy tasks: RemoveTask leaves this one registered.
        world.Mgr.RemoveTask(destroyTask);
        Assert.Equal(1, world.Mgr._onDestroyTaskItems.Count);

        var once = world.Mgr.AddTask(() => { }, () => false);
        world.Mgr.RemoveTask(once);
        Assert.Equal(0, world.Mgr._onceTaskItems.Count);
    }

    [Fact]
    public void A_value_instance_is_keyed_by_a_private_copy_and_cannot_be_removed_by_that_value()
    {
        using var world = new LifeCycleWorld();
        world.Mgr.AddTask(42, () => { }, () => false);
        // The 42 given here is a different copy from the one AddTask used as its key, so an equal
        // value finds no match and the task stays.
        world.Mgr.RemoveTask(42);
        Assert.Equal(1, world.Mgr._onceTaskItems.Count);
    }

    [Fact]
    public void Awake_and_start_marks_follow_registration_and_survive_removal_of_frame_items()
    {
        using var world = new LifeCycleWorld();
        var obj = new SceneObject("probe");
        var probe = new Probe();
        world.Mgr.AddAwakeItem(probe, Probe.Method(nameof(Probe.Awake)));
        world.Mgr.AddStartItem(probe, Probe.Method(nameof(Probe.Start)));
        world.Mgr.AddUpdateItem(probe, Probe.Method(nameof(Probe.Update)), obj);
        // The key comes from the awake item, yet the start mark is found under it too, because the
        // key depends on the instance and not on the list.
        var key = ((LifeCycleItemView)world.Mgr._awakeItems[0]).Key;

        Assert.Contains(key, world.Mgr._awakeObjs);
        Assert.Contains(key, world.Mgr._startObjs);

        world.Mgr.RemoveUpdateItem(probe);

        Assert.Contains(key, world.Mgr._awakeObjs);
        Assert.Contains(key, world.Mgr._startObjs);
        // No frame has run since the registration, so the awake item is still waiting in its list.
        Assert.Equal(1, world.Mgr._awakeItems.Count);
    }

    [Fact]
    public void Items_with_a_missing_method_run_as_no_ops()
    {
        using var world = new LifeCycleWorld();
        var obj = new SceneObject("probe");
        var probe = new Probe();
        world.Mgr.AddUpdateItem(probe, null, obj);
        world.Mgr.AddAwakeItem(probe, null);
        world.Frame();
        world.Frame();
        // The update item stays for later frames even though it has nothing to call, while the
        // awake item is used up as it would be with a method.
        Assert.Equal(1, world.Mgr._updateItems.Count);
        Assert.Equal(0, world.Mgr._awakeItems.Count);
        Assert.Empty(world.Log.Of(LogLevel.Exception));
    }

    public static TheoryData<string> UnanswerableConditions => new() { "destroyed parent", "missing parent", "instance that is no scene object", "destroyed instance object" };

    [Theory]
    [MemberData(nameof(UnanswerableConditions))]
    public void An_item_whose_condition_cannot_be_answered_is_dropped_silently(string situation)
    {
        using var world = new LifeCycleWorld();
        var probe = new Probe();
        var parent = new SceneObject("parent");
        switch (situation)
        {
            case "destroyed parent":
                world.Mgr.AddUpdateItem(probe, Probe.Method(nameof(Probe.Update)), parent);
                SceneObject.DestroyImmediate(parent);
                break;
            case "missing parent":
                world.Mgr.AddUpdateItem(probe, Probe.Method(nameof(Probe.Update)), null);
                break;
            case "instance that is no scene object":
                // No parent is passed, so the item's activity has to be answered by the instance
                // itself, which a Probe cannot do.
                world.Mgr.AddUpdateItem((object)probe, Probe.Method(nameof(Probe.Update)));
                break;
            case "destroyed instance object":
                world.Mgr.AddUpdateItem((object)parent, typeof(SceneObject).GetMethod(nameof(SceneObject.ToString)));
                SceneObject.DestroyImmediate(parent);
                break;
        }

        // Taken before the frame, since the frame drops the item and leaves no list entry to read
        // the address from.
        var slot = LifeCycleWorld.SlotOf(world.Mgr._updateItems[0]);
        world.Frame();

        Assert.Equal(0, world.Mgr._updateItems.Count);
        Assert.False(LifeCycleWorld.SlotInUse(slot));
        Assert.Empty(probe.Calls);
        // The log must hold no line of any level, so dropping an item is not even reported as
        // information.
        Assert.Empty(world.Log.Lines);
    }

    [Fact]
    public void The_instance_only_forms_follow_the_instance_objects_activity()
    {
        using var world = new LifeCycleWorld();
        var obj = new SceneObject("self");
        var runs = new List<string>();
        world.Mgr.AddUpdateItem((object)obj, Probe.Method(nameof(Probe.Noop)));
        // There is no method here; the delegate records the frames in which it is evaluated. It
        // stays silent while obj is inactive, so activity is decided before the delegate is asked.
        world.Mgr.AddUpdateItem(obj, null, obj, () => { runs.Add("frame"); return true; });

        obj.SetActive(false);
        world.Frame();
        Assert.Empty(runs);
        // Inactive only pauses the items, whereas a destroyed object makes the frame remove them.
        Assert.Equal(2, world.Mgr._updateItems.Count);

        obj.SetActive(true);
        world.Frame();
        Assert.Single(runs);
    }

    /// <summary>Reads an item's key from its address.</summary>
    private readonly unsafe struct LifeCycleItemView
    {
        private readonly nint _address;

        private LifeCycleItemView(nint address) => _address = address;

        /// <summary>
        /// Follows the address at each read, so it gives the slot's present key and not the one at
        /// the time of the cast. Read it only while the item is registered.
        /// </summary>
        public nint Key => ((LifeCycleItem*)_address)->InstancePtr;

        public static explicit operator LifeCycleItemView(nint address) => new(address);
    }
}
