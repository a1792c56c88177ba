namespace Oriel.Packages;

/// <summary>One asset inside a bundle archive: where its bytes lie in the data section and their SHA-256.</summary>
public sealed record ArchiveEntry(string Path, AssetKind Kind, long Offset, long Length, byte[] Sha256);
