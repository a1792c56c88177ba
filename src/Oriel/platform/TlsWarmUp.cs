using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Oriel.Packages;

namespace Oriel.Core;

/// <summary>
/// Runs one HTTPS POST, in memory, against a throwaway server of this process: the TLS library
/// loads and sets up, and the handshake, certificate chain and HTTP client code run for the first
/// time, with the chain built as the release service's will be (to an extra root, or to the
/// platform's roots, whose store is read then). Nothing goes on the network. The request to the
/// service later costs what a repeat costs.
/// </summary>
internal static class TlsWarmUp
{
    private const string Host = "warm-up.oriel.invalid";

    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    private static readonly byte[] Reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");

    /// <summary><paramref name="platformRoots"/>: the release service's chain builds to the
    /// platform's roots (no extra root), so their store is read too.</summary>
    public static async Task RunAsync(bool platformRoots, CancellationToken cancel)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + Host, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([ServerAuthentication], critical: false));
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(Host);
        request.CertificateExtensions.Add(names.Build());
        var now = DateTimeOffset.UtcNow;
        using var certificate = request.CreateSelfSigned(now.AddMinutes(-5), now.AddMinutes(5));

        var (clientSide, serverSide) = InMemoryConnection.Pair();
        var trusted = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        trusted.CustomTrustStore.Add(certificate);
        trusted.ApplicationPolicy.Add(ServerAuthentication);
        using var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = trusted },
            ConnectCallback = InMemoryConnection.ConnectOnce(clientSide),
        };
        using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        await using var server = new SslStream(serverSide);
        var serving = ServeOne(server, certificate, cancel);
        // When the client side fails first, the server's end fails too; the client's error is the one reported.
        _ = serving.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        using (var post = new HttpRequestMessage(HttpMethod.Post, "https://" + Host + "/") { Content = new ByteArrayContent("{}"u8.ToArray()) })
        {
            post.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            using var response = await client.SendAsync(post, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var buffer = new byte[64];
            while (await body.ReadAsync(buffer, cancel).ConfigureAwait(false) > 0)
            {
            }
        }

        await serving.ConfigureAwait(false);

        if (platformRoots)
        {
            // The throwaway is trusted by no platform; building its chain there reads the store.
            using var chain = new X509Chain();
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            chain.Build(certificate);
        }
    }

    /// <summary>The throwaway server: the handshake, one request read to the end of its body, the reply.</summary>
    private static async Task ServeOne(SslStream server, X509Certificate2 certificate, CancellationToken cancel)
    {
        await server.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }, cancel).ConfigureAwait(false);
        var received = new MemoryStream();
        var buffer = new byte[4096];
        int headEnd;
        while ((headEnd = received.ToArray().AsSpan().IndexOf("\r\n\r\n"u8)) < 0)
            received.Write(buffer, 0, await ReadSome(server, buffer, cancel).ConfigureAwait(false));
        var head = Encoding.ASCII.GetString(received.ToArray(), 0, headEnd);
        var length = 0;
        foreach (var line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(line.AsSpan("Content-Length:".Length).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }

        while (received.Length < headEnd + 4 + length)
            received.Write(buffer, 0, await ReadSome(server, buffer, cancel).ConfigureAwait(false));
        await server.WriteAsync(Reply, cancel).ConfigureAwait(false);
        await server.FlushAsync(cancel).ConfigureAwait(false);
    }

    private static async Task<int> ReadSome(Stream stream, byte[] buffer, CancellationToken cancel)
    {
        var read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
        return read > 0 ? read : throw new IOException("the warm-up's client closed the connection early");
    }
}
