using System.Collections;

namespace Oriel.Engine;

/// <summary>
/// A running <see cref="IEnumerator"/> on a component. Each frame it resumes unless it waits:
/// <c>yield return null</c> waits one frame; a wait object waits game or real seconds; a nested
/// enumerator is advanced every frame until it returns false; a task or another routine is
/// waited until it completes. An exception ends only this routine and is logged.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private RoutineWaitState? _wait;
    private Task? _task;
    private Routine? _inner;
    private readonly int _startFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
        _startFrame = World.InFrame ? Time.FrameCount : -1;
    }

    /// <summary>Started during the frame now running (its first step ran at the start).</summary>
    internal bool StartedThisFrame => _startFrame == Time.FrameCount;

    public Component Owner { get; }

    /// <summary>True once the routine finished, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Stop()
    {
        IsDone = true;
        _stack.Clear();
    }

    /// <summary>Advances the routine by one frame's worth. Main thread.</summary>
    internal void Step()
    {
        if (IsDone)
            return;
        if (!Owner.IsActiveAndEnabled)
        {
            Finish();
            return;
        }

        if (_wait is { } wait)
        {
            if (!wait.IsDue)
                return;
            _wait = null;
        }

        if (_task is not null)
        {
            if (!_task.IsCompleted)
                return;
            var awaited = _task;
            _task = null;
            if (awaited.IsFaulted)
            {
                // As an await would, the task's failure ends the routine that waited for it.
                Log.Error($"unhandled error in routine on {Owner}: a task it waited for failed");
                Log.Exception(awaited.Exception!.InnerExceptions.Count == 1 ? awaited.Exception.InnerException! : awaited.Exception);
                Finish();
                return;
            }
        }

        if (_inner is not null)
        {
            if (!_inner.IsDone)
                return;
            _inner = null;
        }

        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"unhandled error in routine on {Owner}");
                Log.Exception(e);
                Finish();
                return;
            }

            if (!more)
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    return;
                case IRoutineWait waitObject:
                    _wait = waitObject.Begin();
                    return;
                case Task task:
                    _task = task;
                    WakeWhenDone(task);
                    return;
                case Routine inner:
                    _inner = inner;
                    return;
                default:
                    return;
            }
        }

        Finish();
    }

    /// <summary>A host that runs its next frame early when work is posted (the headless one)
    /// then resumes the routine as soon as the task is done, not up to a frame later; a host
    /// paced by its display runs frames as before. The posted work does nothing itself.</summary>
    private static void WakeWhenDone(Task task)
    {
        if (task.IsCompleted || MainThread.Context is not { } context)
            return;
        task.ContinueWith(static (_, state) => ((MainThreadContext)state!).Post(static _ => { }, null), context, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Finish()
    {
        IsDone = true;
        _stack.Clear();
        Owner.ForgetRoutine(this);
    }
}
