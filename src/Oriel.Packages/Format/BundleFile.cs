using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Oriel.Packages;

/// <summary>
/// A bundle file: a 32-byte prefix, then a <see cref="BundleArchive"/>. The prefix is the
/// magic "ORIELBND", the archive's length (64-bit little-endian) and 16 zero bytes; loaders
/// skip it, and the length lets a reader tell a truncated file at once. Files are named by
/// the SHA-256 of their whole content (see <see cref="PackageFiles.BundleFileName"/>).
/// </summary>
public static class BundleFile
{
    public const int PrefixSize = 32;

    private static ReadOnlySpan<byte> Magic => "ORIELBND"u8;

    /// <summary>The file bytes for an archive: the prefix, then the archive.</summary>
    public static byte[] Compose(ReadOnlySpan<byte> archive)
    {
        var file = new byte[PrefixSize + archive.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(8), archive.Length);
        archive.CopyTo(file.AsSpan(PrefixSize));
        return file;
    }

    /// <summary>
    /// Writes a whole bundle file for <paramref name="inputs"/> into an empty, seekable and
    /// readable <paramref name="output"/> and returns the file's SHA-256 (lowercase hex), its name.
    /// Assets are streamed and the hash is taken by reading the written file back, so memory does
    /// not grow with the bundle. <paramref name="progress"/> hears of every piece of an asset written.
    /// </summary>
    public static string Write(Stream output, IEnumerable<ArchiveInput> inputs, IArchiveProgress? progress = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!output.CanRead)
            throw new ArgumentException("a bundle file is read back for its hash; the stream must be readable", nameof(output));
        var start = output.Position;
        output.Position = start + PrefixSize;
        var length = BundleArchiveWriter.WriteTo(output, inputs, progress);
        Span<byte> prefix = stackalloc byte[PrefixSize];
        prefix.Clear();
        Magic.CopyTo(prefix);
        BinaryPrimitives.WriteInt64LittleEndian(prefix[8..], length);
        output.Position = start;
        output.Write(prefix);
        output.Flush();
        output.Position = start;
        var hash = Convert.ToHexStringLower(SHA256.HashData(output));
        output.Position = start + PrefixSize + length;
        return hash;
    }

    /// <summary>Opens a bundle file, checks its prefix and returns a stream positioned at the
    /// archive. Fails with <see cref="FileNotFoundException"/> when the file is missing and with
    /// <see cref="InvalidDataException"/> when it is not a whole bundle file.</summary>
    public static FileStream OpenArchive(string file)
    {
        var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        try
        {
            Span<byte> prefix = stackalloc byte[PrefixSize];
            if (stream.ReadAtLeast(prefix, PrefixSize, throwOnEndOfStream: false) < PrefixSize)
                throw new InvalidDataException($"bundle file '{file}' is shorter than its {PrefixSize}-byte prefix");
            if (!prefix[..8].SequenceEqual(Magic))
                throw new InvalidDataException($"bundle file '{file}' does not start with the bundle prefix");
            var declared = BinaryPrimitives.ReadInt64LittleEndian(prefix[8..]);
            var actual = stream.Length - PrefixSize;
            if (declared != actual)
                throw new InvalidDataException($"bundle file '{file}' holds {actual} archive bytes, its prefix says {declared} (truncated or damaged)");
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }
}
