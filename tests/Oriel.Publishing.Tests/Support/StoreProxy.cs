using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Oriel.Publishing.Tests;

/// <summary>
/// A loopback proxy in front of the object store for the publisher: it refuses the uploads that
/// <see cref="Refuse"/> picks (by their number from 1 and their path), as a store whose quota or
/// credentials ran out mid-publish does (403, which the SDK does not retry), and can hold each
/// upload a while so that a publish lasts long enough for players to start during it. Requests
/// keep their Host header, so the store checks the publisher's signatures as they were made.
/// </summary>
internal sealed class StoreProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });
    private int _puts;

    public StoreProxy(ObjectStore store)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(context => Forward(context, store));
        _app.StartAsync().GetAwaiter().GetResult();
        Endpoint = _app.Urls.Single().Replace("[::1]", "127.0.0.1", StringComparison.Ordinal);
    }

    public string Endpoint { get; }

    public Func<int, string, bool> Refuse { get; set; } = (_, _) => false;

    public TimeSpan PutDelay { get; set; }

    /// <summary>Uploads refused so far.</summary>
    public int Refused { get; private set; }

    private async Task Forward(HttpContext context, ObjectStore store)
    {
        var request = context.Request;
        if (request.Method == "PUT" && PutDelay > TimeSpan.Zero)
            await Task.Delay(PutDelay);
        if (request.Method == "PUT" && Refuse(Interlocked.Increment(ref _puts), request.Path.Value ?? ""))
        {
            Refused++;
            context.Response.StatusCode = 403;
            context.Response.ContentType = "application/xml";
            await context.Response.WriteAsync("<?xml version=\"1.0\" encoding=\"UTF-8\"?><Error><Code>AccessDenied</Code><Message>Quota exceeded</Message></Error>");
            return;
        }

        using var forward = new HttpRequestMessage(new HttpMethod(request.Method), store.Endpoint + request.Path + request.QueryString);
        if (request.ContentLength is > 0 || request.Headers.TransferEncoding.Count > 0)
            forward.Content = new StreamContent(request.Body);
        foreach (var (name, values) in request.Headers)
        {
            if (!forward.Headers.TryAddWithoutValidation(name, values.ToArray()))
                forward.Content?.Headers.TryAddWithoutValidation(name, values.ToArray());
        }

        using var answer = await _http.SendAsync(forward, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
        context.Response.StatusCode = (int)answer.StatusCode;
        foreach (var (name, values) in answer.Headers.Concat(answer.Content.Headers))
        {
            if (name != "Transfer-Encoding")
                context.Response.Headers[name] = values.ToArray();
        }

        await answer.Content.CopyToAsync(context.Response.Body, context.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _http.Dispose();
    }
}
