namespace Oriel.Tests;

/// <summary>The certificates and the two HTTPS servers the web-request tests share.</summary>
public sealed class WebRequestsServers : IAsyncLifetime
{
    public TestCertificates Certificates { get; } = new();

    public TlsEchoServer Loopback { get; private set; } = null!;

    public TlsEchoServer OtherHost { get; private set; } = null!;

    public Task InitializeAsync()
    {
        Loopback = new TlsEchoServer(Certificates.Loopback);
        OtherHost = new TlsEchoServer(Certificates.OtherHost);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await Loopback.DisposeAsync();
        await OtherHost.DisposeAsync();
        Certificates.Dispose();
    }
}
