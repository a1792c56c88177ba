/*
 * Checks ThreadMgr, which runs queued actions on the main thread or a worker and lets callers
 * await them through a fixed table of slots. StartDispatcher builds the world first, because
 * Initialize needs a life-cycle manager, and frames then drive the drain. Each queue call claims a
 * slot; once the action has run, completion frees the slot and resumes the continuation, if one is
 * stored. The tests observe this through run order, thread ids and the usage flags.
 */
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Tests.Runtime;

public sealed class ThreadMgrTests
{
    private static LifeCycleWorld StartDispatcher(double frameSeconds = 1.0 / 60)
    {
        var world = new LifeCycleWorld(frameSeconds);
        ThreadMgr.Initialize();
        return world;
    }

    [Fact]
    public void A_main_thread_item_runs_in_the_first_drain_after_the_call_never_inside_it()
    {
        using var world = StartDispatcher();
        var ranAt = new List<(string, int)>();
        ThreadMgr.QueueOnMainThread(() => ranAt.Add(("outer", Time.FrameCount)));
        ThreadMgr.QueueOnMainThread(() =>
        {
            ranAt.Add(("inner-queuer", Time.FrameCount));
            // Queued while a drain is running, so it waits for the next one and is recorded at n +
            // 1. An action that queues itself again thus cannot keep a single drain going.
            ThreadMgr.QueueOnMainThread(() => ranAt.Add(("queued by an action", Time.FrameCount)));
        });
        Assert.Empty(ranAt);

        var n = world.Frame();
        world.Frame();

        Assert.Equal(new[] { ("outer", n), ("inner-queuer", n), ("queued by an action", n + 1) }, ranAt);
    }

    [Fact]
    public void Delays_count_from_the_clock_of_the_last_drain_and_due_items_run_in_queue_order()
    {
        using var world = StartDispatcher(frameSeconds: 0.1);
        var order = new List<string>();
        world.Frame(); // the drain's clock now reads the frame's game time
        var queuedAt = Time.GameTime;
        // With T as the clock of the last drain, the items fall due at T + 0.25, T + 0.05 and T +
        // 0.01. The frame at T + 0.1 runs the last two in queue order, not by due time, the one at
        // T + 0.2 runs none, and the one at T + 0.3 runs the first.
        ThreadMgr.QueueOnMainThread(() => order.Add("late"), 0.25f);
        ThreadMgr.QueueOnMainThread(() => order.Add("early"), 0.05f);
        ThreadMgr.QueueOnMainThread(() => order.Add("short"), 0.01f);

        world.Frame();
        Assert.Equal(new[] { "early", "short" }, order);
        world.Frame();
        Assert.Equal(2, order.Count);
        world.Frame();
        Assert.Equal(new[] { "early", "short", "late" }, order);
        Assert.True(Time.GameTime >= queuedAt + 0.25f);
    }

    [Fact]
    public void Deactivate_pauses_the_drain_and_its_clock_and_Stop_ends_it_for_good()
    {
        using var world = StartDispatcher(frameSeconds: 0.1);
        var runs = 0;
        world.Frame();
        ThreadMgr.Deactivate();
        // The due time is T + 0.15, with T the clock of the last drain before the pause. Three
        // paused frames pass, and the first active one reads T + 0.4, so the item runs at once and
        // does not wait out its delay again.
        ThreadMgr.QueueOnMainThread(() => runs++, 0.15f);
        world.Frame();
        world.Frame();
        world.Frame();
        Assert.Equal(0, runs);

        ThreadMgr.Activate();
        world.Frame();
        Assert.Equal(1, runs);

        ThreadMgr.Stop();
        // Activate undoes Deactivate but not Stop, so the action queued next is never run.
        ThreadMgr.Activate();
        ThreadMgr.QueueOnMainThread(() => runs++);
        world.Frame();
        world.Frame();
        Assert.Equal(1, runs);
    }

    [Fact]
    public async Task Awaiting_resumes_on_the_thread_that_ran_the_action()
    {
        using var world = StartDispatcher();
        var mainThread = Environment.CurrentManagedThreadId;
        int workerRan = 0, afterWorkerAwait = 0, genericOtherRan = 0, afterMainAwait = 0;

        async Task FromMain()
        {
            await ThreadMgr.QueueOnOtherThread(() => workerRan = Environment.CurrentManagedThreadId);
            afterWorkerAwait = Environment.CurrentManagedThreadId;
        }

        async Task FromWorker()
        {
            await Task.Yield();
            await ThreadMgr.QueueOnMainThread(() => { });
            afterMainAwait = Environment.CurrentManagedThreadId;
        }

        var fromMain = FromMain();
        var fromWorker = Task.Run(FromWorker);
        // This generic form runs its action on the main thread, so it needs a frame to be drained,
        // unlike the plain form used in FromMain.
        _ = ThreadMgr.QueueOnOtherThread<int>(_ => genericOtherRan = Environment.CurrentManagedThreadId, 1);
        // The test thread has to step the frames itself: blocking on the tasks here would leave
        // the main-thread items undrained and FromWorker would never finish.
        Assert.True(world.Host.RunUntil(() => fromMain.IsCompleted && fromWorker.IsCompleted && genericOtherRan != 0, TimeSpan.FromSeconds(10)));
        await fromMain;
        await fromWorker;

        Assert.NotEqual(mainThread, workerRan);
        Assert.Equal(workerRan, afterWorkerAwait);
        Assert.Equal(mainThread, afterMainAwait);
        Assert.Equal(mainThread, genericOtherRan);
    }

    [Fact]
    public void A_failing_action_is_logged_and_its_awaiter_never_resumes_while_a_failing_continuation_frees_its_slot()
    {
        using var world = StartDispatcher();
        var resumed = false;
        ThreadMgr.QueueOnMainThread(() => throw new InvalidOperationException("action failed")).OnCompleted(() => resumed = true);
        ThreadMgr.QueueOnMainThread(() => { }).OnCompleted(() => throw new InvalidOperationException("continuation failed"));
        var healthy = 0;
        ThreadMgr.QueueOnMainThread(() => healthy++);

        world.Frame();
        world.Frame();

        Assert.False(resumed);
        Assert.Equal(1, healthy);
        var errors = world.Log.Of(LogLevel.Exception);
        Assert.Single(errors, e => e.Text.Contains("action failed"));
        Assert.Single(errors, e => e.Text.Contains("continuation failed"));
        // The first two calls took slots 0 and 1. A throwing action never reaches completion, so
        // slot 0 stays claimed and its continuation is not called; a throwing continuation comes
        // after a completed action, and slot 1 is freed all the same.
        Assert.True(SlotInUse(0));
        Assert.False(SlotInUse(1));
    }

    [Fact]
    public void A_completion_before_the_continuation_is_stored_still_resumes_it_once_and_never_into_a_later_claim()
    {
        using var world = StartDispatcher();
        var early = ThreadMgr.QueueOnMainThread(() => { });
        world.Frame(); // completes and frees slot 0 before anyone awaited
        var reclaimed = ThreadMgr.QueueOnMainThread(() => { });
        // Both awaiters now name the same slot, so the index alone cannot tell the finished claim
        // from the new one.
        Assert.Equal(early.Index, reclaimed.Index);

        var earlyResumed = 0;
        var reclaimedResumed = 0;
        // The earlier claim has already completed, so its continuation runs inside this call,
        // while the new claim's continuation has to wait for the next drain.
        early.OnCompleted(() => earlyResumed++);
        Assert.Equal(1, earlyResumed);
        reclaimed.OnCompleted(() => reclaimedResumed++);
        Assert.Equal(0, reclaimedResumed);

        world.Frame();
        Assert.Equal(1, earlyResumed);
        Assert.Equal(1, reclaimedResumed);
    }

    [Fact]
    public void A_continuation_stored_after_completion_still_resumes_on_the_side_its_action_ran_on()
    {
        using var world = StartDispatcher();
        var mainThread = Environment.CurrentManagedThreadId;
        var mainItem = ThreadMgr.QueueOnMainThread(() => { });
        var workerItem = ThreadMgr.QueueOnOtherThread(() => { });
        // A slot is freed on completion, so waiting for both to be free guarantees that the
        // continuations below are stored too late for the normal path.
        Assert.True(world.Host.RunUntil(() => !SlotInUse(mainItem.Index) && !SlotInUse(workerItem.Index), TimeSpan.FromSeconds(10)));

        var mainResumedOn = 0;
        var workerResumedOn = 0;
        // Stored from another thread, which has ended before the frame runs.
        var storer = new Thread(() => mainItem.OnCompleted(() => mainResumedOn = Environment.CurrentManagedThreadId));
        storer.Start();
        storer.Join();
        workerItem.OnCompleted(() => workerResumedOn = Environment.CurrentManagedThreadId);

        // Zero means not resumed yet, as managed thread ids are positive. The worker's value is
        // written on another thread, hence the volatile read; the main one is written by the
        // frames this thread runs.
        Assert.True(world.Host.RunUntil(() => mainResumedOn != 0 && Volatile.Read(ref workerResumedOn) != 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(mainThread, mainResumedOn);
        Assert.NotEqual(mainThread, workerResumedOn);
    }

    [Fact]
    public async Task Worker_completions_racing_their_awaits_resume_every_awaiter_exactly_once()
    {
        using var world = StartDispatcher();
        // Stays below the table's 10000 slots, so no call is refused even if all of them are
        // pending together.
        const int count = 2000;
        var resumed = new int[count];

        async Task AwaitOne(int i)
        {
            // Spins of 0 to 49 rounds vary the timing, so that completion can fall on either side
            // of the moment the continuation is stored.
            await ThreadMgr.QueueOnOtherThread(() => Thread.SpinWait(i % 50));
            Interlocked.Increment(ref resumed[i]);
        }

        var all = Task.WhenAll(Enumerable.Range(0, count).Select(i => Task.Run(() => AwaitOne(i))));
        Assert.True(world.Host.RunUntil(() => all.IsCompleted, TimeSpan.FromSeconds(30)));
        await all;

        Assert.All(resumed, r => Assert.Equal(1, r));
        Assert.All(Enumerable.Range(0, ThreadMgr.MaxSize), i => Assert.False(SlotInUse(i)));
    }

    [Fact]
    public void A_full_table_refuses_the_next_queue_call_and_queues_nothing()
    {
        using var world = StartDispatcher();
        var runs = 0;
        // No frame runs after this and the delay is 1000 seconds, so no slot is given back before
        // the next call.
        for (var i = 0; i < ThreadMgr.MaxSize; i++)
            ThreadMgr.QueueOnMainThread(() => runs++, 1000f);

        var error = Assert.Throws<InvalidOperationException>(() => ThreadMgr.QueueOnMainThread(() => runs += 1000));
        Assert.Equal("ThreadMgr: ThreadTaskAwaiter is full!", error.Message);
        Assert.Equal(ThreadMgr.MaxSize, DelayedCount());
    }

    [Theory]
    [InlineData(9999, true)]
    [InlineData(10000, false)]
    [InlineData(-1, false)]
    public void SetCompleted_acts_only_on_a_claimed_slot_inside_the_table(int index, bool acts)
    {
        using var world = StartDispatcher();
        // Claims the whole table so that the last slot, 9999, is in use. Index 10000 is one past
        // the end and -1 lies before the start; both must be ignored without a throw, leaving slot
        // 9999 claimed and its continuation waiting.
        for (var i = 0; i < ThreadMgr.MaxSize; i++)
            ThreadMgr.QueueOnMainThread(() => { }, 1000f);
        var resumed = false;
        new ThreadTaskAwaiterProbe(ThreadMgr.MaxSize - 1).Store(() => resumed = true);

        ThreadMgr.SetCompleted(index);

        Assert.Equal(acts, resumed);
        Assert.Equal(!acts, SlotInUse(ThreadMgr.MaxSize - 1));
    }

    [Fact]
    public void Initialize_without_a_life_cycle_manager_fails_with_a_null_reference_and_registers_nothing()
    {
        using var world = new LifeCycleWorld();
        var manager = LifeCycleMgr._instance;
        LifeCycleMgr._instance = null;
        try
        {
            Assert.Throws<NullReferenceException>(ThreadMgr.Initialize);
        }
        finally
        {
            // Restored even when the assertion fails, because world.Mgr reads the current instance
            // and the check below needs the real manager.
            LifeCycleMgr._instance = manager;
        }

        Assert.Equal(0, world.Mgr._updateItems.Count);
    }

    private static unsafe bool SlotInUse(int index) => ThreadMgr.UsageList[index] != 0;

    private static int DelayedCount() => ThreadMgr.Delayed.Count;

    /// <summary>Stores a continuation for the current claim of a slot, as an await would.</summary>
    private readonly struct ThreadTaskAwaiterProbe(int index)
    {
        public void Store(Action continuation)
        {
            // The shift drops the two low bits of the state and leaves the number of the claim, so
            // a state of 13 gives claim 3. It is read at the time of the call, which ties the
            // continuation to the slot's present claim.
            ThreadMgr.StoreContinuation(index, ThreadMgr.SlotStates[index] >> 2, true, continuation);
        }
    }
}
