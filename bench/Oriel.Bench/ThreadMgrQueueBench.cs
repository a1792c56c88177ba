using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Bench;

/// <summary>
/// 1,000,000 actions queued from 8 threads and run once each on the main thread, through
/// <see cref="ThreadMgr.QueueOnMainThread(Action, float)"/> drained by the running frame loop,
/// against a bare <see cref="ConcurrentQueue{T}"/> drained by a loop on the main thread. The
/// dispatcher has 10,000 awaiter slots, so its producers keep at most 1,248 actions each in
/// flight; <see cref="BareQueueBounded"/> applies the same bound to the bare queue to show what
/// the bound alone costs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class ThreadMgrQueueBench
{
    private const int Producers = 8;
    private const int Total = 1_000_000;
    private const int PerProducer = Total / Producers;

    // A slot is freed just after its action has counted itself done, so leave a little room.
    private const int InFlightPerProducer = ThreadMgr.MaxSize / Producers - 2;

    private readonly PaddedCount[] _done = new PaddedCount[Producers];
    private readonly Action[] _bodies = new Action[Producers];
    private readonly ConcurrentQueue<Action> _queue = new();
    private HeadlessHost? _host;
    private int _setupThread;
    private long _fullErrors;

    [GlobalSetup]
    public void Setup()
    {
        _setupThread = Environment.CurrentManagedThreadId;
        _host = BenchWorld.Start(threadMgr: true);
        for (var p = 0; p < Producers; p++)
        {
            var producer = p;
            _bodies[p] = () => _done[producer].Value++;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchWorld.CheckSameThread(_setupThread, nameof(ThreadMgrQueueBench));
        Console.WriteLine($"// ThreadMgrQueueBench: 'ThreadTaskAwaiter is full!' errors caught and retried: {_fullErrors}");
        BenchWorld.Stop(_host);
        _host = null;
    }

    [Benchmark(Baseline = true, Description = "bare ConcurrentQueue, 8 producers, main-thread drain")]
    public void BareQueue()
    {
        var threads = StartProducers(p =>
        {
            var body = _bodies[p];
            for (var i = 0; i < PerProducer; i++)
                _queue.Enqueue(body);
        });
        var ran = 0;
        while (ran < Total)
        {
            if (_queue.TryDequeue(out var action))
            {
                action();
                ran++;
            }
        }

        Finish(threads, extraDrain: null);
    }

    [Benchmark(Description = "bare ConcurrentQueue, same in-flight bound")]
    public void BareQueueBounded()
    {
        var threads = StartProducers(p =>
        {
            var body = _bodies[p];
            var spin = default(SpinWait);
            for (var i = 0; i < PerProducer; i++)
            {
                while (i - Volatile.Read(ref _done[p].Value) >= InFlightPerProducer)
                    spin.SpinOnce(sleep1Threshold: -1);
                _queue.Enqueue(body);
            }
        });
        var ran = 0;
        while (ran < Total)
        {
            if (_queue.TryDequeue(out var action))
            {
                action();
                ran++;
            }
        }

        Finish(threads, extraDrain: null);
    }

    [Benchmark(Description = "ThreadMgr.QueueOnMainThread, drained by frames")]
    public void ThreadMgrQueue()
    {
        var threads = StartProducers(p =>
        {
            var body = _bodies[p];
            var spin = default(SpinWait);
            for (var i = 0; i < PerProducer; i++)
            {
                while (i - Volatile.Read(ref _done[p].Value) >= InFlightPerProducer)
                    spin.SpinOnce(sleep1Threshold: -1);
                while (true)
                {
                    try
                    {
                        ThreadMgr.QueueOnMainThread(body);
                        break;
                    }
                    catch (InvalidOperationException e) when (e.Message == "ThreadMgr: ThreadTaskAwaiter is full!")
                    {
                        Interlocked.Increment(ref _fullErrors);
                        spin.SpinOnce(sleep1Threshold: -1);
                    }
                }
            }
        });
        var host = _host!;
        while (Completed() < Total)
            host.RunFrame(BenchWorld.FrameSeconds);
        Finish(threads, extraDrain: () => host.RunFrame(BenchWorld.FrameSeconds));
    }

    private Thread[] StartProducers(Action<int> produce)
    {
        for (var p = 0; p < Producers; p++)
            _done[p].Value = 0;
        var threads = new Thread[Producers];
        for (var p = 0; p < Producers; p++)
        {
            var producer = p;
            threads[p] = new Thread(() => produce(producer)) { IsBackground = true, Name = "producer " + p };
            threads[p].Start();
        }

        return threads;
    }

    /// <summary>Joins the producers, gives the dispatcher one more drain so a duplicate would
    /// show, and checks that every action ran exactly once.</summary>
    private void Finish(Thread[] threads, Action? extraDrain)
    {
        foreach (var thread in threads)
            thread.Join();
        extraDrain?.Invoke();
        if (!_queue.IsEmpty)
            throw new InvalidOperationException("the bare queue is not empty");
        for (var p = 0; p < Producers; p++)
        {
            if (_done[p].Value != PerProducer)
                throw new InvalidOperationException($"producer {p}: {_done[p].Value} actions ran, expected {PerProducer}");
        }

        if (Completed() != Total)
            throw new InvalidOperationException($"{Completed()} actions ran, expected {Total}");
    }

    private long Completed()
    {
        long sum = 0;
        for (var p = 0; p < Producers; p++)
            sum += Volatile.Read(ref _done[p].Value);
        return sum;
    }

    /// <summary>One counter per cache line pair, so producers polling their own count do not
    /// share a line with another producer's.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 128)]
    private struct PaddedCount
    {
        [FieldOffset(64)]
        public long Value;
    }
}
