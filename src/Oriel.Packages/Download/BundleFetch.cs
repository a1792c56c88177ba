using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;
using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>
/// One attempt at one bundle: streams it from an address into the cache's temporary file,
/// continuing a part left by an earlier attempt with a range request, and checks size and SHA-256
/// (hashed as the bytes are written, so the file is not read a second time). A file that fails the
/// check is deleted, never used; one that passes goes to <see cref="CacheCommits"/>, which flushes
/// it to the disk before it moves it into the cache.
/// </summary>
internal static class BundleFetch
{
    private const int BufferSize = 256 * 1024;

    /// <summary>How much of a large file is written before its write-back is started: the flush
    /// before the cache then finds most of it on the disk already, instead of the whole file at
    /// the end. Small files never reach it; for them the batched flush does better.</summary>
    private const long WriteBackStep = 8 * 1024 * 1024;

    /// <summary>Returns the checked part.</summary>
    public static async Task<string> FetchAsync(HttpClient http, PackageCache cache, ManifestBundle bundle, string url, TimeSpan stall, FileProgress progress, CancellationToken cancel)
    {
        PrivateFiles.CreateFolder(cache.TempFolder);
        var temp = cache.TempFile(bundle.Name);
        var have = File.Exists(temp) ? new FileInfo(temp).Length : 0;
        if (have > bundle.Size)
        {
            File.Delete(temp);
            have = 0;
        }

        progress.Set(have);
        // The transfer hashes the file as it writes it; a part that is already whole is read once.
        var digest = have < bundle.Size ? await Transfer(http, bundle, url, temp, have, stall, progress, cancel).ConfigureAwait(false) : null;

        var length = new FileInfo(temp).Length;
        if (length != bundle.Size || (digest ?? await HashOf(temp, cancel).ConfigureAwait(false)) != bundle.Sha256)
        {
            File.Delete(temp);
            progress.Set(0);
            throw new InvalidDataException(length != bundle.Size
                ? $"{bundle.Name} from {url} has {length} bytes, not {bundle.Size}; the file was discarded"
                : $"{bundle.Name} from {url} does not match its SHA-256; the file was discarded");
        }

        return temp;
    }

    /// <summary>Fetches the rest of the file into the part; returns the SHA-256 (hex) of the whole part.</summary>
    private static async Task<string> Transfer(HttpClient http, ManifestBundle bundle, string url, string temp, long have, TimeSpan stall, FileProgress progress, CancellationToken cancel)
    {
        using var guard = new StallGuard(stall, cancel);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (have > 0)
                request.Headers.Range = new RangeHeaderValue(have, null);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, guard.Token).ConfigureAwait(false);
            var append = response.StatusCode == HttpStatusCode.PartialContent;
            if (append)
            {
                var range = response.Content.Headers.ContentRange;
                if (range?.From != have || (range.Length is { } total && total != bundle.Size))
                {
                    File.Delete(temp);
                    progress.Set(0);
                    throw new InvalidDataException($"{url} answered the range from {have} with {range}; the part was discarded");
                }
            }
            else if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                File.Delete(temp);
                progress.Set(0);
                throw new RemoteFileException($"{url} refused the range from {have}; the part was discarded", response.StatusCode);
            }
            else if (!response.IsSuccessStatusCode)
            {
                var what = response.StatusCode == HttpStatusCode.NotFound ? "not found" : "failed";
                throw new RemoteFileException($"{url} {what}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}", response.StatusCode);
            }

            var start = append ? have : 0;
            var expected = bundle.Size - start;
            if (response.Content.Headers.ContentLength is { } announced && announced != expected)
                throw new InvalidDataException($"{url} sends {announced} bytes where {expected} are due; the manifest and the server disagree");

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            if (append)
                await HashPart(hash, temp, cancel).ConfigureAwait(false);
            await using var body = await response.Content.ReadAsStreamAsync(guard.Token).ConfigureAwait(false);
            // A whole answer replaces the part by a new file rather than truncating it: ext4 writes a
            // file truncated to nothing back to the disk when it is closed, which held each download
            // slot at the end of its file; the flush before the cache does that work off the slot.
            if (!append)
                File.Delete(temp);
            // Unbuffered: every chunk goes to the file as it is handed over, so a part holds exactly what arrived.
            await using var file = PrivateFiles.Open(temp, append ? FileMode.Append : FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            progress.Set(start);
            // Written through the handle at offsets of our own, never through the stream: the
            // write-back below needs the handle, and a stream whose handle was handed out no
            // longer keeps its position reliably.
            await Receive(body, file.SafeFileHandle, start, hash, expected, progress, guard, $"{url} sends more than the {bundle.Size} bytes of {bundle.Name}").ConfigureAwait(false);
            return Convert.ToHexStringLower(hash.GetHashAndReset());
        }
        catch (OperationCanceledException) when (guard.Stalled)
        {
            throw guard.StallError(url);
        }
        catch (HttpRequestException e)
        {
            throw new RemoteFileException($"{url} failed: {e.Message}", e.StatusCode, e);
        }
        catch (HttpIOException e)
        {
            // A body that ends early or breaks off; the part keeps what arrived, to resume.
            throw new RemoteFileException($"{url} failed: {e.Message}", null, e);
        }
    }

    /// <summary>
    /// Reads the body into two buffers in turn: while one is read from the connection, the
    /// other is hashed and written on a worker, so hashing and disk writes overlap the network:
    /// one hand-over per chunk. Hashing and writing on the reading thread measured level for
    /// files of 1 MiB but held a 256 MiB stream back to about 0.74 of curl's speed.
    /// </summary>
    private static async Task Receive(Stream body, SafeFileHandle file, long offset, IncrementalHash hash, long expected, FileProgress progress, StallGuard guard, string tooLong)
    {
        // Pooled: a download of many files would otherwise put two large arrays per file on the heap.
        var buffers = new[] { ArrayPool<byte>.Shared.Rent(BufferSize), ArrayPool<byte>.Shared.Rent(BufferSize) };
        var pending = Task.CompletedTask;
        long received = 0;
        var written = offset;
        var writtenBack = offset;
        try
        {
            for (var turn = 0; ; turn ^= 1)
            {
                // Never more than one byte past the signed size: a server that sends more is
                // found out by that byte, and nothing beyond it is read.
                var want = (int)Math.Min(BufferSize, expected - received + 1);
                var read = await body.ReadAsync(buffers[turn].AsMemory(0, want), guard.Token).ConfigureAwait(false);
                if (read == 0)
                    break;
                guard.Progressed();
                received += read;
                if (received > expected)
                    throw new InvalidDataException(tooLong);
                await pending.ConfigureAwait(false);
                var chunk = new ReadOnlyMemory<byte>(buffers[turn], 0, read);
                pending = Task.Run(() =>
                {
                    hash.AppendData(chunk.Span);
                    RandomAccess.Write(file, chunk.Span, written);
                    written += chunk.Length;
                    progress.Add(chunk.Length);
                    if (written - writtenBack >= WriteBackStep)
                    {
                        DiskFlush.StartWriteBack(file, writtenBack, written - writtenBack);
                        writtenBack = written;
                    }
                });
            }
        }
        finally
        {
            // The file, the hash and the buffers stay in use until the last chunk is written.
            try
            {
                await pending.ConfigureAwait(false);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffers[0]);
                ArrayPool<byte>.Shared.Return(buffers[1]);
            }
        }
    }

    private static async Task HashPart(IncrementalHash hash, string part, CancellationToken cancel)
    {
        await using var stream = new FileStream(part, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                hash.AppendData(buffer, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<string> HashOf(string file, CancellationToken cancel)
    {
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true);
        return Convert.ToHexStringLower(await SHA256.HashDataAsync(stream, cancel).ConfigureAwait(false));
    }
}
