namespace Oriel.Packages;

/// <summary>One lock per bundle file of a package, so two downloaders that need the same file
/// fetch it once: the second waits, then finds it in the cache.</summary>
internal sealed class BundleLocks
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim> _locks = new(StringComparer.Ordinal);

    public async Task<IDisposable> AcquireAsync(string bundleName, CancellationToken cancel)
    {
        var gate = _locks.GetOrAdd(bundleName, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        return new Releaser(gate);
    }

    private sealed class Releaser(SemaphoreSlim gate) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
                gate.Release();
        }
    }
}
