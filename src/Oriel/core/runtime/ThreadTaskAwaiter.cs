using System.Runtime.CompilerServices;

namespace Oriel.Core;

/// <summary>
/// Awaitable result of a <see cref="ThreadMgr"/> queue call: the awaiting code resumes after the
/// queued action has run, on the thread that ran it. Besides the slot index it carries the
/// claim's generation, so a continuation can never attach to a later claim of the same slot, and
/// where its action runs, so a continuation stored too late still resumes on that side.
/// </summary>
public readonly struct ThreadTaskAwaiter : INotifyCompletion
{
    public readonly int Index;
    private readonly long _generation;
    private readonly bool _mainThread;

    internal ThreadTaskAwaiter(int index, long generation, bool mainThread)
    {
        Index = index;
        _generation = generation;
        _mainThread = mainThread;
    }

    /// <summary>Always false: an await always hands its continuation to the slot.</summary>
    public bool IsCompleted => false;

    public ThreadTaskAwaiter GetAwaiter() => this;

    public void OnCompleted(Action continuation) => ThreadMgr.StoreContinuation(Index, _generation, _mainThread, continuation);

    public void GetResult()
    {
    }
}
