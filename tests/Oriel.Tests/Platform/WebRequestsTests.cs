/*
 * Posts through WebRequests to loopback TLS servers and checks when the extra root certificate is
 * honoured, what a failure reports, and whether a prepared connection is reused. The servers and
 * certificates come from one fixture shared by the tests here, while the service hosts and the
 * root path are static settings in AppEnvironment. The constructor points those hosts at the
 * fixture's ports, each test chooses its own root, and Dispose restores all three settings.
 */
using System.Text;
using Oriel.Core;

namespace Oriel.Tests;

public sealed class WebRequestsTests : IClassFixture<WebRequestsServers>, IDisposable
{
    private static readonly byte[] Body = Encoding.UTF8.GetBytes("""{"szVersion":"1.0.0"}""");
    private static readonly Dictionary<string, string> Headers = new() { ["Content-Type"] = "application/json", ["X-Probe"] = "seen" };

    private readonly WebRequestsServers _servers;
    /// <summary>
    /// These three are read before the constructor body changes the settings, so Dispose can
    /// restore the real earlier values.
    /// </summary>
    private readonly string? _trustedBefore = AppEnvironment.ExtraTrustedRootCertificate;
    private readonly string _serviceBefore = AppEnvironment.ServiceHost;
    private readonly string _testServiceBefore = AppEnvironment.TestServiceHost;

    public WebRequestsTests(WebRequestsServers servers)
    {
        _servers = servers;
        // The extra root is for the release service only: the loopback server plays the service,
        // and the one with another host's certificate the test service.
        AppEnvironment.ServiceHost = "127.0.0.1:" + servers.Loopback.Port;
        AppEnvironment.TestServiceHost = "127.0.0.1:" + servers.OtherHost.Port;
    }

    public void Dispose()
    {
        AppEnvironment.ExtraTrustedRootCertificate = _trustedBefore;
        AppEnvironment.ServiceHost = _serviceBefore;
        AppEnvironment.TestServiceHost = _testServiceBefore;
    }

    /// <summary>
    /// Status 0 stands for a request that got no HTTP answer, so the error text alone tells the
    /// cause. In the "other" row the server counts as the test service and its certificate chains
    /// to the extra root, which leaves the host name as the only thing wrong. In the "elsewhere"
    /// row certificate and root are both good, and only the address is not a configured service.
    /// </summary>
    [Theory]
    [InlineData("authority as PEM", "pem", "loopback", "/", 200, null)]
    [InlineData("authority as DER", "der", "loopback", "/", 200, null)]
    [InlineData("no extra root: the platform does not know the authority", "none", "loopback", "/", 0, "certificate")]
    [InlineData("a certificate for another host, though signed by the trusted authority", "pem", "other", "/", 0, "NameMismatch")]
    [InlineData("the trusted authority's certificate on an address that is not the release service's", "pem", "elsewhere", "/", 0, "trusted only for the release service")]
    [InlineData("an extra root that is not the server's authority", "unrelated", "loopback", "/", 0, "certificate")]
    [InlineData("a server error", "pem", "loopback", "/status/500", 500, "HTTP 500 Internal Server Error")]
    [InlineData("nobody listening", "pem", "refused", "/", 0, "refused")]
    [InlineData("the root file is missing", "missing", "loopback", "/", 0, "missing.crt")]
    public async Task Posts_succeed_only_over_a_trusted_connection_with_a_2xx_answer(string why, string root, string server, string path, int status, string? error)
    {
        // "none" falls to the last arm and gives null, meaning no extra root; "missing" names a
        // path where no file was written.
        AppEnvironment.ExtraTrustedRootCertificate = root switch
        {
            "pem" => _servers.Certificates.AuthorityPem,
            "der" => _servers.Certificates.AuthorityDer,
            "unrelated" => WriteUnrelatedRoot(),
            "missing" => _servers.Certificates.Combine("missing.crt"),
            _ => null,
        };
        // "refused" takes the last arm, which builds an address on a port that was free a moment
        // ago, so the connection finds no listener.
        var url = server switch
        {
            "loopback" => _servers.Loopback.Url(path),
            "other" => _servers.OtherHost.Url(path),
            "elsewhere" => _servers.Elsewhere.Url(path),
            _ => $"https://127.0.0.1:{Loopback.FreePort()}{path}",
        };

        var response = await WebRequests.PostAsync(url, Body, Headers);

        // The status is checked first and with the row's description, so a failing row shows its
        // error text and not just two numbers.
        Assert.True(status == response.StatusCode, $"{why}: status {response.StatusCode}, error {response.Error}");
        if (error is null)
        {
            Assert.Null(response.Error);
            // The echoed text proves that both headers and the body reached the server unchanged.
            Assert.Equal("""application/json|seen|{"szVersion":"1.0.0"}""", response.Text);
        }
        else
        {
            Assert.NotNull(response.Error);
            Assert.Contains(error, response.Error, StringComparison.OrdinalIgnoreCase);
        }

        if (status == 500)
            Assert.EndsWith("""{"szVersion":"1.0.0"}""", response.Text); // the body of an error answer is kept
    }

    [Fact]
    public async Task A_change_of_the_extra_root_applies_to_the_next_request()
    {
        var url = _servers.Loopback.Url("/");
        AppEnvironment.ExtraTrustedRootCertificate = _servers.Certificates.AuthorityPem;
        Assert.Null((await WebRequests.PostAsync(url, Body, Headers)).Error);

        AppEnvironment.ExtraTrustedRootCertificate = null;
        // The same address was reached successfully just before, so this fails only if the earlier
        // trusted connection is not used again once the root is gone.
        Assert.NotNull((await WebRequests.PostAsync(url, Body, Headers)).Error);

        // A root file that was missing is read once it is there.
        var late = _servers.Certificates.Combine("late.crt");
        AppEnvironment.ExtraTrustedRootCertificate = late;
        Assert.Contains("late.crt", (await WebRequests.PostAsync(url, Body, Headers)).Error);
        // The setting keeps the same path and only the file appears, so a remembered failure for
        // that path would make the next post fail.
        File.Copy(_servers.Certificates.AuthorityPem, late);
        Assert.Null((await WebRequests.PostAsync(url, Body, Headers)).Error);
    }

    [Fact]
    public async Task A_prepared_connection_carries_the_later_request_and_a_failed_preparation_changes_nothing()
    {
        AppEnvironment.ExtraTrustedRootCertificate = _servers.Certificates.AuthorityPem;

        // Prepared: the one connection the server accepts is opened before the request is sent.
        var server = _servers.Loopback;
        // The server is shared with other tests and its counts keep growing, so the checks below
        // compare with these starting values.
        var before = server.Accepted;
        var sentBefore = server.Arrivals.Count;
        using (var log = new LogCapture())
        {
            // The in-memory request that warms the TLS and HTTP code ran to its end.
            await WebRequests.PrepareAsync(server.Url("/"));
            Assert.True(log.Has(Oriel.Engine.LogLevel.Info, "prepared the connection to"), string.Join('\n', log.Lines.Select(l => l.Text)));
        }

        // The client can finish its handshake before the server has counted the connection, hence
        // the polling instead of a direct check.
        await WaitFor(() => server.Accepted == before + 1, "the prepared connection to be accepted");
        // Preparing opens a connection but must not send the server a request.
        Assert.Equal(sentBefore, server.Arrivals.Count);
        var response = await WebRequests.PostAsync(server.Url("/"), Body, Headers);
        Assert.True(response.Error is null, response.Error);
        // Still one more than at the start: the post travelled over the prepared connection and
        // opened none of its own.
        Assert.Equal(before + 1, server.Accepted);

        // Nobody listens while it is prepared: the request connects by itself once the service is up.
        var port = Loopback.FreePort();
        // The service host has to move to this port too, because the extra root is honoured only
        // for the configured service addresses.
        AppEnvironment.ServiceHost = "127.0.0.1:" + port;
        using (var log = new LogCapture())
        {
            await WebRequests.PrepareAsync($"https://127.0.0.1:{port}/");
            Assert.True(log.Has(Oriel.Engine.LogLevel.Warning, "could not prepare the connection"), string.Join('\n', log.Lines.Select(l => l.Text)));
        }

        // Listens on the very port whose preparation just failed, so a remembered failure for that
        // address would show in the next post.
        await using var late = new TlsLoopbackServer(_servers.Certificates.Loopback, request => request.ReplyAsync(200, "OK", "late"), port);
        response = await WebRequests.PostAsync(late.Url("/"), Body, Headers);
        Assert.True(response.Error is null, response.Error);
        Assert.Equal("late", response.Text);
        Assert.Equal(1, late.Accepted);
    }

    /// <summary>
    /// Polls every 10 ms and fails the test after about 5 seconds, naming what was awaited. The
    /// condition is tested before the first delay, so one that already holds costs no time.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition, string what)
    {
        for (var waited = 0; !condition(); waited += 10)
        {
            Assert.True(waited < 5000, "timed out waiting for " + what);
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Writes the other host's server certificate as the root. It is a valid PEM file, but the
    /// loopback certificate was signed by the authority and not by this one, so the chain cannot
    /// end here.
    /// </summary>
    private string WriteUnrelatedRoot()
    {
        var file = _servers.Certificates.Combine("unrelated.crt");
        File.WriteAllText(file, _servers.Certificates.OtherHost.ExportCertificatePem());
        return file;
    }
}
