using System.Text;

namespace Oriel.Tests;

/// <summary>The certificates and the HTTPS servers the web-request tests share: one for the
/// loopback names, a second one with the same certificate on another port (not the release
/// service's), and one whose certificate names another host. Each answers with the status named
/// by a "/status/N" path (200 otherwise) and the body "Content-Type|X-Probe|request body".</summary>
public sealed class WebRequestsServers : IAsyncLifetime
{
    public TestCertificates Certificates { get; } = new();

    internal TlsLoopbackServer Loopback { get; private set; } = null!;

    internal TlsLoopbackServer Elsewhere { get; private set; } = null!;

    internal TlsLoopbackServer OtherHost { get; private set; } = null!;

    public Task InitializeAsync()
    {
        Loopback = new TlsLoopbackServer(Certificates.Loopback, Echo);
        Elsewhere = new TlsLoopbackServer(Certificates.Loopback, Echo);
        OtherHost = new TlsLoopbackServer(Certificates.OtherHost, Echo);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await Loopback.DisposeAsync();
        await Elsewhere.DisposeAsync();
        await OtherHost.DisposeAsync();
        Certificates.Dispose();
    }

    private static Task Echo(TlsRequest request)
    {
        var target = request.Head.Target;
        var status = target.StartsWith("/status/", StringComparison.Ordinal) ? int.Parse(target[8..]) : 200;
        var headers = request.Head.Headers;
        var body = $"{headers.GetValueOrDefault("Content-Type")}|{headers.GetValueOrDefault("X-Probe")}|{Encoding.UTF8.GetString(request.Body)}";
        return request.ReplyAsync(status, status == 200 ? "OK" : "Internal Server Error", body);
    }
}
