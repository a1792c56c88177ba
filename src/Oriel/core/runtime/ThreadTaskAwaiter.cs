using System.Runtime.CompilerServices;

namespace Oriel.Core;

/// <summary>
/// Awaitable result of a <see cref="ThreadMgr"/> queue call: the awaiting code resumes after the
/// queued action has run, on the thread that ran it. Besides the slot index it carries the
/// claim's generation, so a continuation can never attach to a later claim of the same slot.
/// </summary>
public readonly struct ThreadTaskAwaiter : INotifyCompletion
{
    public readonly int Index;
    private readonly long _generation;

    internal ThreadTaskAwaiter(int index, long generation)
    {
        Index = index;
        _generation = generation;
    }

    /// <summary>Always false: an await always hands its continuation to the slot.</summary>
    public bool IsCompleted => false;

    public ThreadTaskAwaiter GetAwaiter() => this;

    public void OnCompleted(Action continuation) => ThreadMgr.StoreContinuation(Index, _generation, continuation);

    public void GetResult()
    {
    }
}
