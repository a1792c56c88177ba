using System.Collections.Concurrent;

namespace Oriel.Engine;

/// <summary>
/// The synchronisation context of the frame loop's thread. Continuations posted from any thread
/// run at the start of the next frame, so code after an <c>await</c> on the main thread resumes
/// there. Each frame runs only what was queued before the frame began; work posted while the
/// queue drains waits for the next frame, so a self-posting continuation cannot starve the loop.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly AutoResetEvent _posted = new(false);

    public MainThreadContext(int mainThreadId) => MainThreadId = mainThreadId;

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Continuations waiting for the next frame.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Set when work is posted; a host that does not wait for a display may run the
    /// next frame early instead of sleeping until it is due.</summary>
    public WaitHandle WorkPosted => _posted;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
        _posted.Set();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
            throw new InvalidOperationException("work sent to the main thread failed", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call. Main thread only.</summary>
    internal void RunPending()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                LogFailure(e);
            }
        }
    }

    /// <summary>Reports work on the main thread that failed with nobody to catch it.</summary>
    internal static void LogFailure(Exception error)
    {
        Log.Error("unhandled error in main-thread continuation");
        Log.Exception(error);
    }
}
