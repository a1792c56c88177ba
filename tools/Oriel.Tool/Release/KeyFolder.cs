using Oriel.Release;

namespace Oriel.Tool;

/// <summary>
/// A publisher's keys folder (<c>.dev-keys/</c> in development):
/// <list type="bullet">
/// <item><c>root.key</c>: the root key (PEM PKCS #8, 0600). It signs root documents only; a studio
/// keeps it offline and brings it out to rotate or renew.</item>
/// <item><c>release.key</c>: the release key (0600). It signs package metadata and current-version
/// statements, on every publish and on the schedule of <c>sign</c>.</item>
/// <item><c>root/N.json</c>: the root documents 1, 2, …, each signed by the root key of the one
/// before and by its own; players walk this chain from the root built into them.</item>
/// </list>
/// Key material is never printed; messages name keys by their ids.
/// </summary>
public sealed class KeyFolder(string path)
{
    public const string RootKeyFile = "root.key";
    public const string ReleaseKeyFile = "release.key";

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    private string RootKeyPath => System.IO.Path.Combine(Path, RootKeyFile);

    private string ReleaseKeyPath => System.IO.Path.Combine(Path, ReleaseKeyFile);

    private string RootPath(int version) => System.IO.Path.Combine(Path, ReleaseChain.RootFile(version));

    /// <summary>The root documents from 1 up, each checked against the one before: the chain a player walks.</summary>
    /// <exception cref="InvalidDataException">There is no root document, or a link does not hold.</exception>
    public IReadOnlyList<(RootDocument Document, byte[] File)> Roots()
    {
        var first = RootPath(1);
        if (!File.Exists(first))
            throw new InvalidDataException($"'{Path}' holds no root document ({ReleaseChain.RootFile(1)}); make the keys with 'keys init --out {Path}'");
        try
        {
            var bytes = File.ReadAllBytes(first);
            var chain = new List<(RootDocument, byte[])> { (RootDocument.SelfSigned(SignedEnvelope.Parse(bytes, first), first), bytes) };
            for (var version = 2; File.Exists(RootPath(version)); version++)
            {
                bytes = File.ReadAllBytes(RootPath(version));
                chain.Add((chain[^1].Item1.Next(SignedEnvelope.Parse(bytes, RootPath(version)), RootPath(version)), bytes));
            }

            return chain;
        }
        catch (ReleaseRefusedException e)
        {
            throw new InvalidDataException($"the root documents in '{Path}' do not form a chain: {e.Message}", e);
        }
    }

    public RootDocument Latest => Roots()[^1].Document;

    /// <summary>Makes the root key, the release key and root 1, unless the folder has them; then
    /// checks that they go together. Returns what it did.</summary>
    public string Init(TimeSpan expires)
    {
        if (!File.Exists(RootPath(1)))
        {
            foreach (var file in new[] { RootKeyPath, ReleaseKeyPath })
            {
                // A lone key may be one players trust; a new root beside it would not be.
                if (File.Exists(file))
                    throw new InvalidOperationException($"'{file}' exists without root 1 ({RootPath(1)}); restore the root documents or remove the keys to start over");
            }

            using var rootKey = SigningKey.Create();
            using var releaseKey = SigningKey.Create();
            var root = new RootDocument(1, Expiry(expires), new KeySet(1, [rootKey.Public]), new KeySet(1, [releaseKey.Public]));
            rootKey.Save(RootKeyPath);
            releaseKey.Save(ReleaseKeyPath);
            Oriel.Engine.AtomicFile.WriteAllBytes(RootPath(1), SignedEnvelope.Sign(RootDocument.Type, root.ToPayload(), rootKey).ToBytes());
            return $"made the root key {RootKeyPath} and the release key {ReleaseKeyPath} (keep both secret; the root key offline) and root 1 " +
                   $"(root {rootKey.Public}, release {releaseKey.Public}, expires {Time(root.Expires)})";
        }

        var latest = Latest;
        using (ReleaseKey())
            return $"kept the keys in {Path}: root {latest.Version} (root keys {latest.Roots}, release keys {latest.Releases}, expires {Time(latest.Expires)})";
    }

    /// <summary>The release key, after checking that the newest root names it.</summary>
    public SigningKey ReleaseKey()
    {
        if (!File.Exists(ReleaseKeyPath))
            throw new InvalidOperationException($"'{Path}' has no release key ({ReleaseKeyFile})");
        var key = SigningKey.Load(ReleaseKeyPath);
        var latest = Latest;
        if (latest.Releases.Keys.All(k => k.KeyId != key.Public.KeyId))
        {
            key.Dispose();
            throw new InvalidOperationException($"{ReleaseKeyPath} ({key.Public}) is not a release key of root {latest.Version} ({latest.Releases}); rotate again with 'keys rotate-release'");
        }

        return key;
    }

    /// <summary>
    /// Issues root N+1, signed by the root key of root N and by its own: with a new release key
    /// (<paramref name="newReleaseKey"/>: the old one is then no longer trusted), a new root key,
    /// or the same keys and a later expiry. The new keys replace the old files before the new root
    /// is written, so a run that stops half-way leaves keys no root names yet, and a second run
    /// mends it.
    /// </summary>
    public RootDocument Next(bool newReleaseKey, bool newRootKey, TimeSpan expires)
    {
        if (!File.Exists(RootKeyPath))
            throw new InvalidOperationException($"'{Path}' has no root key ({RootKeyFile}); bring the offline root key here to issue a new root");
        var latest = Latest;
        using var oldRoot = SigningKey.Load(RootKeyPath);
        if (latest.Roots.Keys.All(k => k.KeyId != oldRoot.Public.KeyId))
            throw new InvalidOperationException($"{RootKeyPath} ({oldRoot.Public}) is not a root key of root {latest.Version} ({latest.Roots})");
        using var rootKey = newRootKey ? SigningKey.Create() : null;
        using var releaseKey = newReleaseKey ? SigningKey.Create() : null;
        var next = new RootDocument(
            latest.Version + 1,
            Expiry(expires),
            rootKey is null ? latest.Roots : new KeySet(1, [rootKey.Public]),
            releaseKey is null ? latest.Releases : new KeySet(1, [releaseKey.Public]));
        var signers = rootKey is null ? new[] { oldRoot } : [oldRoot, rootKey];
        var document = SignedEnvelope.Sign(RootDocument.Type, next.ToPayload(), signers).ToBytes();
        if (releaseKey is not null)
            Replace(releaseKey, ReleaseKeyPath);
        if (rootKey is not null)
            Replace(rootKey, RootKeyPath);
        Oriel.Engine.AtomicFile.WriteAllBytes(RootPath(next.Version), document);
        return next;
    }

    public static string Time(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", System.Globalization.CultureInfo.InvariantCulture);

    private static DateTimeOffset Expiry(TimeSpan expires) => DateTimeOffset.FromUnixTimeSeconds((DateTimeOffset.UtcNow + expires).ToUnixTimeSeconds());

    /// <summary>Puts a new key in place of the old file (the old key is gone afterwards, as a leaked key must be).</summary>
    private static void Replace(SigningKey key, string file)
    {
        var fresh = file + ".new";
        File.Delete(fresh);
        key.Save(fresh);
        File.Move(fresh, file, overwrite: true);
    }
}
