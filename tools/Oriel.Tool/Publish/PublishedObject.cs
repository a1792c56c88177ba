using Oriel.Packages;
using Oriel.Release;

namespace Oriel.Tool;

/// <summary>
/// How a published file is served: its content type and its <c>Cache-Control</c>. The version file
/// and the current-version statement change at every release, so no cache may answer for them;
/// every other file's name carries its hash or its version and never changes, so caches may keep it
/// for good. Object storage serves what is set here on each object, and a CDN in front honours it.
/// </summary>
public sealed record PublishedObject(string ContentType, string CacheControl)
{
    public const string Changing = "no-cache";
    public const string Immutable = "public, max-age=31536000, immutable";

    public static PublishedObject For(string name)
    {
        if (name.EndsWith(".version", StringComparison.Ordinal))
            return new("text/plain; charset=utf-8", Changing);
        if (name.EndsWith(".current", StringComparison.Ordinal))
            return new("application/json", Changing);
        if (name.EndsWith(PackageFiles.BundleExtension, StringComparison.Ordinal))
            return new("application/octet-stream", Immutable);
        if (name.EndsWith(".hash", StringComparison.Ordinal))
            return new("text/plain; charset=utf-8", Immutable);
        // Manifests, signed metadata and root documents (root/N.json) are JSON named by version.
        if (name.EndsWith(".json", StringComparison.Ordinal) || name.EndsWith(".meta", StringComparison.Ordinal))
            return new("application/json", Immutable);
        throw new ArgumentException($"'{name}' is not a file a package folder publishes", nameof(name));
    }

    /// <summary>True for the files that change from release to release.</summary>
    public static bool IsChanging(string name) => For(name).CacheControl == Changing;

    /// <summary>The names a publish writes that a player reads to learn the current version.</summary>
    public static IEnumerable<string> PointerFiles(string package) =>
        [CurrentStatement.FileName(package), PackageFiles.VersionFileName(package)];
}
