namespace Oriel.Release;

/// <summary>
/// The player's side of the trust chain. It starts from a root document built into the player
/// (and the newer roots it accepted since, each signed by the one before), checks every current
/// statement and package metadata against the release keys of the newest root, and keeps per
/// package the highest release it accepted (<see cref="ReleaseMemory"/>), so it refuses
/// rollbacks, replays of an old version under a new name, other contents under a known version,
/// expired documents and unknown keys. New roots are fetched only when a document names one, or
/// is signed by a key the current root does not know: no extra request in the common case.
/// </summary>
public sealed class ReleaseChain : IReleaseVerifier
{
    /// <summary>How many roots one check walks forward at most.</summary>
    private const int MaxRootSteps = 32;

    private readonly string _folder;
    private readonly TimeProvider _clock;
    private readonly Action<string> _info;
    private readonly Action<string> _warn;
    private readonly SemaphoreSlim _rootGate = new(1, 1);
    private readonly Dictionary<string, ReleaseMemory> _memories = new(StringComparer.Ordinal);
    private RootDocument _root;

    /// <param name="trustedRoot">The root document the player carries (a signed envelope).</param>
    /// <param name="stateFolder">Where the player keeps what it accepted (created 0700).</param>
    /// <param name="clock">The time expiries are judged by; the system's clock when null.</param>
    /// <param name="info">Where information lines go; nowhere when null.</param>
    /// <param name="warn">Where warnings go; nowhere when null.</param>
    public ReleaseChain(ReadOnlySpan<byte> trustedRoot, string stateFolder, TimeProvider? clock = null, Action<string>? info = null, Action<string>? warn = null)
    {
        _folder = stateFolder;
        _clock = clock ?? TimeProvider.System;
        _info = info ?? (_ => { });
        _warn = warn ?? (_ => { });
        _root = RootDocument.SelfSigned(SignedEnvelope.Parse(trustedRoot, "the trusted root document"), "the trusted root document");
        TrustFolder.CreateFolder(_folder);
        LoadAcceptedRoots();
    }

    /// <summary>
    /// Reads what the player remembers of each package and checks the metadata it keeps, off the
    /// network, so the first check of a launch finds the memory loaded and its code run once (a
    /// player calls it while its opening plays). Gives the packages whose memory holds metadata that
    /// checks; one that does not is left for that check, which then says why.
    /// </summary>
    public IReadOnlyList<string> Preload()
    {
        var ready = new List<string>();
        foreach (var file in Directory.EnumerateFiles(_folder, "*.json"))
        {
            var package = Path.GetFileNameWithoutExtension(file);
            if (!TrustNames.IsName(package) || Memory(package).Metadata is not { } kept)
                continue;
            try
            {
                var envelope = SignedEnvelope.Parse(kept, package + ".meta");
                if (envelope.PayloadSignedBy(Root.Releases.Keys, Root.Releases.Threshold, out _) is { } payload && PackageMetadata.Parse(payload, package + ".meta").Package == package)
                    ready.Add(package);
            }
            catch (InvalidDataException)
            {
                // Not ready: the launch's check reads the servers' metadata instead, or says why it cannot.
            }
        }

        return ready;
    }

    /// <summary>The newest root this chain trusts.</summary>
    public RootDocument Root => Volatile.Read(ref _root);

    public async Task<VerifiedRelease> CurrentAsync(string package, RemoteRead read, CancellationToken cancel)
    {
        var memory = Memory(package);
        var file = CurrentStatement.FileName(package);
        var what = $"the current-version statement of {package} ({file})";
        var bytes = await read(file, CurrentStatement.MaxBytes, true, cancel).ConfigureAwait(false)
            ?? throw new ReleaseRefusedException($"the servers have no {what}; a version that is not signed is not used");
        var (statement, _) = await ReadSigned(bytes, CurrentStatement.Type, what, CurrentStatement.Parse, s => s.RootVersion, read, cancel).ConfigureAwait(false);
        if (statement.Package != package)
            throw new ReleaseRefusedException($"{what} is of package {statement.Package}");
        CheckFresh(statement.Expires, what);
        CheckRelease(memory, package, statement.Version, statement.Release, what);

        var named = statement.Metadata;
        if (named.Name != PackageMetadata.FileName(package, statement.Version))
            throw new ReleaseRefusedException($"{what} names the metadata file {named.Name}, not that of {statement.Version}");
        byte[] metadata;
        if (memory.Metadata is { } kept && named.Matches(kept))
        {
            metadata = kept;
        }
        else
        {
            metadata = await read(named.Name, named.Size, false, cancel).ConfigureAwait(false)
                ?? throw new ReleaseRefusedException($"the servers have no {named.Name}, which {what} names");
            if (!named.Matches(metadata))
                throw new ReleaseRefusedException($"{named.Name} from the servers does not match the size and SHA-256 that {what} gives (a metadata file of another release?)");
        }

        var release = await VerifyMetadata(package, metadata, named.Name, read, cancel).ConfigureAwait(false);
        if (release.Metadata.Version != statement.Version || release.Metadata.Release != statement.Release)
            throw new ReleaseRefusedException($"{what} names {statement.Version} release {statement.Release}, but its metadata is of {release.Metadata.Version} release {release.Metadata.Release}");
        return release;
    }

    public async Task<VerifiedRelease> VersionAsync(string package, string version, RemoteRead read, CancellationToken cancel)
    {
        if (!TrustNames.IsName(version))
            throw new ReleaseRefusedException($"'{version}' is not a version");
        var file = PackageMetadata.FileName(package, version);
        var bytes = await read(file, PackageMetadata.MaxBytes, false, cancel).ConfigureAwait(false)
            ?? throw new ReleaseRefusedException($"the servers have no signed metadata of {package} {version} ({file}); a version that is not signed is not used");
        var release = await VerifyMetadata(package, bytes, file, read, cancel).ConfigureAwait(false);
        if (release.Metadata.Version != version)
            throw new ReleaseRefusedException($"{file} is the metadata of {release.Metadata.Version}, not of {version}");
        return release;
    }

    public void Accept(VerifiedRelease release)
    {
        var memory = Memory(release.Metadata.Package);
        lock (memory)
            memory.Record(release);
    }

    private async Task<VerifiedRelease> VerifyMetadata(string package, byte[] bytes, string file, RemoteRead read, CancellationToken cancel)
    {
        var what = $"the metadata of {package} ({file})";
        var (metadata, signers) = await ReadSigned(bytes, PackageMetadata.Type, what, PackageMetadata.Parse, m => m.RootVersion, read, cancel).ConfigureAwait(false);
        if (metadata.Package != package)
            throw new ReleaseRefusedException($"{what} is of package {metadata.Package}");
        CheckFresh(metadata.Expires, what);
        var memory = Memory(package);
        CheckRelease(memory, package, metadata.Version, metadata.Release, what);
        if (memory.ManifestOf(metadata.Version) is { } known && known != metadata.Manifest.Sha256)
            throw new ReleaseRefusedException($"{what} gives version {metadata.Version} other contents than the player accepted under that version before (manifest {metadata.Manifest.Sha256[..12]}, not {known[..12]}); a published version never changes");
        if (metadata.Manifest.Name != $"{package}_{metadata.Version}.json" || metadata.HashFile.Name != $"{package}_{metadata.Version}.hash")
            throw new ReleaseRefusedException($"{what} names a manifest or hash file of another version");
        return new VerifiedRelease(metadata, Root.Version, signers) { File = bytes };
    }

    /// <summary>Refuses a release lower than the highest accepted (a rollback, or an old version
    /// republished under a new name), and another version under the same release number.</summary>
    private static void CheckRelease(ReleaseMemory memory, string package, string version, long release, string what)
    {
        lock (memory)
        {
            if (release < memory.Release)
                throw new ReleaseRefusedException($"{what} names release {release} ({version}), older than release {memory.Release} ({memory.Version}) that this player already accepted of {package}; a rollback is refused");
            if (release == memory.Release && version != memory.Version)
                throw new ReleaseRefusedException($"{what} names {version} as release {release}, which this player accepted as {memory.Version}");
        }
    }

    private void CheckFresh(DateTimeOffset expires, string what)
    {
        var now = _clock.GetUtcNow();
        if (expires <= now)
            throw new ReleaseRefusedException($"{what} expired at {TrustJson.Time(expires)} (now {TrustJson.Time(now)}); the servers must serve a newly signed one");
    }

    /// <summary>
    /// The document in <paramref name="bytes"/> once release keys of the newest root have signed it:
    /// the signature is checked before the payload is read. A signature no key of the current root
    /// makes, or a document that names a newer root, makes the chain look for newer roots first;
    /// a document naming a newer root is checked again under it, so a key the newer root dropped
    /// no longer passes.
    /// </summary>
    private async Task<(T Document, IReadOnlyList<string> Signers)> ReadSigned<T>(byte[] bytes, string type, string what, Func<byte[], string, T> parse, Func<T, int> rootOf, RemoteRead read, CancellationToken cancel)
    {
        try
        {
            // An expired root may have been renewed: the newer one decides.
            if (Root.Expires <= _clock.GetUtcNow())
                await AdvanceRoot(read, null, cancel).ConfigureAwait(false);
            var envelope = SignedEnvelope.Parse(bytes, what);
            if (envelope.Type != type)
                throw new ReleaseRefusedException($"{what} is a {envelope.Type} document, not a {type} document");
            var payload = SignedByRelease(envelope, out var signers);
            if (payload is null && await AdvanceRoot(read, null, cancel).ConfigureAwait(false))
                payload = SignedByRelease(envelope, out signers);
            if (payload is null)
                throw Unknown(envelope, what);

            var document = parse(payload, what);
            var named = rootOf(document);
            if (named > Root.Version)
            {
                await AdvanceRoot(read, named, cancel).ConfigureAwait(false);
                if (Root.Version < named)
                    throw new ReleaseRefusedException($"{what} is signed under root {named}, but the servers have roots only up to {Root.Version}");
                payload = SignedByRelease(envelope, out signers) ?? throw Unknown(envelope, what);
                document = parse(payload, what);
            }

            CheckFresh(Root.Expires, $"root {Root.Version}");
            return (document, signers);
        }
        catch (InvalidDataException e)
        {
            throw new ReleaseRefusedException(e.Message, e);
        }
    }

    private byte[]? SignedByRelease(SignedEnvelope envelope, out IReadOnlyList<string> signers)
    {
        var root = Root;
        return envelope.PayloadSignedBy(root.Releases.Keys, root.Releases.Threshold, out signers);
    }

    private ReleaseRefusedException Unknown(SignedEnvelope envelope, string what) =>
        new($"{what} is not signed by the release keys of root {Root.Version} ({Root.Releases}): its signatures are by {string.Join(", ", envelope.Signatures.Select(s => "key " + s.KeyId[..12]))}, a key this player does not trust");

    /// <summary>Takes the roots after the current one from the servers, each checked against the one
    /// before, up to <paramref name="target"/> (or as far as the servers have them). True when it moved.</summary>
    private async Task<bool> AdvanceRoot(RemoteRead read, int? target, CancellationToken cancel)
    {
        await _rootGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var moved = false;
            for (var step = 0; step < MaxRootSteps && !(Root.Version >= target); step++)
            {
                var version = Root.Version + 1;
                var file = RootFile(version);
                var bytes = await read(file, RootDocument.MaxBytes, false, cancel).ConfigureAwait(false);
                if (bytes is null)
                    break;
                var next = Root.Next(SignedEnvelope.Parse(bytes, file), file);
                TrustFolder.Replace(Path.Combine(_folder, file), bytes);
                Volatile.Write(ref _root, next);
                moved = true;
                _info($"trust: accepted root {next.Version} (release keys {next.Releases}, root keys {next.Roots}, expires {TrustJson.Time(next.Expires)})");
            }

            return moved;
        }
        finally
        {
            _rootGate.Release();
        }
    }

    /// <summary>Roots accepted on earlier launches, checked link by link from the built-in one again.</summary>
    private void LoadAcceptedRoots()
    {
        for (var version = _root.Version + 1; ; version++)
        {
            var file = Path.Combine(_folder, RootFile(version));
            if (!File.Exists(file))
                return;
            try
            {
                _root = _root.Next(SignedEnvelope.Parse(File.ReadAllBytes(file), file), file);
            }
            catch (Exception e) when (e is InvalidDataException or ReleaseRefusedException)
            {
                _warn($"trust: the root accepted earlier as '{file}' does not follow root {_root.Version} ({e.Message}); it is not used");
                return;
            }
        }
    }

    private ReleaseMemory Memory(string package)
    {
        if (!TrustNames.IsName(package))
            throw new ArgumentException($"'{package}' is not a package name", nameof(package));
        lock (_memories)
        {
            if (!_memories.TryGetValue(package, out var memory))
                _memories[package] = memory = ReleaseMemory.Load(_folder, package, _warn);
            return memory;
        }
    }

    /// <summary>Where root documents lie, in a package folder of the servers and in the trust folder.</summary>
    public static string RootFile(int version) => $"root/{version}.json";
}
