/*
 * Reads one HTTP response into memory under a byte cap, with a single StallGuard token covering
 * the request, the headers and the body. Error statuses, oversized bodies and stalls surface as
 * IOException or TimeoutException, the kinds RemoteFiles.GetAsync catches to move on to its next
 * address. The caller's own cancellation passes through unchanged.
 */
using System.Net.Http.Headers;

namespace Oriel.Packages;

/// <summary>Small whole-file GETs (version files, manifests) with a time-out that only runs
/// while no byte arrives, and errors that name the address and keep the cause.</summary>
internal static class HttpFetch
{
    public static async Task<byte[]> GetBytesAsync(HttpClient http, string url, TimeSpan stall, long maxBytes, CancellationToken cancel)
    {
        using var guard = new StallGuard(stall, cancel);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            // Returns once the headers are in, so the loop below sees each chunk arrive and can
            // restart the wait; a buffered body would have to fit in one stall limit.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, guard.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var what = response.StatusCode is System.Net.HttpStatusCode.NotFound ? "not found" : "failed";
                throw new RemoteFileException($"{url} {what}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}", response.StatusCode);
            }

            // Without a Content-Length this compares null and is false, so the loop has to count
            // too.
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new RemoteFileException($"{url} failed: {response.Content.Headers.ContentLength} bytes is more than the {maxBytes} allowed");
            await using var body = await response.Content.ReadAsStreamAsync(guard.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await body.ReadAsync(chunk, guard.Token).ConfigureAwait(false)) > 0)
            {
                guard.Progressed();
                buffer.Write(chunk, 0, read);
                // Exactly maxBytes passes; the buffer overshoots by at most one 16 KiB chunk
                // before this throws.
                if (buffer.Length > maxBytes)
                    throw new RemoteFileException($"{url} failed: more than the {maxBytes} bytes allowed");
            }

            return buffer.ToArray();
        }
        catch (OperationCanceledException) when (guard.Stalled)
        {
            throw guard.StallError(url);
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            // Neither guard nor caller cancelled, as with HttpClient.Timeout; a stall also meets
            // this filter, so its catch must come first.
            throw new RemoteFileException($"{url} failed: the HTTP client gave up ({e.Message})", null, e);
        }
        catch (HttpRequestException e)
        {
            throw new RemoteFileException($"{url} failed: {e.Message}", e.StatusCode, e);
        }
    }
}
