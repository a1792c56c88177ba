using System.Collections.Concurrent;
using System.Text;

namespace Oriel.Core;

/// <summary>
/// The start-up's requests to the release service. HTTPS uses the platform's certificate
/// validation, host name included, and never less; <see cref="AppEnvironment.ExtraTrustedRootCertificate"/>
/// may add one trusted root for the service's own address. One client is kept per value of that
/// setting, so a change applies to the next request. Package downloads do not come here: the
/// package manager's own client trusts the platform's roots only.
/// </summary>
public static class WebRequests
{
    /// <summary>The largest reply read. The service's answers are a few hundred bytes; a larger
    /// one is refused as it streams in, never buffered whole first.</summary>
    public const int MaxReplyBytes = 64 * 1024;

    private static readonly ConcurrentDictionary<string, Lazy<HttpClient>> Clients = new(StringComparer.Ordinal);

    /// <summary>One POST; completes with the outcome, never throws for network/TLS/HTTP failures.
    /// "Content-Type" among <paramref name="headers"/> becomes the body's type. The whole exchange,
    /// connection included, is limited to <see cref="AppEnvironment.ServiceTimeout"/> and the reply
    /// to <see cref="MaxReplyBytes"/>. Redirects are not followed: the service's address is a
    /// setting, and a redirect would carry the request to an address the settings never named.</summary>
    public static async Task<WebResponse> PostAsync(string url, byte[] body, IReadOnlyDictionary<string, string> headers)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(headers);

        HttpClient client;
        try
        {
            client = ClientFor(AppEnvironment.ExtraTrustedRootCertificate);
        }
        catch (IOException e)
        {
            return new WebResponse(e.Message, null, 0);
        }

        var limit = AppEnvironment.ServiceTimeout;
        using var deadline = new CancellationTokenSource(limit);
        HttpRequestMessage? request = null;
        try
        {
            request = new HttpRequestMessage(HttpMethod.Post, url);
            request.Content = new ByteArrayContent(body);
            foreach (var (name, value) in headers)
            {
                if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
                {
                    request.Content.Headers.Remove(name);
                    request.Content.Headers.TryAddWithoutValidation(name, value);
                }
                else
                {
                    request.Headers.TryAddWithoutValidation(name, value);
                }
            }

            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var reason = $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
            if (status is >= 300 and < 400)
                return new WebResponse($"{reason}: the service redirects to {response.Headers.Location?.OriginalString ?? "no address"}, and redirects are not followed", null, status);
            var bytes = await ReadReply(response.Content, deadline.Token).ConfigureAwait(false);
            if (bytes is null)
                return new WebResponse($"{reason}: the reply is longer than {MaxReplyBytes} bytes; it was not read further", null, status);
            var text = bytes.Length == 0 && !response.IsSuccessStatusCode ? null : Encoding.UTF8.GetString(bytes);
            return new WebResponse(response.IsSuccessStatusCode ? null : reason, text, status);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return new WebResponse($"no whole reply within {limit.TotalSeconds:0.###} s (connecting and replying together); the request was given up", null, 0);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException
                                       or NotSupportedException or TaskCanceledException)
        {
            return new WebResponse(Describe(e, request), null, 0);
        }
        finally
        {
            request?.Dispose();
        }
    }

    /// <summary>The body, or null once it is longer than <see cref="MaxReplyBytes"/>: announced
    /// so, or found so while it streams in.</summary>
    private static async Task<byte[]?> ReadReply(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > MaxReplyBytes)
            return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[MaxReplyBytes + 1];
        var length = 0;
        int read;
        while ((read = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false)) > 0)
        {
            length += read;
            if (length > MaxReplyBytes)
                return null;
        }

        return buffer[..length];
    }

    private static HttpClient ClientFor(string? extraRoot)
    {
        var key = extraRoot ?? "";
        var lazy = Clients.GetOrAdd(key, k => new Lazy<HttpClient>(() => Create(k.Length == 0 ? null : k)));
        try
        {
            return lazy.Value;
        }
        catch (IOException)
        {
            // The file may appear or be fixed later; try it again next time.
            Clients.TryRemove(new KeyValuePair<string, Lazy<HttpClient>>(key, lazy));
            throw;
        }
    }

    private static HttpClient Create(string? extraRoot)
    {
        // This handler's callback is given the request, so a refusal can be told to its caller.
        var handler = new HttpClientHandler { AllowAutoRedirect = false };
        if (extraRoot is not null)
            handler.ServerCertificateCustomValidationCallback = ExtraRootTrust.Load(extraRoot).Validate;

        // The time limit is each request's own, so that it covers reading the reply too.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static string Describe(Exception e, HttpRequestMessage? request)
    {
        var text = new StringBuilder();
        for (var current = e; current is not null; current = current.InnerException)
        {
            if (text.Length > 0)
                text.Append(" -> ");
            text.Append(current.Message);
        }

        if (request is not null && request.Options.TryGetValue(ExtraRootTrust.RefusalKey, out var refusal))
            text.Append(" (").Append(refusal).Append(')');
        return text.ToString();
    }
}
