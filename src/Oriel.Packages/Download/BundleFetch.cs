using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Oriel.Packages;

/// <summary>
/// One attempt at one bundle: streams it from an address into the cache's temporary file,
/// continuing a part left by an earlier attempt with a range request, checks size and SHA-256,
/// and only then moves it into the cache. A file that fails the check is deleted, never used.
/// </summary>
internal static class BundleFetch
{
    private const int BufferSize = 64 * 1024;

    public static async Task<string> RunAsync(HttpClient http, PackageCache cache, ManifestBundle bundle, string url, TimeSpan stall, FileProgress progress, CancellationToken cancel)
    {
        Directory.CreateDirectory(cache.TempFolder);
        var temp = cache.TempFile(bundle.Name);
        var have = File.Exists(temp) ? new FileInfo(temp).Length : 0;
        if (have > bundle.Size)
        {
            File.Delete(temp);
            have = 0;
        }

        progress.Set(have);
        if (have < bundle.Size)
            await Transfer(http, bundle, url, temp, have, stall, progress, cancel).ConfigureAwait(false);

        var length = new FileInfo(temp).Length;
        if (length != bundle.Size || !await HashMatches(temp, bundle.Sha256, cancel).ConfigureAwait(false))
        {
            File.Delete(temp);
            progress.Set(0);
            throw new InvalidDataException(length != bundle.Size
                ? $"{bundle.Name} from {url} has {length} bytes, not {bundle.Size}; the file was discarded"
                : $"{bundle.Name} from {url} does not match its SHA-256; the file was discarded");
        }

        Directory.CreateDirectory(cache.BundlesFolder);
        var final = cache.BundleFile(bundle.Name);
        File.Move(temp, final, overwrite: true);
        return final;
    }

    private static async Task Transfer(HttpClient http, ManifestBundle bundle, string url, string temp, long have, TimeSpan stall, FileProgress progress, CancellationToken cancel)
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

            await using var body = await response.Content.ReadAsStreamAsync(guard.Token).ConfigureAwait(false);
            await using var file = new FileStream(temp, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, useAsync: true);
            progress.Set(start);
            var buffer = new byte[BufferSize];
            long written = 0;
            int read;
            while ((read = await body.ReadAsync(buffer, guard.Token).ConfigureAwait(false)) > 0)
            {
                guard.Progressed();
                if (written + read > expected)
                    throw new InvalidDataException($"{url} sends more than the {bundle.Size} bytes of {bundle.Name}");
                await file.WriteAsync(buffer.AsMemory(0, read), guard.Token).ConfigureAwait(false);
                written += read;
                progress.Add(read);
            }

            await file.FlushAsync(guard.Token).ConfigureAwait(false);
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

    private static async Task<bool> HashMatches(string file, string sha256, CancellationToken cancel)
    {
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true);
        var hash = await SHA256.HashDataAsync(stream, cancel).ConfigureAwait(false);
        return Convert.ToHexStringLower(hash) == sha256;
    }
}
