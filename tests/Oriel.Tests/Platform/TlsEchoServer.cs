/*
 * Runs a Kestrel HTTPS endpoint that echoes each request, for tests that need a real TLS peer. It
 * starts listening as soon as the object is constructed; port 0 lets the system choose a free
 * port, which Url reads back from the host.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Oriel.Tool;

namespace Oriel.Tests;

/// <summary>An HTTPS server (Kestrel) on 127.0.0.1 that answers each request with the status
/// named by a "/status/N" path (200 otherwise) and the body "Content-Type|X-Probe|request body".</summary>
public sealed class TlsEchoServer(X509Certificate2 certificate) : IAsyncDisposable
{
    private readonly KestrelHost _host = KestrelHost.Start(
        IPAddress.Loopback, 0, _ => { }, listen => listen.UseHttps(certificate), services => services.AddLogging(), app => app.Run(Echo));

    public string Url(string path) => $"https://127.0.0.1:{_host.Port}{path}";

    public ValueTask DisposeAsync() => _host.DisposeAsync();

    private static async Task Echo(HttpContext context)
    {
        var request = context.Request;
        var body = await new StreamReader(request.Body).ReadToEndAsync();
        var path = request.Path.Value ?? "";
        // The prefix is 8 characters long, so "/status/500" leaves "500"; a rest that is not a
        // number makes the parse throw.
        context.Response.StatusCode = path.StartsWith("/status/", StringComparison.Ordinal) ? int.Parse(path[8..]) : 200;
        await context.Response.WriteAsync($"{request.Headers.ContentType}|{request.Headers["X-Probe"]}|{body}");
    }
}
