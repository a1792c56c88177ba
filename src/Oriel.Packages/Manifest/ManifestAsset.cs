namespace Oriel.Packages;

/// <summary>An asset of a package version: its full path (its location), kind, the bundle that
/// holds it, its tags and the further bundles it needs.</summary>
public sealed record ManifestAsset(string Path, AssetKind Kind, string Bundle, IReadOnlyList<string> Tags, IReadOnlyList<string> Dependencies);
