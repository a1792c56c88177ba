namespace Oriel.Packages;

/// <summary>A bundle file of a package version: its name (the content hash + ".bundle"), size,
/// SHA-256, the tags of its assets and the bundles it needs loaded with it.</summary>
public sealed record ManifestBundle(string Name, long Size, string Sha256, IReadOnlyList<string> Tags, IReadOnlyList<string> Dependencies);
