using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Oriel.Packages;

/// <summary>Writes the archive part of a bundle file (layout on <see cref="BundleArchive"/>).
/// Entries are ordered by path, so the same assets always give the same bytes and hash.</summary>
public static class BundleArchiveWriter
{
    public static byte[] Write(IEnumerable<ArchiveInput> inputs)
    {
        var entries = inputs.OrderBy(i => i.Path, StringComparer.Ordinal).ToList();
        for (var i = 1; i < entries.Count; i++)
        {
            if (entries[i].Path == entries[i - 1].Path)
                throw new ArgumentException($"asset '{entries[i].Path}' is given twice", nameof(inputs));
        }

        using var index = new MemoryStream();
        Span<byte> number = stackalloc byte[8];
        long offset = 0;
        foreach (var entry in entries)
        {
            PackageFiles.CheckAssetPath(entry.Path);
            if (!AssetKinds.IsDefined(entry.Kind))
                throw new ArgumentException($"asset '{entry.Path}' has no valid kind", nameof(inputs));
            var path = Encoding.UTF8.GetBytes(entry.Path);
            if (path.Length > ushort.MaxValue)
                throw new ArgumentException($"asset path '{entry.Path}' is too long", nameof(inputs));
            BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)path.Length);
            index.Write(number[..2]);
            index.Write(path);
            index.WriteByte((byte)entry.Kind);
            BinaryPrimitives.WriteInt64LittleEndian(number, offset);
            index.Write(number);
            BinaryPrimitives.WriteInt64LittleEndian(number, entry.Content.Length);
            index.Write(number);
            index.Write(SHA256.HashData(entry.Content));
            offset += entry.Content.Length;
        }

        var header = new byte[BundleArchive.HeaderSize];
        BundleArchive.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), BundleArchive.FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), entries.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), checked((int)index.Length));

        using var output = new MemoryStream();
        output.Write(header);
        index.Position = 0;
        index.CopyTo(output);
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            hash.AppendData(header);
            hash.AppendData(index.GetBuffer(), 0, (int)index.Length);
            output.Write(hash.GetHashAndReset());
        }

        foreach (var entry in entries)
            output.Write(entry.Content);
        return output.ToArray();
    }
}
