/*
 * Runs the release service inside the test process and gives tests two ways to reach it: Client
 * for ordinary requests and ConnectAsync for a raw TLS stream. The constructor makes certificates
 * with the tool's own dev-certs command, writes the rules, loads the certificates and starts the
 * service. Both routes end in TrustsAuthority, which accepts a server only when its chain ends at
 * the development authority.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Oriel.Tool.Tests;

/// <summary>A release service started in-process with dev-certs output and a rules file of the
/// test's own, and an HTTP client that trusts only the development authority.</summary>
internal sealed class ReleaseServiceHost : IAsyncDisposable
{
    private readonly List<string> _log = new();
    private readonly X509Certificate2 _authority;
    private readonly X509Certificate2 _serverCertificate;

    public ReleaseServiceHost(string rules)
    {
        Assert.Equal(0, Program.Run(["dev-certs", "--out", Temp.Combine("certs")], TextWriter.Null, TextWriter.Null));
        RulesFile = Temp.Write("rules.json", rules);
        _authority = X509CertificateLoader.LoadCertificateFromFile(Temp.Combine("certs/dev-ca.crt"));
        _serverCertificate = ReleaseService.LoadCertificate(Temp.Combine("certs/server.crt"), Temp.Combine("certs/server.key"));
        Service = ReleaseService.Start(RulesFile, _serverCertificate, log: line =>
        {
            // The lock pairs with the one in Log, so a test can read the lines while the service
            // still adds to them.
            lock (_log)
                _log.Add(line);
        });
        var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = TrustsAuthority };
        Client = new HttpClient(handler) { BaseAddress = Service.BaseUri };
    }

    public TempFolder Temp { get; } = new();

    public string RulesFile { get; }

    public ReleaseService Service { get; }

    public HttpClient Client { get; }

    public IReadOnlyList<string> Log
    {
        get
        {
            // Returns a copy taken under the lock, so later lines don't change a list a test
            // already holds.
            lock (_log)
                return _log.ToArray();
        }
    }

    /// <summary>A TLS connection to the service, for requests no HTTP client would send.</summary>
    public async Task<SslStream> ConnectAsync()
    {
        var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(System.Net.IPAddress.Loopback, Service.Port);
        // Name mismatches are masked out here because TrustsAuthority refuses them; chain errors
        // still reach it.
        var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false, (_, certificate, chain, errors) =>
            TrustsAuthority(null!, certificate as X509Certificate2, chain, errors & ~SslPolicyErrors.RemoteCertificateNameMismatch));
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        return tls;
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go first, then the service, then the certificates it uses, and the folder last.
        Client.Dispose();
        await Service.DisposeAsync();
        _serverCertificate.Dispose();
        _authority.Dispose();
        Temp.Dispose();
    }

    private bool TrustsAuthority(HttpRequestMessage? request, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        // Only chain errors may pass, since the system store need not know the development
        // authority; the chain is then rebuilt against that authority alone.
        if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0)
            return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(_authority);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return custom.Build(certificate);
    }
}
