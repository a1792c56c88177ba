namespace Oriel.Tool;

/// <summary>An object-storage target written <c>s3://bucket/prefix</c>; the prefix may be empty.</summary>
public sealed record S3Address(string Bucket, string Prefix)
{
    public const string Scheme = "s3://";

    public static bool IsS3(string site) => site.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase);

    public static S3Address Parse(string site)
    {
        var rest = site[Scheme.Length..];
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        var bucket = slash < 0 ? rest : rest[..slash];
        var prefix = slash < 0 ? "" : rest[(slash + 1)..].Trim('/');
        // Bucket names are lowercase letters, digits, '.' and '-', 3 to 63 long.
        if (bucket.Length is < 3 or > 63 || !bucket.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '.' or '-'))
            throw new UsageException($"'{site}' does not name a bucket: write s3://bucket/prefix");
        if (prefix.Length > 0 && !Oriel.Packages.PackageFiles.IsValidAssetPath(prefix))
            throw new UsageException($"the prefix of '{site}' must be '/'-separated, without empty, '.' or '..' parts");
        return new S3Address(bucket, prefix);
    }

    /// <summary>The key prefix of a package folder: the target's prefix, then <paramref name="path"/>.</summary>
    public string KeyPrefix(string path) =>
        string.Join('/', new[] { Prefix, path }.Where(p => p.Length > 0)) is { Length: > 0 } joined ? joined + "/" : "";

    public override string ToString() => Scheme + Bucket + (Prefix.Length > 0 ? "/" + Prefix : "");
}
