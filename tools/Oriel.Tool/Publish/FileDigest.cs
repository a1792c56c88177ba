using System.Buffers;
using System.Security.Cryptography;
using Oriel.Packages;

namespace Oriel.Tool;

/// <summary>Reads a file once in pieces, hashing it and optionally copying it on: a bundle of any
/// size is checked and published with the memory of one buffer.</summary>
internal static class FileDigest
{
    private const int BufferSize = 1024 * 1024;

    /// <summary>The file's length and SHA-256 (lowercase hex), copying the bytes to
    /// <paramref name="copy"/> when given; <paramref name="copied"/> hears of each piece once it is written there.</summary>
    public static async Task<(long Length, string Sha256, string Md5)> ReadAsync(string file, Stream? copy, CancellationToken cancel, Action<long>? copied = null)
    {
        var (length, sha, md5, _) = await ReadAsync(file, copy, -1, cancel, copied).ConfigureAwait(false);
        return (length, sha, md5);
    }

    /// <summary>As above, with the MD5 of the whole (base64, the Content-MD5 an object store checks
    /// a single upload against) and of each <paramref name="partSize"/> piece (what the parts of a
    /// multipart upload are checked against); no MD5 at all when <paramref name="partSize"/> is negative.</summary>
    public static async Task<(long Length, string Sha256, string Md5, IReadOnlyList<string> PartMd5s)> ReadAsync(string file, Stream? copy, long partSize, CancellationToken cancel, Action<long>? copied = null)
    {
        var withMd5 = partSize >= 0;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var partMd5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var parts = new List<string>();
        // Two buffers: one piece is written out while the next is read and hashed.
        byte[][] buffers = [ArrayPool<byte>.Shared.Rent(BufferSize), ArrayPool<byte>.Shared.Rent(BufferSize)];
        var write = Task.CompletedTask;
        try
        {
            using var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = 0;
            for (var turn = 0; ; turn ^= 1)
            {
                cancel.ThrowIfCancellationRequested();
                var buffer = buffers[turn];
                var read = input.Read(buffer, 0, BufferSize);
                if (read == 0)
                    break;
                sha.AppendData(buffer, 0, read);
                if (withMd5)
                    md5.AppendData(buffer, 0, read);
                for (var at = 0; partSize > 0 && at < read;)
                {
                    var take = (int)Math.Min(read - at, partSize - (length + at) % partSize);
                    partMd5.AppendData(buffer, at, take);
                    at += take;
                    if ((length + at) % partSize == 0)
                        parts.Add(Convert.ToBase64String(partMd5.GetHashAndReset()));
                }

                await write.ConfigureAwait(false);
                if (copy is not null)
                {
                    write = Task.Run(
                        () =>
                        {
                            copy.Write(buffer, 0, read);
                            copied?.Invoke(read);
                        }, cancel);
                }

                length += read;
            }

            await write.ConfigureAwait(false);
            if (partSize > 0 && length % partSize != 0)
                parts.Add(Convert.ToBase64String(partMd5.GetHashAndReset()));
            return (length, Convert.ToHexStringLower(sha.GetHashAndReset()), withMd5 ? Convert.ToBase64String(md5.GetHashAndReset()) : "", parts);
        }
        finally
        {
            // A write still running holds a buffer; it is over before the buffers go back.
            await write.ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
            ArrayPool<byte>.Shared.Return(buffers[0]);
            ArrayPool<byte>.Shared.Return(buffers[1]);
        }
    }

    /// <summary>Fails unless the digest is the manifest's for <paramref name="bundle"/>.</summary>
    public static void Check((long Length, string Sha256, string Md5) digest, ManifestBundle? bundle, string file)
    {
        if (bundle is not null && (digest.Length != bundle.Size || digest.Sha256 != bundle.Sha256))
            throw new InvalidDataException($"bundle {bundle.Name} in '{file}' does not match the manifest (size or SHA-256)");
    }
}
