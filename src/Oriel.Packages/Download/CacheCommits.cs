using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>
/// Moves checked parts into the cache, each only after it is on the disk: after a power cut, a
/// name in bundles/ never stands for data that was still only in memory. The parts that are
/// waiting go as one batch: their write-back is started together, they are flushed in parallel
/// and then moved, so the disk's work overlaps the transfers that go on, and one journal commit
/// serves many files instead of one flush holding up each file's download slot.
/// </summary>
internal sealed class CacheCommits(PackageCache cache, Action<string> flush, int parallel, Action<ManifestBundle, string> moved, Action<Exception> failed)
{
    private readonly List<Part> _waiting = [];
    private Task _flusher = Task.CompletedTask;

    /// <summary>Queues a checked part; <paramref name="held"/> (the file's lock) is released once
    /// the part is in the cache or has failed.</summary>
    public void Add(ManifestBundle bundle, string part, IDisposable held)
    {
        lock (_waiting)
        {
            _waiting.Add(new Part(bundle, part, held));
            if (_flusher.IsCompleted)
                _flusher = Task.Factory.StartNew(FlushBatches, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    /// <summary>Completes when every part added so far is in the cache or has failed.</summary>
    public async Task WhenDoneAsync()
    {
        while (true)
        {
            Task flusher;
            lock (_waiting)
            {
                if (_flusher.IsCompleted && _waiting.Count == 0)
                    return;
                flusher = _flusher;
            }

            await flusher.ConfigureAwait(false);
        }
    }

    private void FlushBatches()
    {
        while (true)
        {
            Part[] batch;
            lock (_waiting)
            {
                if (_waiting.Count == 0)
                    return; // the next Add starts a new flusher, since this one is about to complete
                batch = [.. _waiting];
                _waiting.Clear();
            }

            Commit(batch);
        }
    }

    private void Commit(Part[] batch)
    {
        foreach (var part in batch)
            DiskFlush.StartWriteBack(part.Path);
        var flushed = new Exception?[batch.Length];
        Parallel.For(0, batch.Length, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            try
            {
                flush(batch[i].Path);
            }
            catch (Exception e)
            {
                flushed[i] = e;
            }
        });

        for (var i = 0; i < batch.Length; i++)
        {
            var (bundle, path, held) = batch[i];
            try
            {
                if (flushed[i] is { } error)
                    throw new IOException($"{bundle.Name} could not be flushed to the disk; the checked part stays to be flushed next time: {error.Message}", error);
                PrivateFiles.CreateFolder(cache.BundlesFolder);
                var final = cache.BundleFile(bundle.Name);
                File.Move(path, final, overwrite: true);
                moved(bundle, final);
            }
            catch (Exception e)
            {
                failed(e);
            }
            finally
            {
                held.Dispose();
            }
        }
    }

    private readonly record struct Part(ManifestBundle Bundle, string Path, IDisposable Held);
}
