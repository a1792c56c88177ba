using System.Buffers;
using System.Security.Cryptography;
using Oriel.Packages;

namespace Oriel.Tool;

/// <summary>Reads a file once in pieces, hashing it and optionally copying it on: a bundle of any
/// size is checked and published with the memory of one buffer.</summary>
internal static class FileDigest
{
    private const int BufferSize = 1024 * 1024;

    /// <summary>The file's length, SHA-256 (lowercase hex) and MD5 (base64, the Content-MD5 an
    /// object store checks a single upload against), copying the bytes to <paramref name="copy"/> when given.</summary>
    public static async Task<(long Length, string Sha256, string Md5)> ReadAsync(string file, Stream? copy, CancellationToken cancel)
    {
        var (length, sha, md5, _) = await ReadAsync(file, copy, 0, cancel).ConfigureAwait(false);
        return (length, sha, md5);
    }

    /// <summary>As above, with the MD5 of each <paramref name="partSize"/> piece too (none when 0):
    /// what the parts of a multipart upload are checked against.</summary>
    public static async Task<(long Length, string Sha256, string Md5, IReadOnlyList<string> PartMd5s)> ReadAsync(string file, Stream? copy, long partSize, CancellationToken cancel)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var partMd5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var parts = new List<string>();
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            await using var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan | FileOptions.Asynchronous);
            long length = 0;
            int read;
            while ((read = await input.ReadAsync(buffer.AsMemory(0, BufferSize), cancel).ConfigureAwait(false)) > 0)
            {
                // The copy's write runs while this piece is hashed.
                var write = copy?.WriteAsync(buffer.AsMemory(0, read), cancel) ?? ValueTask.CompletedTask;
                sha.AppendData(buffer, 0, read);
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
                length += read;
            }

            if (partSize > 0 && length % partSize != 0)
                parts.Add(Convert.ToBase64String(partMd5.GetHashAndReset()));
            return (length, Convert.ToHexStringLower(sha.GetHashAndReset()), Convert.ToBase64String(md5.GetHashAndReset()), parts);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Fails unless the digest is the manifest's for <paramref name="bundle"/>.</summary>
    public static void Check((long Length, string Sha256, string Md5) digest, ManifestBundle? bundle, string file)
    {
        if (bundle is not null && (digest.Length != bundle.Size || digest.Sha256 != bundle.Sha256))
            throw new InvalidDataException($"bundle {bundle.Name} in '{file}' does not match the manifest (size or SHA-256)");
    }
}
