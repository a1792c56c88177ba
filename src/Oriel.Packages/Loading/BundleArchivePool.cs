namespace Oriel.Packages;

/// <summary>The open bundle archives of a package, shared by the loads that read them. An archive
/// stays open while leased or while a loaded asset came from it; clean-up closes the rest. A
/// file is checked by SHA-256 before its first opening in a run (outside the pool's lock, so
/// other loads go on meanwhile). Any thread.</summary>
internal sealed class BundleArchivePool(string package, LocalBundles local)
{
    private readonly Dictionary<string, Pooled> _open = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public Lease Acquire(ManifestBundle bundle)
    {
        lock (_gate)
        {
            if (_open.TryGetValue(bundle.Name, out var pooled))
                return Lend(pooled);
        }

        var archive = Open(bundle);
        lock (_gate)
        {
            // Two loads may open the same bundle at once; the first one in is shared.
            if (_open.TryGetValue(bundle.Name, out var first))
            {
                archive.Dispose();
                return Lend(first);
            }

            var pooled = new Pooled(archive);
            _open.Add(bundle.Name, pooled);
            return Lend(pooled);
        }
    }

    /// <summary>Stops sharing the archive of a bundle found damaged; it closes once its last lease is given back.</summary>
    public void Discard(string bundleName)
    {
        lock (_gate)
        {
            if (!_open.Remove(bundleName, out var pooled))
                return;
            pooled.Discarded = true;
            if (pooled.Leases == 0)
                pooled.Archive.Dispose();
        }
    }

    /// <summary>Closes every archive without a lease whose bundle is not in <paramref name="keep"/>.</summary>
    public int CloseUnused(IReadOnlySet<string> keep)
    {
        lock (_gate)
        {
            var closing = _open.Where(p => p.Value.Leases == 0 && !keep.Contains(p.Key)).ToList();
            foreach (var (name, pooled) in closing)
            {
                _open.Remove(name);
                pooled.Archive.Dispose();
            }

            return closing.Count;
        }
    }

    public int OpenCount
    {
        get
        {
            lock (_gate)
                return _open.Count;
        }
    }

    private Lease Lend(Pooled pooled)
    {
        pooled.Leases++;
        return new Lease(this, pooled);
    }

    private BundleArchive Open(ManifestBundle bundle)
    {
        var found = local.Find(bundle)
            ?? throw (local.Unusable(bundle) ?? new FileNotFoundException($"bundle file {bundle.Name} not found on the device; download it first"));
        if (BundleCheck.Verify(package, bundle, found) is { } damage)
            throw new InvalidDataException(damage);
        try
        {
            if (found.Decryption is not { } decryption)
                return BundleArchive.OpenFile(found.Path);
            var stream = decryption.OpenBundle(new DecryptFileInfo(bundle.Name, found.Path, bundle.Sha256))
                ?? throw new InvalidOperationException($"the decryption service opened no stream for {bundle.Name}");
            return BundleArchive.Open(stream, found.Path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // The file was there when the package started; someone removed it since.
            throw new FileNotFoundException($"bundle file {bundle.Name} not found at '{found.Path}'", found.Path, e);
        }
    }

    private void Return(Pooled pooled)
    {
        lock (_gate)
        {
            pooled.Leases--;
            if (pooled.Discarded && pooled.Leases == 0)
                pooled.Archive.Dispose();
        }
    }

    internal sealed class Pooled(BundleArchive archive)
    {
        public BundleArchive Archive { get; } = archive;

        public int Leases { get; set; }

        /// <summary>No longer shared: closed when the last lease comes back.</summary>
        public bool Discarded { get; set; }
    }

    /// <summary>Use of an open archive; dispose to give it back.</summary>
    internal sealed class Lease : IDisposable
    {
        private readonly BundleArchivePool _pool;
        private readonly Pooled _pooled;
        private bool _returned;

        internal Lease(BundleArchivePool pool, Pooled pooled)
        {
            _pool = pool;
            _pooled = pooled;
        }

        public BundleArchive Archive => _pooled.Archive;

        public void Dispose()
        {
            if (_returned)
                return;
            _returned = true;
            _pool.Return(_pooled);
        }
    }
}
