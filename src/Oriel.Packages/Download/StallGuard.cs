namespace Oriel.Packages;

/// <summary>Cancels a transfer that makes no progress for a while; each bit of progress
/// restarts the wait. Tells a stall apart from the caller's own cancellation.</summary>
internal sealed class StallGuard : IDisposable
{
    private readonly CancellationTokenSource _source;
    private readonly CancellationToken _outer;

    public StallGuard(TimeSpan limit, CancellationToken outer)
    {
        Limit = limit;
        _outer = outer;
        _source = CancellationTokenSource.CreateLinkedTokenSource(outer);
        _source.CancelAfter(limit);
    }

    public TimeSpan Limit { get; }

    public CancellationToken Token => _source.Token;

    /// <summary>True when the guard, not the caller, cancelled.</summary>
    public bool Stalled => _source.IsCancellationRequested && !_outer.IsCancellationRequested;

    public void Progressed() => _source.CancelAfter(Limit);

    public Exception StallError(string url) => new TimeoutException($"no progress for {Limit.TotalSeconds:0.###} s from {url}");

    public void Dispose() => _source.Dispose();
}
