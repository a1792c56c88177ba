using System.Collections.Concurrent;
using System.Net.Security;
using System.Security.Authentication;
using System.Text;
using Oriel.Engine;

namespace Oriel.Core;

/// <summary>
/// The start-up's requests to the release service. HTTPS uses the platform's certificate
/// validation, host name included, and never less; <see cref="AppEnvironment.ExtraTrustedRootCertificate"/>
/// may name one root that the service's own address trusts instead of the platform's (a local
/// development authority). One client is kept per value of that setting, so a change applies to
/// the next request. <see cref="PrepareAsync"/> opens the connection ahead of the request. Package
/// downloads do not come here: the package manager's own client trusts the platform's roots only.
/// </summary>
public static class WebRequests
{
    /// <summary>The largest reply read. The service's answers are a few hundred bytes; a larger
    /// one is refused as it streams in, never buffered whole first.</summary>
    public const int MaxReplyBytes = 64 * 1024;

    private static readonly ConcurrentDictionary<(string Root, bool Service), Lazy<HttpClient>> Clients = new();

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
            client = ClientFor(url);
        }
        catch (Exception e) when (e is IOException or UriFormatException)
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
            return new WebResponse(Describe(e, url), null, 0);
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

    /// <summary>Prepares the request to <paramref name="url"/> that will follow, while the opening
    /// plays: makes its client, opens its TCP connection for it to take, and runs an HTTPS
    /// request once in memory (TLS and HTTP code, see <see cref="TlsWarmUp"/>). Sends nothing: the request goes out when it is sent, on that connection.
    /// Never fails: a preparation that could not be made is logged, and the request then connects
    /// as without one.</summary>
    public static async Task PrepareAsync(string url)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var address = new Uri(url);
            var client = ClientFor(url);
            var platformRoots = !(AppEnvironment.ExtraTrustedRootCertificate is not null && AppEnvironment.IsReleaseService(address));
            using var deadline = new CancellationTokenSource(AppEnvironment.ServiceTimeout);
            var connecting = PreparedConnections.OpenAsync(address.IdnHost, address.Port, deadline.Token);
            var warming = address.Scheme == Uri.UriSchemeHttps ? TlsWarmUp.RunAsync(platformRoots, deadline.Token) : Task.CompletedTask;
            await Task.WhenAll(connecting, warming).ConfigureAwait(false);
            GC.KeepAlive(client);
            Log.Info($"prepared the connection to {address.Authority} in {clock.Elapsed.TotalMilliseconds:F1} ms");
        }
        catch (Exception e) when (e is IOException or UriFormatException or System.Net.Sockets.SocketException or OperationCanceledException
                                       or AuthenticationException or System.Security.Cryptography.CryptographicException or HttpRequestException)
        {
            Log.Warning($"could not prepare the connection for {LogText.Outside(url)} ({e.Message}); the request will connect by itself");
        }
    }

    /// <summary>The client for <paramref name="url"/>: the release service's own trust when an
    /// extra root is set and the address is the service's, the platform's otherwise.</summary>
    private static HttpClient ClientFor(string url)
    {
        var extraRoot = AppEnvironment.ExtraTrustedRootCertificate;
        var key = (extraRoot ?? "", extraRoot is not null && AppEnvironment.IsReleaseService(new Uri(url)));
        var lazy = Clients.GetOrAdd(key, k => new Lazy<HttpClient>(() => Create(k.Service ? k.Root : null)));
        try
        {
            return lazy.Value;
        }
        catch (IOException)
        {
            // The file may appear or be fixed later; try it again next time.
            Clients.TryRemove(new KeyValuePair<(string, bool), Lazy<HttpClient>>(key, lazy));
            throw;
        }
    }

    private static HttpClient Create(string? extraRoot)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectCallback = PreparedConnections.ConnectAsync,
        };

        // The handshake builds one chain, to the extra root alone: no platform chain first.
        if (extraRoot is not null)
            handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = ExtraRootTrust.Load(extraRoot).Policy() };

        // The time limit is each request's own, so that it covers reading the reply too.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static string Describe(Exception e, string url)
    {
        var text = new StringBuilder();
        var refused = false;
        for (var current = e; current is not null; current = current.InnerException)
        {
            if (text.Length > 0)
                text.Append(" -> ");
            text.Append(current.Message);
            refused |= current is AuthenticationException;
        }

        var extraRoot = AppEnvironment.ExtraTrustedRootCertificate;
        if (refused && extraRoot is not null)
        {
            var address = Uri.TryCreate(url, UriKind.Absolute, out var parsed) ? parsed : null;
            text.Append(AppEnvironment.IsReleaseService(address)
                ? $" (the release service's certificate must name the host {address?.Host} and chain to the extra root {extraRoot})"
                : $" (the platform does not trust the certificate of {address?.Authority}, and the extra root is trusted only for the release service ({AppEnvironment.ServiceHost}, {AppEnvironment.TestServiceHost}))");
        }

        return text.ToString();
    }
}
