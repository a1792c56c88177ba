namespace Oriel.Packages;

/// <summary>An asset to put into a bundle archive.</summary>
public sealed record ArchiveInput(string Path, AssetKind Kind, byte[] Content);
