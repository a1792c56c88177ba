using System.Collections.Concurrent;
using Oriel.Engine;

namespace Oriel.Core;

/// <summary>
/// Moves work between threads for the game module. Any thread may queue an action to run on the
/// main thread or on a worker after a delay in game-clock seconds; awaiting the returned
/// <see cref="ThreadTaskAwaiter"/> resumes after the action, on the thread that ran it. The queue
/// is drained once per frame by a task registered with <see cref="LifeCycleMgr"/>.
/// </summary>
public static unsafe class ThreadMgr
{
    /// <summary>Number of awaiter slots.</summary>
    public const int MaxSize = 10000;

    // A slot's phase lives in the low two bits of its state, its claim generation above them.
    private const long Running = 0;
    private const long Storing = 1;
    private const long Stored = 2;
    private const long Done = 3;

    private static readonly Action?[] Actions = new Action?[MaxSize];
    internal static readonly byte* UsageList = (byte*)UnmanagedMemory.AllocZeroed(MaxSize);
    internal static readonly long[] SlotStates = new long[MaxSize];
    private static readonly Func<bool> IsActive = static () => _active;
    private static readonly Action Drain = DrainQueue;
    private static SpinLock _createLock = new(enableThreadOwnerTracking: false);
    private static Guid _updateTaskId;
    private static volatile bool _active;
    internal static readonly ConcurrentQueue<DelayedQueueItem> Delayed = new();
    private static readonly List<(bool MainThread, Action Action)> CurActions = new(100);
    private static float _curTime;
    private static int _lowestFree;

    /// <summary>Registers the drain with the life-cycle manager and activates it.
    /// <see cref="LifeCycleMgr.Initialize"/> must have run.</summary>
    public static void Initialize()
    {
        var manager = LifeCycleMgr.Instance
            ?? throw new NullReferenceException("ThreadMgr.Initialize: LifeCycleMgr.Instance is null; call LifeCycleMgr.Initialize first");
        _updateTaskId = manager.AddUpdateTask(Drain, IsActive);
        Activate();
        GC.AddMemoryPressure(MaxSize);
    }

    public static void Activate() => _active = true;

    /// <summary>Pauses the drain; it stays registered, and the clock it keeps stands still.</summary>
    public static void Deactivate() => _active = false;

    /// <summary>Removes the drain's registration; only a new <see cref="Initialize"/> brings it back.</summary>
    public static void Stop() => LifeCycleMgr.Instance?.RemoveUpdateItem(_updateTaskId);

    public static ThreadTaskAwaiter QueueOnMainThread(Action action, float time = 0) =>
        Enqueue(action, time, mainThread: true);

    public static ThreadTaskAwaiter QueueOnMainThread<T>(Action<T> action, T p, float time = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Enqueue(() => action(p), time, mainThread: true);
    }

    public static ThreadTaskAwaiter QueueOnMainThread(Action<object> action, object p) =>
        QueueOnMainThread<object>(action, p, 0);

    /// <summary>Runs the action on a worker of the thread pool.</summary>
    public static ThreadTaskAwaiter QueueOnOtherThread(Action action, float time = 0) =>
        Enqueue(action, time, mainThread: false);

    /// <summary>Kept as it always was: this form runs the action on the main thread.</summary>
    public static ThreadTaskAwaiter QueueOnOtherThread<T>(Action<T> action, T p, float time = 0) =>
        QueueOnMainThread(action, p, time);

    private static ThreadTaskAwaiter Enqueue(Action action, float time, bool mainThread)
    {
        ArgumentNullException.ThrowIfNull(action);
        var (index, generation) = GetIndex();
        void Wrapper()
        {
            action();
            SetCompleted(index);
        }

        Delayed.Enqueue(new DelayedQueueItem(Volatile.Read(ref _curTime) + time, Wrapper, mainThread));
        return new ThreadTaskAwaiter(index, generation, mainThread);
    }

    /// <summary>Claims the lowest free slot under the lock; fails when all are claimed.</summary>
    private static (int Index, long Generation) GetIndex()
    {
        var taken = false;
        try
        {
            _createLock.Enter(ref taken);
            var index = SlotUsage.ClaimLowest(UsageList, MaxSize, ref _lowestFree);
            if (index < 0)
                throw new InvalidOperationException("ThreadMgr: ThreadTaskAwaiter is full!");
            Actions[index] = null;
            var generation = (Volatile.Read(ref SlotStates[index]) >> 2) + 1;
            Volatile.Write(ref SlotStates[index], (generation << 2) | Running);
            return (index, generation);
        }
        finally
        {
            if (taken)
                _createLock.Exit(useMemoryBarrier: false);
        }
    }

    /// <summary>Completes a slot: frees it and runs the continuation stored for it, if any, on
    /// this thread. An index outside the table or a free slot is ignored.</summary>
    internal static void SetCompleted(int index)
    {
        if ((uint)index >= MaxSize)
            return;
        if (Volatile.Read(ref UsageList[index]) == 0)
            return;
        Action? continuation = null;
        var spin = new SpinWait();
        while (true)
        {
            var state = Volatile.Read(ref SlotStates[index]);
            var phase = state & 3;
            if (phase == Storing)
            {
                // The awaiting thread is between claiming the right to store and storing.
                spin.SpinOnce();
                continue;
            }

            if (phase == Done)
                return;
            if (Interlocked.CompareExchange(ref SlotStates[index], (state & ~3L) | Done, state) != state)
                continue;
            if (phase == Stored)
                continuation = Interlocked.Exchange(ref Actions[index], null);
            break;
        }

        ReleaseSlot(index);
        if (continuation is null)
            return;
        try
        {
            continuation();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Hands an awaiting continuation to its slot, or resumes it at once when the action
    /// of that claim has already completed (also when the slot was claimed again since): here
    /// when this thread is on the action's side, else on the main thread's next frame or on a
    /// worker.</summary>
    internal static void StoreContinuation(int index, long generation, bool mainThread, Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        if ((uint)index >= MaxSize)
            throw new ArgumentOutOfRangeException(nameof(index), "not a ThreadMgr slot");
        var running = (generation << 2) | Running;
        if (Interlocked.CompareExchange(ref SlotStates[index], (generation << 2) | Storing, running) == running)
        {
            Volatile.Write(ref Actions[index], continuation);
            Volatile.Write(ref SlotStates[index], (generation << 2) | Stored);
            return;
        }

        // Completed already: resume now, on the side the action ran on.
        var onMain = MainThread.IsCurrent;
        if (mainThread == onMain)
            continuation();
        else if (mainThread)
            MainThread.Post(continuation);
        else
            Task.Run(continuation);
    }

    private static void ReleaseSlot(int index) => SlotUsage.Release(UsageList, index, ref _lowestFree, ref _createLock);

    /// <summary>One drain, on the main thread: rotates the queue once, runs the main-thread items
    /// found due in queue order and starts the worker items.</summary>
    private static void DrainQueue()
    {
        var now = Time.GameTime;
        Volatile.Write(ref _curTime, now);
        var count = Delayed.Count;
        for (var i = 0; i < count; i++)
        {
            if (!Delayed.TryDequeue(out var item))
                break;
            if (item.Time <= now)
                CurActions.Add((item.MainThread, item.Action));
            else
                Delayed.Enqueue(item);
        }

        foreach (var (mainThread, action) in CurActions)
        {
            if (mainThread)
            {
                try
                {
                    action?.Invoke();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            else
            {
                Task.Run(() =>
                {
                    try
                    {
                        action?.Invoke();
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                });
            }
        }

        CurActions.Clear();
    }

    /// <summary>Back to the state of a fresh process (tests start a new world each time).</summary>
    internal static void ResetForNewWorld()
    {
        _active = false;
        _updateTaskId = Guid.Empty;
        Volatile.Write(ref _curTime, 0);
        while (Delayed.TryDequeue(out _))
        {
        }

        CurActions.Clear();
        var taken = false;
        try
        {
            _createLock.Enter(ref taken);
            for (var i = 0; i < MaxSize; i++)
            {
                Actions[i] = null;
                SlotStates[i] = (SlotStates[i] & ~3L) | Done;
                UsageList[i] = 0;
            }

            _lowestFree = 0;
        }
        finally
        {
            if (taken)
                _createLock.Exit(useMemoryBarrier: false);
        }
    }
}
