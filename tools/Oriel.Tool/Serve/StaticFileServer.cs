using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;

namespace Oriel.Tool;

/// <summary>
/// The development resource server: the files under one folder over HTTP/1.1 on Kestrel. GET and
/// HEAD, with ASP.NET Core's static files doing single byte ranges (206, or 416 when
/// unsatisfiable), ETag and Last-Modified, and the conditional requests (If-None-Match, If-Range,
/// If-Modified-Since). Repeated slashes are accepted, as nginx does; paths that climb out of the
/// folder are refused (400); hidden files and folders and links out of the folder are not found
/// (404, see <see cref="ServedFolder"/>). Version files are sent as never cached, every other file
/// of a package version as immutable, because its name carries its hash or version. An optional
/// rate limit slows the answers down, to try downloads on a slow network.
/// </summary>
public sealed class StaticFileServer : IAsyncDisposable
{
    private static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(30);

    private readonly IPAddress _address;
    private readonly int _port;
    private long _bytesPerSecond;
    private KestrelHost? _host;

    public StaticFileServer(string root, IPAddress? address = null, int port = 0, long bytesPerSecond = 0)
    {
        Root = Path.GetFullPath(root);
        _address = address ?? IPAddress.Loopback;
        _port = port;
        _bytesPerSecond = bytesPerSecond;
    }

    public string Root { get; }

    /// <summary>The rate limit of each answer in bytes per second; 0 for none. Answers that start
    /// after a change use the new rate.</summary>
    public long BytesPerSecond
    {
        get => Interlocked.Read(ref _bytesPerSecond);
        set => Interlocked.Exchange(ref _bytesPerSecond, Math.Max(0, value));
    }

    /// <summary>The port listened on (a free one when 0 was asked for); valid after <see cref="Start"/>.</summary>
    public int Port => Host.Port;

    /// <summary>"http://address:port/".</summary>
    public Uri BaseAddress => Host.BaseAddress;

    /// <summary>Raised on a worker thread after each answer.</summary>
    public event Action<ServedRequest>? Served;

    private KestrelHost Host => _host ?? throw new InvalidOperationException("the server has not been started");

    public void Start()
    {
        var files = new StaticFileOptions
        {
            FileProvider = new ServedFolder(Root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                [".json"] = "application/json",
                [".version"] = "text/plain; charset=utf-8",
                [".hash"] = "text/plain; charset=utf-8",
                [".txt"] = "text/plain; charset=utf-8",
            }),
            OnPrepareResponse = prepared => prepared.Context.Response.Headers.CacheControl =
                // The version file and the signed current-version statement change with every
                // publish; every other file's name carries its hash or version.
                prepared.File.Name.EndsWith(".version", StringComparison.Ordinal) || prepared.File.Name.EndsWith(".current", StringComparison.Ordinal)
                    ? "no-cache"
                    : "public, max-age=31536000, immutable",
        };
        _host = KestrelHost.Start(
            _address,
            _port,
            limits =>
            {
                limits.MaxRequestBodySize = 0; // GET and HEAD carry no body
                limits.MaxRequestHeadersTotalSize = 16 * 1024;
                limits.RequestHeadersTimeout = IdleTimeout;
                limits.KeepAliveTimeout = IdleTimeout;
            },
            listen => listen.Protocols = HttpProtocols.Http1,
            services => services.AddLogging(),
            app =>
            {
                app.Use(Metered);
                app.Use(Checked);
                app.UseStaticFiles(files);
                app.Run(context => Simple(context, StatusCodes.Status404NotFound, "not found"));
            },
            // Files are read asynchronously and the log line is short: nothing here blocks the
            // socket's thread, and each chunk goes out from the thread that read it, as the
            // hand-written server's did; with a hand-over to Kestrel's sending thread one 256 MiB
            // stream took 4 % longer (bench/RESULTS.md).
            inlineScheduling: true);
    }

    public async ValueTask DisposeAsync()
    {
        if (_host is not null)
            await _host.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Counts (and with a rate, paces) the answer's body, and reports the answer: a file
    /// when its last chunk is handed to Kestrel, anything else when it ends.</summary>
    private async Task Metered(HttpContext context, RequestDelegate next)
    {
        // Static files send through this feature's SendFileAsync.
        var body = new MeteredBody(context.Features.GetRequiredFeature<IHttpResponseBodyFeature>(), BytesPerSecond, context.RequestAborted);
        context.Features.Set<IHttpResponseBodyFeature>(body);
        var reported = 0;
        void Report()
        {
            if (Interlocked.Exchange(ref reported, 1) != 0)
                return;
            var request = context.Request;
            var response = context.Response;
            var whole = HttpMethods.IsHead(request.Method) || response.ContentLength is not { } length || body.Written == length;
            var target = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
            var range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
            Served?.Invoke(new ServedRequest(request.Method, target, range, response.StatusCode, body.Written, whole && !context.RequestAborted.IsCancellationRequested));
        }

        body.Ending = Report;
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            Report();
        }
    }

    /// <summary>Refuses what is not a plain file request and gives the static files the path with
    /// repeated slashes merged.</summary>
    private static Task Checked(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        if (request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0)
        {
            context.Response.Headers.Connection = "close";
            return Simple(context, StatusCodes.Status400BadRequest, "request bodies are not accepted");
        }

        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.Headers.Allow = "GET, HEAD";
            return Simple(context, StatusCodes.Status405MethodNotAllowed, "only GET and HEAD are served");
        }

        if (!RequestTarget.TryParts(context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget, out var parts))
            return Simple(context, StatusCodes.Status400BadRequest, "the path is not inside the served folder");
        request.Path = new PathString("/" + string.Join('/', parts));
        return next(context);
    }

    private static Task Simple(HttpContext context, int status, string message)
    {
        var bytes = Encoding.UTF8.GetBytes(message + "\n");
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask
            : ((MeteredBody)context.Features.GetRequiredFeature<IHttpResponseBodyFeature>()).WriteAsync(bytes, context.RequestAborted);
    }
}
