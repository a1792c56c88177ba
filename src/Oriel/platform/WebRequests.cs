using System.Collections.Concurrent;
using System.Text;

namespace Oriel.Core;

/// <summary>
/// The client's web requests. HTTPS uses the platform's certificate validation, host name
/// included, and never less; <see cref="AppEnvironment.ExtraTrustedRootCertificate"/> may add one
/// trusted root for a local development service. One client is kept per value of that setting,
/// so a change applies to the next request.
/// </summary>
public static class WebRequests
{
    private static readonly ConcurrentDictionary<string, Lazy<HttpClient>> Clients = new(StringComparer.Ordinal);

    /// <summary>One POST; completes with the outcome, never throws for network/TLS/HTTP failures.
    /// "Content-Type" among <paramref name="headers"/> becomes the body's type. There is no time
    /// limit: the start-up waits for the release service as long as the connection lives.</summary>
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

            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            var text = bytes.Length == 0 && !response.IsSuccessStatusCode ? null : Encoding.UTF8.GetString(bytes);
            var status = (int)response.StatusCode;
            var error = response.IsSuccessStatusCode ? null : $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
            return new WebResponse(error, text, status);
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

    /// <summary>A new client with the same certificate trust and no overall time limit, for a
    /// caller that owns and disposes it (the package manager's downloads, for one).</summary>
    public static HttpClient CreateClient() => Create(AppEnvironment.ExtraTrustedRootCertificate);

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
        var handler = new HttpClientHandler();
        if (extraRoot is not null)
            handler.ServerCertificateCustomValidationCallback = ExtraRootTrust.Load(extraRoot).Validate;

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
