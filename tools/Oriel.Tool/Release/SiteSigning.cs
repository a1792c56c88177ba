using Oriel.Release;

namespace Oriel.Tool;

/// <summary>
/// Signs the versions of one package folder of a site: the metadata of a version
/// (<c>&lt;Package&gt;_&lt;Version&gt;.meta</c>, written once), the current-version statement
/// (<c>&lt;Package&gt;.current</c>, signed again on a schedule) and the root documents players walk
/// (<c>root/N.json</c>). The statement already on the site is read only once it checks against
/// the keys' roots, so a site signed with other keys is never published over by mistake.
/// </summary>
internal sealed class SiteSigning(KeyFolder keys, string folder, string package)
{
    public static readonly TimeSpan DefaultCurrentLifetime = TimeSpan.FromDays(7);
    public static readonly TimeSpan DefaultMetadataLifetime = TimeSpan.FromDays(365);

    private string CurrentPath => Path.Combine(folder, CurrentStatement.FileName(package));

    /// <summary>The site's current statement, checked against any root of the keys (it may be
    /// signed by a release key rotated out since); null when the site has none.</summary>
    public CurrentStatement? ReadCurrent()
    {
        if (!File.Exists(CurrentPath))
            return null;
        var envelope = SignedEnvelope.Parse(File.ReadAllBytes(CurrentPath), CurrentPath);
        foreach (var (root, _) in keys.Roots().Reverse())
        {
            if (envelope.Type == CurrentStatement.Type && envelope.PayloadSignedBy(root.Releases.Keys, root.Releases.Threshold, out _) is { } payload)
                return CurrentStatement.Parse(payload, CurrentPath);
        }

        throw new InvalidOperationException($"'{CurrentPath}' is not signed by a release key of the roots in '{keys.Path}': this site belongs to other keys");
    }

    /// <summary>Writes the signed metadata of a version whose files are on the site already, as
    /// release <paramref name="release"/>; returns it with the metadata file's bytes.</summary>
    public (PackageMetadata Metadata, byte[] File) SignVersion(SigningKey key, string version, long release, byte[] manifest, byte[] hashFile, IEnumerable<SignedFile> bundles, TimeSpan lifetime)
    {
        var metadata = new PackageMetadata(package, version, release, Expiry(lifetime), keys.Latest.Version,
            SignedFile.Of($"{package}_{version}.json", manifest), SignedFile.Of($"{package}_{version}.hash", hashFile), bundles.ToList());
        var bytes = SignedEnvelope.Sign(PackageMetadata.Type, metadata.ToPayload(), key).ToBytes();
        Oriel.Engine.AtomicFile.WriteAllBytes(Path.Combine(folder, PackageMetadata.FileName(package, version)), bytes);
        return (metadata, bytes);
    }

    /// <summary>The signed metadata of a version on the site (checked against any root of the keys), or null.</summary>
    public (PackageMetadata Metadata, byte[] File, bool ByLatestRoot)? ReadMetadata(string version)
    {
        var file = Path.Combine(folder, PackageMetadata.FileName(package, version));
        if (!File.Exists(file))
            return null;
        var bytes = File.ReadAllBytes(file);
        var envelope = SignedEnvelope.Parse(bytes, file);
        var roots = keys.Roots();
        foreach (var (root, _) in roots.Reverse())
        {
            if (envelope.Type == PackageMetadata.Type && envelope.PayloadSignedBy(root.Releases.Keys, root.Releases.Threshold, out _) is { } payload)
                return (PackageMetadata.Parse(payload, file), bytes, root.Version == roots[^1].Document.Version);
        }

        throw new InvalidOperationException($"'{file}' is not signed by a release key of the roots in '{keys.Path}'");
    }

    /// <summary>Copies the root documents the site lacks, then writes the current statement for
    /// the version whose metadata is <paramref name="metadataFile"/>: players that read it find every
    /// file it names in place.</summary>
    public CurrentStatement SignCurrent(SigningKey key, PackageMetadata metadata, byte[] metadataFile, TimeSpan lifetime)
    {
        foreach (var (root, file) in keys.Roots())
        {
            var target = Path.Combine(folder, ReleaseChain.RootFile(root.Version));
            if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(file))
                Oriel.Engine.AtomicFile.WriteAllBytes(target, file);
        }

        var statement = new CurrentStatement(package, metadata.Version, metadata.Release, Expiry(lifetime), keys.Latest.Version,
            SignedFile.Of(PackageMetadata.FileName(package, metadata.Version), metadataFile));
        Oriel.Engine.AtomicFile.WriteAllBytes(CurrentPath, SignedEnvelope.Sign(CurrentStatement.Type, statement.ToPayload(), key).ToBytes());
        return statement;
    }

    private static DateTimeOffset Expiry(TimeSpan lifetime) => DateTimeOffset.FromUnixTimeSeconds((DateTimeOffset.UtcNow + lifetime).ToUnixTimeSeconds());
}
