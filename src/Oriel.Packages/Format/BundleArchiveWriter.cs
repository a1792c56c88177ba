using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Oriel.Packages;

/// <summary>Writes the archive part of a bundle file (layout on <see cref="BundleArchive"/>).
/// Entries are ordered by path, so the same assets always give the same bytes and hash.</summary>
public static class BundleArchiveWriter
{
    /// <summary>The size of the pieces assets are copied in: memory stays flat whatever their size.</summary>
    internal const int CopyBufferSize = 1024 * 1024;

    private const int HashSize = 32;

    public static byte[] Write(IEnumerable<ArchiveInput> inputs)
    {
        using var output = new MemoryStream();
        WriteTo(output, inputs);
        return output.ToArray();
    }

    /// <summary>
    /// Writes the archive at the position of a seekable <paramref name="output"/> and returns its
    /// length. The index (which carries each entry's SHA-256) comes before the data, so the data
    /// goes first, each asset streamed once while it is hashed, and the header and index are
    /// written into the room left for them. <paramref name="progress"/> hears of every piece copied.
    /// </summary>
    public static long WriteTo(Stream output, IEnumerable<ArchiveInput> inputs, IArchiveProgress? progress = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!output.CanSeek || !output.CanWrite)
            throw new ArgumentException("an archive is written to a writable, seekable stream", nameof(output));
        var entries = Ordered(inputs);
        var paths = entries.Select(e => Encoding.UTF8.GetBytes(e.Path)).ToArray();
        var indexLength = paths.Sum(p => 2L + p.Length + 1 + 8 + 8 + HashSize);

        var start = output.Position;
        output.Position = start + BundleArchive.HeaderSize + indexLength + HashSize;
        var hashes = new byte[entries.Count][];
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            for (var i = 0; i < entries.Count; i++)
                hashes[i] = Copy(entries[i], output, buffer, progress);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        var end = output.Position;
        var head = new byte[BundleArchive.HeaderSize + indexLength + HashSize];
        BundleArchive.Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), BundleArchive.FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(8), entries.Count);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(12), checked((int)indexLength));
        var at = BundleArchive.HeaderSize;
        long offset = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(at), (ushort)paths[i].Length);
            paths[i].CopyTo(head.AsSpan(at + 2));
            at += 2 + paths[i].Length;
            head[at++] = (byte)entries[i].Kind;
            BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(at), offset);
            BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(at + 8), entries[i].Length);
            hashes[i].CopyTo(head.AsSpan(at + 16));
            at += 16 + HashSize;
            offset += entries[i].Length;
        }

        SHA256.HashData(head.AsSpan(0, at), head.AsSpan(at));
        output.Position = start;
        output.Write(head);
        output.Position = end;
        return end - start;
    }

    private static List<ArchiveInput> Ordered(IEnumerable<ArchiveInput> inputs)
    {
        var entries = inputs.OrderBy(i => i.Path, StringComparer.Ordinal).ToList();
        for (var i = 0; i < entries.Count; i++)
        {
            if (i > 0 && entries[i].Path == entries[i - 1].Path)
                throw new ArgumentException($"asset '{entries[i].Path}' is given twice", nameof(inputs));
            PackageFiles.CheckAssetPath(entries[i].Path);
            if (!AssetKinds.IsDefined(entries[i].Kind))
                throw new ArgumentException($"asset '{entries[i].Path}' has no valid kind", nameof(inputs));
            if (Encoding.UTF8.GetByteCount(entries[i].Path) > ushort.MaxValue)
                throw new ArgumentException($"asset path '{entries[i].Path}' is too long", nameof(inputs));
        }

        return entries;
    }

    /// <summary>Streams one asset into the archive and returns its SHA-256.</summary>
    private static byte[] Copy(ArchiveInput entry, Stream output, byte[] buffer, IArchiveProgress? progress)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var input = entry.Open();
        long copied = 0;
        int read;
        while ((read = input.Read(buffer, 0, CopyBufferSize)) > 0)
        {
            hash.AppendData(buffer, 0, read);
            output.Write(buffer, 0, read);
            copied += read;
            progress?.Copied(read);
        }

        if (copied != entry.Length)
            throw new IOException($"'{entry.Source}' changed while it was packed ({entry.Length} bytes when the build began, {copied} now); build again");
        progress?.AssetWritten();
        return hash.GetHashAndReset();
    }
}
