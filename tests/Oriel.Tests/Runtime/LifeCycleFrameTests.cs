/*
 * Drives LifeCycleMgr frame by frame and checks when its items run and how its lists survive
 * change during a pass. A LifeCycleWorld supplies the manager and the captured log, each Frame
 * call runs one frame, and disposing the world destroys the manager. Items belong to an instance
 * and pass through awake and start before their frame methods begin; tasks are plain actions with
 * an optional condition. Items live in an unmanaged pool shared through static state, so a test
 * must dispose its world.
 */
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Tests.Runtime;

public sealed class LifeCycleFrameTests
{
    [Fact]
    public void Awake_start_after_frame_and_frame_items_of_a_new_instance_begin_in_frames_N_to_N_plus_3()
    {
        // One fixed step per frame, so the fixed-step item's first frame is exact too.
        using var world = new LifeCycleWorld(frameSeconds: Time.FixedDeltaTime + 1e-6);
        var obj = new SceneObject("probe");
        var probe = new Probe();
        // Read before the first Frame call, this is already the number that frame will carry, so
        // the awake call is expected in frame n itself.
        var n = Time.FrameCount;
        world.Mgr.AddAwakeItem(probe, Probe.Method(nameof(Probe.Awake)));
        world.Mgr.AddStartItem(probe, Probe.Method(nameof(Probe.Start)));
        world.Mgr.AddUpdateItem(probe, Probe.Method(nameof(Probe.Update)), obj);
        world.Mgr.AddLateUpdateItem(probe, Probe.Method(nameof(Probe.Late)), obj);
        world.Mgr.AddFixedUpdateItem(probe, Probe.Method(nameof(Probe.Fixed)), obj);

        for (var i = 0; i < 5; i++)
            world.Frame();

        Assert.Equal(n, probe.First("awake"));
        Assert.Equal(n + 1, probe.First("start"));
        // The late item begins one frame ahead of the update and fixed items: in frame n + 2 it is
        // the only frame item of this instance that runs.
        Assert.Equal(n + 2, probe.First("late"));
        Assert.Equal(n + 3, probe.First("update"));
        Assert.Equal(n + 3, probe.First("fixed"));
        // Five frames were run, yet awake and start each ran once, while the frame items repeat.
        Assert.Single(probe.Calls, c => c.StartsWith("awake"));
        Assert.Single(probe.Calls, c => c.StartsWith("start"));
    }

    [Fact]
    public void While_new_awake_items_keep_arriving_no_start_item_runs()
    {
        using var world = new LifeCycleWorld();
        var starter = new Probe();
        world.Mgr.AddStartItem(starter, Probe.Method(nameof(Probe.Start)));
        // Each of the five frames begins with a fresh awake item waiting, which holds back the
        // start item of an unrelated instance.
        for (var i = 0; i < 5; i++)
        {
            world.Mgr.AddAwakeItem(new Probe(), Probe.Method(nameof(Probe.Awake)));
            world.Frame();
        }

        Assert.Empty(starter.Calls);
        // The first frame without a new awake item; the held start item runs at once.
        world.Frame();
        Assert.Single(starter.Calls);
    }

    [Fact]
    public void An_instance_with_only_frame_items_is_never_held_back_by_other_instances()
    {
        using var world = new LifeCycleWorld();
        var obj = new SceneObject("probe");
        var plain = new Probe();
        var other = new Probe();
        world.Mgr.AddAwakeItem(other, Probe.Method(nameof(Probe.Awake)));
        world.Mgr.AddStartItem(other, Probe.Method(nameof(Probe.Start)));
        world.Mgr.AddUpdateItem(plain, Probe.Method(nameof(Probe.Update)), obj);
        world.Mgr.AddLateUpdateItem(plain, Probe.Method(nameof(Probe.Late)), obj);

        // Frame returns the number of the frame it ran. The other instance still has its start
        // item waiting after it, yet the plain one has already run both of its items.
        var n = world.Frame();

        Assert.Equal(n, plain.First("update"));
        Assert.Equal(n, plain.First("late"));
    }

    [Fact]
    public void A_once_task_waits_for_its_condition_and_then_runs_exactly_once()
    {
        using var world = new LifeCycleWorld();
        var ready = false;
        var asked = 0;
        var runs = 0;
        // The condition is asked once per pass while the task waits, so two frames with ready
        // false give asked = 2 and runs = 0.
        world.Mgr.AddTask(() => runs++, () => { asked++; return ready; });

        world.Frame();
        world.Frame();
        Assert.Equal(0, runs);
        Assert.Equal(2, asked);

        ready = true;
        world.Frame();
        // A further frame after the task has run shows that it left the list and does not run
        // again.
        world.Frame();
        Assert.Equal(1, runs);
        Assert.Equal(0, world.Mgr._onceTaskItems.Count);
    }

    /// <summary>
    /// With a filler task behind the registrar the pass still has entries to visit, so the appended
    /// task is reached in frame n. With the registrar last the pass ends with it, and the new task
    /// runs in frame n + 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_once_task_registered_by_a_once_task_runs_in_the_same_pass_unless_the_registrar_was_last(bool registrarLast, int framesLater)
    {
        using var world = new LifeCycleWorld();
        // No frame has this number, so a task that never ran cannot pass the check.
        var ranAt = -1;
        world.Mgr.AddTask(() => world.Mgr.AddTask(() => ranAt = Time.FrameCount));
        if (!registrarLast)
            world.Mgr.AddTask(() => { });

        var n = world.Frame();
        world.Frame();

        Assert.Equal(n + framesLater, ranAt);
    }

    [Fact]
    public void A_once_task_that_removes_itself_neither_skips_nor_repeats_its_neighbours()
    {
        using var world = new LifeCycleWorld();
        var order = new List<string>();
        // Declared before the lambda so that it can capture the variable; AddTask assigns the real
        // id before any frame runs the task.
        Guid self = default;
        world.Mgr.AddTask(() => order.Add("a"));
        self = world.Mgr.AddTask(() =>
        {
            order.Add("b");
            // A once task also leaves the list after running. If both removals took an entry out,
            // "c" would be lost.
            world.Mgr.RemoveTask(self);
        });
        world.Mgr.AddTask(() => order.Add("c"));

        world.Frame();
        world.Frame();

        Assert.Equal(new[] { "a", "b", "c" }, order);
        Assert.Equal(0, world.Mgr._onceTaskItems.Count);
    }

    // A condition that grows the list past its array and returns false, next to one that throws:
    // the pass must go on over the live list, run the grown entry in the same pass and release
    // the thrown entry's slot. Run through the plain frame pass and through a removing pass.
    [Theory]
    [InlineData(nameof(LifeCycleMgr._updateItems))]
    [InlineData(nameof(LifeCycleMgr._onceTaskItems))]
    public void A_condition_that_grows_the_list_or_throws_leaves_the_rest_of_the_pass_intact(string list)
    {
        using var world = new LifeCycleWorld();
        // The same body covers both lists; the local Add registers in whichever one is under test.
        var once = list == nameof(LifeCycleMgr._onceTaskItems);
        var items = once ? world.Mgr._onceTaskItems : world.Mgr._updateItems;
        Guid Add(Action action, Func<bool> condition) =>
            once ? world.Mgr.AddTask(action, condition) : world.Mgr.AddUpdateTask(action, condition);

        var runs = new int[100];
        var appendedRuns = 0;
        var registered = false;
        Add(() => runs[0]++, () =>
        {
            if (!registered)
            {
                // Set before registering, so the condition appends one entry only, however often
                // it is asked.
                registered = true;
                Add(() => appendedRuns++, () => true);
            }

            return false;
        });
        Add(() => runs[1]++, () => throw new InvalidOperationException("condition failed"));
        for (var k = 2; k < runs.Length; k++)
        {
            // A for loop's variable is shared by the closures made in it and would be 100 when the
            // tasks run, outside the array; the copy keeps each task's own index.
            var index = k;
            Add(() => runs[index]++, () => true);
        }

        // The entry is read before the frame, because the pass takes it out of the list and its
        // slot could not be looked up afterwards.
        var throwing = items[1];
        world.Frame();

        Assert.All(runs.Skip(2), r => Assert.Equal(1, r));
        Assert.Equal(0, runs[0]);
        Assert.Equal(0, runs[1]);
        // The entry was added while the pass was at its first item and still ran in this frame, so
        // the pass follows the current length and not the one it began with.
        Assert.Equal(1, appendedRuns);
        Assert.False(LifeCycleWorld.SlotInUse(LifeCycleWorld.SlotOf(throwing)));
        // The false one stays; in the frame list the 98 plain tasks and the appended one stay too.
        Assert.Equal(once ? 1 : 100, items.Count);
    }

    /// <summary>
    /// In one frame over a to f: a runs; b removes d and runs; c runs; d is gone; e removes a and
    /// itself, so its action is skipped although its condition returned true; f runs. That leaves
    /// b, c and f in the list.
    /// </summary>
    [Fact]
    public void Conditions_that_remove_entries_neither_skip_nor_repeat_the_others()
    {
        using var world = new LifeCycleWorld();
        var runs = new Dictionary<string, int>();
        void Count(string name) => runs[name] = runs.GetValueOrDefault(name) + 1;
        var guids = new Dictionary<string, Guid>();

        guids["a"] = world.Mgr.AddUpdateTask(() => Count("a"), () => true);
        // Removes a later entry, then lets itself run.
        guids["b"] = world.Mgr.AddUpdateTask(() => Count("b"), () => { world.Mgr.RemoveUpdateItem(guids["d"]); return true; });
        guids["c"] = world.Mgr.AddUpdateTask(() => Count("c"), () => true);
        guids["d"] = world.Mgr.AddUpdateTask(() => Count("d"), () => true);
        // Removes itself and an earlier entry while being asked.
        guids["e"] = world.Mgr.AddUpdateTask(() => Count("e"), () =>
        {
            world.Mgr.RemoveUpdateItem(guids["a"]);
            world.Mgr.RemoveUpdateItem(guids["e"]);
            return true;
        });
        guids["f"] = world.Mgr.AddUpdateTask(() => Count("f"), () => true);

        world.Frame();

        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 1, ["c"] = 1, ["f"] = 1 }, runs);
        Assert.Equal(3, world.Mgr._updateItems.Count);
    }

    /// <summary>
    /// Removing "a" from inside "b" moves "c" down into the place of "b". A pass that simply
    /// stepped to the next index would miss "c" in the first frame; the second frame then runs only
    /// b and c.
    /// </summary>
    [Fact]
    public void A_frame_item_that_removes_an_earlier_item_does_not_make_the_pass_skip_the_next_one()
    {
        using var world = new LifeCycleWorld();
        var order = new List<string>();
        var first = world.Mgr.AddUpdateTask(() => order.Add("a"));
        world.Mgr.AddUpdateTask(() =>
        {
            order.Add("b");
            world.Mgr.RemoveUpdateItem(first);
        });
        world.Mgr.AddUpdateTask(() => order.Add("c"));

        world.Frame();
        world.Frame();

        Assert.Equal(new[] { "a", "b", "c", "b", "c" }, order);
    }

    [Fact]
    public void Failing_actions_are_logged_and_never_stop_a_pass()
    {
        using var world = new LifeCycleWorld();
        var obj = new SceneObject("probe");
        var failing = new Probe();
        var healthy = new Probe();
        world.Mgr.AddUpdateItem(failing, Probe.Method(nameof(Probe.Fail)), obj);
        world.Mgr.AddUpdateItem(healthy, Probe.Method(nameof(Probe.Update)), obj);
        world.Mgr.AddTask(() => throw new InvalidOperationException("once failed"));

        world.Frame();
        world.Frame();
        world.Frame();

        Assert.Equal(3, healthy.Calls.Count);
        // A frame item that throws stays registered and is called again each frame, which gives
        // the three logged errors below. The once task is dropped after its single failure.
        Assert.Equal(2, world.Mgr._updateItems.Count);
        Assert.Equal(0, world.Mgr._onceTaskItems.Count);
        var errors = world.Log.Of(LogLevel.Exception);
        Assert.Equal(3, errors.Count(e => e.Text.Contains("probe failed")));
        Assert.Single(errors, e => e.Text.Contains("once failed"));
        // The method's own error is logged, not reflection's wrapper.
        Assert.DoesNotContain(errors, e => e.Text.StartsWith("System.Reflection.TargetInvocationException"));
    }

    [Fact]
    public void A_failed_awake_holds_back_the_instances_frame_items_for_good_but_its_start_still_runs()
    {
        using var world = new LifeCycleWorld();
        var obj = new SceneObject("probe");
        var probe = new Probe();
        world.Mgr.AddAwakeItem(probe, Probe.Method(nameof(Probe.Fail)));
        world.Mgr.AddStartItem(probe, Probe.Method(nameof(Probe.Start)));
        world.Mgr.AddUpdateItem(probe, Probe.Method(nameof(Probe.Update)), obj);

        // Six frames are more than the four a healthy instance needs to reach its first update, so
        // a missing update is not just a late one.
        for (var i = 0; i < 6; i++)
            world.Frame();

        Assert.Equal(1, probe.Calls.Count(c => c.StartsWith("start")));
        Assert.DoesNotContain(probe.Calls, c => c.StartsWith("update"));
        // The failed awake leaves its instance in this list, even though the start item has run.
        Assert.Single(world.Mgr._awakeObjs);
    }

    /// <summary>
    /// If the nested call did run the list, "second" would be recorded before "after nested call",
    /// and "outer" could start again inside itself.
    /// </summary>
    [Fact]
    public void ExecuteOnceTask_from_inside_a_once_task_returns_without_running_anything()
    {
        using var world = new LifeCycleWorld();
        var order = new List<string>();
        world.Mgr.AddTask(() =>
        {
            order.Add("outer");
            world.Mgr.ExecuteOnceTask();
            order.Add("after nested call");
        });
        world.Mgr.AddTask(() => order.Add("second"));

        world.Frame();

        Assert.Equal(new[] { "outer", "after nested call", "second" }, order);
    }

    [Fact]
    public void Every_handler_is_harmless_on_empty_lists_and_the_frame_pass_empties_the_instance_list()
    {
        using var world = new LifeCycleWorld();
        // An id with no items behind it: the pass must clear it without looking for an item or
        // logging anything.
        world.Mgr._instances.Add(123);
        world.Frame();
        Assert.Empty(world.Mgr._instances);
        Assert.Empty(world.Log.Lines);
    }

    /// <summary>
    /// Unsafe is needed for the pointer comparison and for sizeof on the item type.
    /// </summary>
    [Fact]
    public unsafe void Destroying_the_manager_runs_the_on_destroy_tasks_whose_condition_holds_and_frees_the_pool()
    {
        var runs = new List<string>();
        long withPool;
        using (var world = new LifeCycleWorld())
        {
            // Measured while the manager is alive, so the figure includes its pool.
            withPool = UnmanagedMemory.BytesInUse;
            world.Mgr.AddOnDestroyTask(() => runs.Add("yes"));
            world.Mgr.AddOnDestroyTask(() => runs.Add("no"), () => false);
            world.Mgr.AddOnDestroyTask(new Probe(), () => runs.Add("instance"));
            world.Frame();
            // An ordinary frame must not run the tasks kept for destruction; leaving the using
            // block destroys the manager and runs them.
            Assert.Empty(runs);
        }

        Assert.Equal(new[] { "yes", "instance" }, runs);
        Assert.True(LifeCycleMgr.ItemList == null);
        // Usage must fall by at least the whole pool, MaxSize items of the item's size. The cast
        // makes the multiplication 64-bit, and the comparison allows for other memory released on
        // the way.
        Assert.True(UnmanagedMemory.BytesInUse <= withPool - (long)sizeof(LifeCycleItem) * LifeCycleMgr.MaxSize);
    }

    [Fact]
    public void Initialize_makes_one_manager_and_a_stray_second_one_is_destroyed_without_touching_the_pool()
    {
        using var world = new LifeCycleWorld();
        var first = world.Mgr;
        // Registered before the stray manager appears, so its item occupies the pool while the
        // stray one is destroyed.
        var guid = first.AddUpdateTask(() => { });
        LifeCycleMgr.Initialize();
        Assert.Same(first, LifeCycleMgr.Instance);
        Assert.Single(SceneObject.FindFirst<LifeCycleMgr>()!.SceneObject.Scene!.RootObjects, o => o.Name == "LifeCycleMgr");

        var stray = new SceneObject("stray").AddComponent<LifeCycleMgr>();

        // Already dead right after AddComponent, with no frame run in between.
        Assert.False(stray.IsAlive);
        var runs = 0;
        // Taking a new slot and running it shows that the first manager's pool is still usable
        // after the stray one has gone.
        first.AddUpdateTask(() => runs++);
        world.Frame();
        Assert.Equal(1, runs);
        first.RemoveUpdateItem(guid);
    }

    [Fact]
    public void The_manager_survives_a_scene_load_in_place_of_the_current_scene()
    {
        using var world = new LifeCycleWorld();
        var runs = 0;
        world.Mgr.AddUpdateTask(() => runs++);
        // The load is requested before any frame has run, so the single run counted below comes
        // from the frame after it, with the task still registered.
        SceneManager.LoadScene(SceneDocument.Parse("""{"name":"Next","objects":[]}"""));
        world.Frame();
        Assert.True(world.Mgr.IsAlive);
        Assert.Equal(1, runs);
    }
}
