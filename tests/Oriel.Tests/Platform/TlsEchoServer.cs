using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Oriel.Tests;

/// <summary>An HTTPS server (Kestrel) on 127.0.0.1 that answers each request with the status
/// named by a "/status/N" path (200 otherwise) and the body "Content-Type|X-Probe|request body".</summary>
public sealed class TlsEchoServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Uri _base;

    public TlsEchoServer(X509Certificate2 certificate)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Services.AddLogging();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
            options.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate)));
        _app = builder.Build();
        _app.Run(Echo);
        _app.StartAsync().GetAwaiter().GetResult();
        _base = new Uri(_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single());
    }

    public string Url(string path) => $"https://127.0.0.1:{_base.Port}{path}";

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private static async Task Echo(HttpContext context)
    {
        var request = context.Request;
        var body = await new StreamReader(request.Body).ReadToEndAsync();
        var path = request.Path.Value ?? "";
        context.Response.StatusCode = path.StartsWith("/status/", StringComparison.Ordinal) ? int.Parse(path[8..]) : 200;
        await context.Response.WriteAsync($"{request.Headers.ContentType}|{request.Headers["X-Probe"]}|{body}");
    }
}
