using System.Text;

namespace Oriel.Release.Tests;

/// <summary>
/// A publisher's keys and a package folder of the servers held in memory, as the tool writes it:
/// root documents, the metadata of each version and the current statement of "Main"; and a
/// player's trust folder on disk with a clock the test moves. <see cref="Read"/> is how the chain
/// reads the servers, and <see cref="Reads"/> what it asked for.
/// </summary>
internal sealed class TrustSite : IDisposable
{
    public const string Package = "Main";

    private readonly List<SigningKey> _keys = new();

    public TrustSite()
    {
        RootKey = Key();
        ReleaseKey = Key();
        Root = new RootDocument(1, Now.AddDays(365), new KeySet(1, [RootKey.Public]), new KeySet(1, [ReleaseKey.Public]));
        Root1 = Sign(RootDocument.Type, Root.ToPayload(), RootKey);
        Files["root/1.json"] = Root1;
    }

    public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public SigningKey RootKey { get; private set; }

    public SigningKey ReleaseKey { get; private set; }

    /// <summary>The newest root issued.</summary>
    public RootDocument Root { get; private set; }

    /// <summary>Root 1 as the player carries it.</summary>
    public byte[] Root1 { get; }

    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public List<string> Reads { get; } = new();

    public string StateFolder { get; } = Path.Combine(Path.GetTempPath(), "oriel-trust-" + Guid.NewGuid().ToString("N"));

    public List<string> Warnings { get; } = new();

    public ReleaseChain Chain() => new(Root1, StateFolder, new Clock(this), warn: Warnings.Add);

    public RemoteRead Read => (name, maxBytes, _, _) =>
    {
        Reads.Add(name);
        if (!Files.TryGetValue(name, out var bytes))
            return Task.FromResult<byte[]?>(null);
        return bytes.Length <= maxBytes ? Task.FromResult<byte[]?>(bytes) : throw new IOException($"{name} is larger than the {maxBytes} bytes asked for");
    };

    public SigningKey Key()
    {
        var key = SigningKey.Create();
        _keys.Add(key);
        return key;
    }

    public static byte[] Sign(string type, byte[] payload, params SigningKey[] keys) => SignedEnvelope.Sign(type, payload, keys).ToBytes();

    public static byte[] ManifestOf(string version) => Encoding.UTF8.GetBytes($$"""{"version":"{{version}}"}""");

    /// <summary>Signs the metadata of a version (its manifest the text of <see cref="ManifestOf"/>
    /// unless given, one bundle) and stores it; returns it and its file.</summary>
    public (PackageMetadata Metadata, byte[] File) Metadata(string version, long release, SigningKey? key = null, TimeSpan? lifetime = null, byte[]? manifest = null, string package = Package)
    {
        var bundle = Encoding.UTF8.GetBytes("bundle of " + version);
        var metadata = new PackageMetadata(package, version, release, Now + (lifetime ?? TimeSpan.FromDays(365)), Root.Version,
            SignedFile.Of($"{package}_{version}.json", manifest ?? ManifestOf(version)), SignedFile.Of($"{package}_{version}.hash", "h"u8),
            [SignedFile.Of(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bundle)) + ".bundle", bundle)]);
        var file = Sign(PackageMetadata.Type, metadata.ToPayload(), key ?? ReleaseKey);
        Files[PackageMetadata.FileName(package, version)] = file;
        return (metadata, file);
    }

    /// <summary>Publishes a version as the tool does: its metadata, then the current statement naming it.</summary>
    public PackageMetadata Publish(string version, long release, SigningKey? key = null, TimeSpan? currentLifetime = null, TimeSpan? metadataLifetime = null)
    {
        var (metadata, file) = Metadata(version, release, key, metadataLifetime);
        Current(metadata, file, key, currentLifetime);
        return metadata;
    }

    public void Current(PackageMetadata metadata, byte[] file, SigningKey? key = null, TimeSpan? lifetime = null, string package = Package)
    {
        var statement = new CurrentStatement(package, metadata.Version, metadata.Release, Now + (lifetime ?? TimeSpan.FromDays(7)), Root.Version,
            SignedFile.Of(PackageMetadata.FileName(metadata.Package, metadata.Version), file));
        Files[CurrentStatement.FileName(Package)] = Sign(CurrentStatement.Type, statement.ToPayload(), key ?? ReleaseKey);
    }

    /// <summary>Issues the next root, signed by the current root key (and the new one when it changes), and serves it.</summary>
    public RootDocument Rotate(bool releaseKey = true, bool rootKey = false, SigningKey[]? signers = null)
    {
        var newRoot = rootKey ? Key() : null;
        var newRelease = releaseKey ? Key() : null;
        var next = new RootDocument(Root.Version + 1, Now.AddDays(365),
            newRoot is null ? Root.Roots : new KeySet(1, [newRoot.Public]),
            newRelease is null ? Root.Releases : new KeySet(1, [newRelease.Public]));
        Files[ReleaseChain.RootFile(next.Version)] = Sign(RootDocument.Type, next.ToPayload(), signers ?? (newRoot is null ? [RootKey] : [RootKey, newRoot]));
        (Root, RootKey, ReleaseKey) = (next, newRoot ?? RootKey, newRelease ?? ReleaseKey);
        return next;
    }

    public VerifiedRelease Current(ReleaseChain chain) => chain.CurrentAsync(Package, Read, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>The chain's refusal of the current release, its message.</summary>
    public string Refusal(ReleaseChain chain) => Assert.Throws<ReleaseRefusedException>(() => Current(chain)).Message;

    public void Dispose()
    {
        foreach (var key in _keys)
            key.Dispose();
        if (Directory.Exists(StateFolder))
            Directory.Delete(StateFolder, recursive: true);
    }

    private sealed class Clock(TrustSite site) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => site.Now;
    }
}
