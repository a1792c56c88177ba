using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Oriel.Packages;

/// <summary>
/// Reads the archive of a bundle file. Layout, integers little-endian:
/// <code>
/// header (16): "OARC", u16 format version (1), u16 zero, i32 entry count, i32 index length
/// index:       per entry: u16 path length, UTF-8 path, u8 kind, i64 offset, i64 length, 32-byte SHA-256
/// check (32):  SHA-256 of header and index
/// data:        the entries' bytes, in index order, back to back
/// </code>
/// Opening checks the header, the index hash and that the entries tile the data section
/// exactly, so truncation or a damaged index fails at once; each read checks its entry's hash.
/// Reads may come from any thread.
/// </summary>
public sealed class BundleArchive : IDisposable
{
    internal const int HeaderSize = 16;
    internal const ushort FormatVersion = 1;
    private const int HashSize = 32;

    private readonly Stream _stream;
    private readonly long _dataStart;
    private readonly Dictionary<string, ArchiveEntry> _byPath;
    private readonly object _gate = new();

    private BundleArchive(Stream stream, string source, long dataStart, List<ArchiveEntry> entries)
    {
        _stream = stream;
        Source = source;
        _dataStart = dataStart;
        Entries = entries;
        _byPath = entries.ToDictionary(e => e.Path, StringComparer.Ordinal);
    }

    internal static ReadOnlySpan<byte> Magic => "OARC"u8;

    /// <summary>Where the archive came from, for error messages.</summary>
    public string Source { get; }

    public IReadOnlyList<ArchiveEntry> Entries { get; }

    /// <summary>Opens a bundle file (prefix, then archive).</summary>
    public static BundleArchive OpenFile(string file) => Open(BundleFile.OpenArchive(file), file);

    /// <summary>Reads the header and index of an archive that starts at the stream's position and
    /// runs to its end. The archive owns the stream from then on.</summary>
    public static BundleArchive Open(Stream stream, string source)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            if (!stream.CanSeek || !stream.CanRead)
                throw new ArgumentException("a bundle archive needs a readable, seekable stream", nameof(stream));
            var start = stream.Position;
            var length = stream.Length - start;
            var header = new byte[HeaderSize];
            ReadExactly(stream, header, source, "header");
            if (!header.AsSpan(0, 4).SequenceEqual(Magic))
                throw Damaged(source, "it does not start with the archive magic");
            var version = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4));
            if (version != FormatVersion)
                throw Damaged(source, $"its format version is {version}, this reader knows {FormatVersion}");
            var count = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
            var indexLength = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(12));
            if (count < 0 || indexLength < 0 || HeaderSize + (long)indexLength + HashSize > length)
                throw Damaged(source, "its index does not fit in the file");

            var index = new byte[indexLength];
            ReadExactly(stream, index, source, "index");
            var check = new byte[HashSize];
            ReadExactly(stream, check, source, "index check");
            using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                hash.AppendData(header);
                hash.AppendData(index);
                if (!hash.GetHashAndReset().AsSpan().SequenceEqual(check))
                    throw Damaged(source, "its index check does not match");
            }

            var dataStart = start + HeaderSize + indexLength + HashSize;
            var entries = ParseIndex(index, count, length - (dataStart - start), source);
            return new BundleArchive(stream, source, dataStart, entries);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public ArchiveEntry? Find(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>The bytes of an entry, checked against its SHA-256.</summary>
    public byte[] Read(ArchiveEntry entry)
    {
        if (!_byPath.TryGetValue(entry.Path, out var own) || !ReferenceEquals(own, entry))
            throw new ArgumentException($"'{entry.Path}' is not an entry of {Source}", nameof(entry));
        var content = new byte[entry.Length];
        lock (_gate)
        {
            _stream.Position = _dataStart + entry.Offset;
            ReadExactly(_stream, content, Source, $"entry '{entry.Path}'");
        }

        if (!SHA256.HashData(content).AsSpan().SequenceEqual(entry.Sha256))
            throw Damaged(Source, $"entry '{entry.Path}' does not match its SHA-256");
        return content;
    }

    public void Dispose()
    {
        lock (_gate)
            _stream.Dispose();
    }

    private static List<ArchiveEntry> ParseIndex(byte[] index, int count, long dataLength, string source)
    {
        var entries = new List<ArchiveEntry>(Math.Min(count, 4096));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        var at = 0;
        long next = 0;
        for (var i = 0; i < count; i++)
        {
            if (index.Length - at < 2)
                throw Damaged(source, "its index ends inside an entry");
            int pathLength = BinaryPrimitives.ReadUInt16LittleEndian(index.AsSpan(at));
            at += 2;
            if (index.Length - at < pathLength + 1 + 8 + 8 + HashSize)
                throw Damaged(source, "its index ends inside an entry");
            string path;
            try
            {
                path = utf8.GetString(index, at, pathLength);
            }
            catch (DecoderFallbackException)
            {
                throw Damaged(source, $"entry {i} has a path that is not UTF-8");
            }

            at += pathLength;
            var kind = (AssetKind)index[at++];
            var offset = BinaryPrimitives.ReadInt64LittleEndian(index.AsSpan(at));
            var length = BinaryPrimitives.ReadInt64LittleEndian(index.AsSpan(at + 8));
            at += 16;
            var sha = index.AsSpan(at, HashSize).ToArray();
            at += HashSize;
            if (!PackageFiles.IsValidAssetPath(path) || !seen.Add(path))
                throw Damaged(source, $"entry {i} has an invalid or repeated path '{path}'");
            if (!AssetKinds.IsDefined(kind))
                throw Damaged(source, $"entry '{path}' has an unknown kind {(byte)kind}");
            if (offset != next || length < 0 || length > dataLength - offset)
                throw Damaged(source, $"entry '{path}' lies outside its place in the data section");
            next = offset + length;
            entries.Add(new ArchiveEntry(path, kind, offset, length, sha));
        }

        if (at != index.Length)
            throw Damaged(source, "its index has bytes after the last entry");
        if (next != dataLength)
            throw Damaged(source, $"its entries cover {next} data bytes of {dataLength}");
        return entries;
    }

    private static void ReadExactly(Stream stream, byte[] buffer, string source, string part)
    {
        if (stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) < buffer.Length)
            throw Damaged(source, $"the file ends inside its {part}");
    }

    private static InvalidDataException Damaged(string source, string why) =>
        new($"bundle archive {source} is damaged: {why}");
}
