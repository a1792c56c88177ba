using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;

namespace Oriel.Tool;

/// <summary>
/// A development release service on Kestrel: answers the start-up's HTTPS POST to
/// ".../help/getAppInfo" from a rules file (see <see cref="ReleaseRules"/>), whatever the prefix
/// ("/vemologin" for the release channel, "/testlogin" for the test channel). Other paths get
/// 404, other methods 405, a body that is not a JSON object with a "szVersion" text 400.
/// GET /health answers "ok". A request must come in promptly: a body over
/// <see cref="MaxBodyBytes"/> is refused (413), and one that trickles in below Kestrel's minimum
/// rate or takes longer than <see cref="BodyTimeout"/> in all is cut off (408).
/// </summary>
public sealed class ReleaseService : IAsyncDisposable
{
    /// <summary>The largest request body read; the client's request is about a hundred bytes.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The longest a whole request body may take to arrive, however steadily it comes.</summary>
    public static readonly TimeSpan BodyTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Slower than this, after its grace time, a body is cut off by Kestrel.</summary>
    public static readonly MinDataRate MinBodyRate = new(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(2));

    private const string AppInfoPath = "/help/getAppInfo";
    private static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(10);

    private readonly RulesFile _rules;
    private KestrelHost? _host;

    private ReleaseService(RulesFile rules, Action<string>? log)
    {
        _rules = rules;
        if (log is not null)
            Logged += log;
        _rules.Changed += message => Logged?.Invoke(message);
    }

    /// <summary>The port listened on (a free one when 0 was asked for).</summary>
    public int Port => Host.Port;

    /// <summary>"https://address:port/"; the client's service base is this plus "vemologin" or "testlogin".</summary>
    public Uri BaseUri => Host.BaseAddress;

    public string RulesPath => _rules.Path;

    /// <summary>One line per answered request and per re-read of the rules, on a worker thread.</summary>
    public event Action<string>? Logged;

    private KestrelHost Host => _host ?? throw new InvalidOperationException("the service is not running");

    /// <summary>Starts listening. The rules file must parse and the certificate must carry its
    /// private key; <paramref name="log"/> is subscribed to <see cref="Logged"/> before the first
    /// request. A port that is taken throws its <see cref="System.Net.Sockets.SocketException"/>.</summary>
    public static ReleaseService Start(string rulesFile, X509Certificate2 certificate, string host = "127.0.0.1", int port = 0, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        if (!certificate.HasPrivateKey)
            throw new ArgumentException("the server certificate has no private key", nameof(certificate));
        if (!IPAddress.TryParse(host, out var address))
            throw new ArgumentException($"host '{host}' is not an IP address", nameof(host));
        var service = new ReleaseService(new RulesFile(rulesFile), log);
        service._host = KestrelHost.Start(
            address,
            port,
            limits =>
            {
                limits.MaxRequestBodySize = MaxBodyBytes;
                limits.MinRequestBodyDataRate = MinBodyRate;
                limits.RequestHeadersTimeout = HeadTimeout;
                limits.MaxRequestHeadersTotalSize = 16 * 1024;
                limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            },
            listen =>
            {
                listen.Protocols = HttpProtocols.Http1;
                listen.UseHttps(certificate, https => https.HandshakeTimeout = HeadTimeout);
            },
            services => services.AddRoutingCore().AddLogging(),
            app =>
            {
                app.MapGet("/health", () => "ok");
                app.Map("/{**path}", service.Respond);
            });
        return service;
    }

    /// <summary>Loads a PEM certificate and its PEM key (as dev-certs writes them), or a PKCS #12
    /// file when <paramref name="keyFile"/> is null, in a form the TLS stack can serve with.</summary>
    public static X509Certificate2 LoadCertificate(string certificateFile, string? keyFile, string? password = null)
    {
        if (keyFile is null)
            return X509CertificateLoader.LoadPkcs12FromFile(certificateFile, password);
        using var pem = X509Certificate2.CreateFromPemFile(certificateFile, keyFile);
        // Keys read from PEM are ephemeral, which some platforms' TLS cannot use; a PKCS #12
        // round trip gives a key they accept.
        return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
    }

    public async ValueTask DisposeAsync()
    {
        if (_host is not null)
            await _host.DisposeAsync().ConfigureAwait(false);
    }

    private async Task Respond(HttpContext context)
    {
        var (answer, note) = await Decide(context).ConfigureAwait(false);
        var target = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        Logged?.Invoke($"{context.Request.Method} {target}: {note} -> {answer.Status}");
        var response = context.Response;
        response.StatusCode = answer.Status;
        response.ContentType = answer.ContentType;
        response.Headers.CacheControl = "no-store";
        if (answer.Allow is not null)
            response.Headers.Allow = answer.Allow;
        if (answer.Close || answer.Abort)
            response.Headers.Connection = "close";
        await response.WriteAsync(answer.Body, context.RequestAborted).ConfigureAwait(false);
        if (answer.Abort)
        {
            // Kestrel would otherwise go on reading what is left of a body it is still being sent
            // (for its drain time) before it closes; this client gets no more time.
            await response.CompleteAsync().ConfigureAwait(false);
            context.Abort();
        }
    }

    private async Task<(Answer Answer, string Note)> Decide(HttpContext context)
    {
        var request = context.Request;
        byte[] body;
        using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted))
        {
            deadline.CancelAfter(BodyTimeout);
            try
            {
                using var buffer = new MemoryStream();
                await request.Body.CopyToAsync(buffer, deadline.Token).ConfigureAwait(false);
                body = buffer.ToArray();
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException e)
            {
                // Kestrel's limits: over the size (413) or below the minimum rate (408).
                return (Text(e.StatusCode, e.Message) with { Close = true }, $"body refused: {e.Message}");
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested && !context.RequestAborted.IsCancellationRequested)
            {
                var seconds = BodyTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return (Text(StatusCodes.Status408RequestTimeout, $"the body did not arrive within {seconds} s") with { Abort = true }, $"body not in after {seconds} s");
            }
        }

        if (!(request.Path.Value ?? "").EndsWith(AppInfoPath, StringComparison.Ordinal))
            return (Text(404, "not found"), "not a release service path");
        if (!HttpMethods.IsPost(request.Method))
            return (Text(405, "only POST is answered") with { Allow = "POST" }, "not a POST");
        if (!TryReadRequest(body, out var version, out var details))
            return (Text(400, "the body must be a JSON object with a \"szVersion\" text"), "bad request body");

        var found = _rules.Current().Find(version);
        if (found is not { } match)
            return (Json(200, Reply(1, "unknown version", null)), $"version '{Printable.Of(version)}' {details}, no rule matches");
        var (rule, number) = match;
        var answer = rule.Raw is not null
            ? new Answer(rule.Status ?? 200, "text/plain; charset=utf-8", rule.Raw)
            : Json(rule.Status ?? 200, rule.ErrorCode != 0 ? Reply(rule.ErrorCode, rule.ErrorMessage ?? "", null) : Reply(0, "", rule));
        return (answer, $"version '{Printable.Of(version)}' {details}, rule {number} (version '{rule.Version}'): {rule.Describe()}");
    }

    private static bool TryReadRequest(byte[] body, out string version, out string details)
    {
        version = "";
        details = "";
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("szVersion", out var versionElement)
                || versionElement.ValueKind != JsonValueKind.String)
            {
                return false;
            }

            version = versionElement.GetString() ?? "";
            details = Printable.Of($"(app {Field(root, "nAppID")}, channel {Field(root, "nChannel")}, engine {Field(root, "szEngineVersion")})");
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Field(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) ? value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText() : "-";

    private static string Reply(int errorCode, string errorMessage, ReleaseRule? update)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("errcode", errorCode);
            json.WriteString("errmsg", errorMessage);
            if (update is not null)
            {
                json.WriteStartObject("body");
                json.WriteNumber("updateType", update.UpdateType ?? 0);
                json.WriteString("url", update.Url ?? "");
                json.WriteString("desc", update.Description ?? "");
                json.WriteNumber("nFlag", update.Flag);
                json.WriteEndObject();
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static Answer Text(int status, string message) => new(status, "text/plain; charset=utf-8", message + "\n");

    private static Answer Json(int status, string json) => new(status, "application/json; charset=utf-8", json);

    private sealed record Answer(int Status, string ContentType, string Body)
    {
        public string? Allow { get; init; }

        /// <summary>Close the connection after the answer: Kestrel stopped reading the body.</summary>
        public bool Close { get; init; }

        /// <summary>Close it at once: the body is still coming.</summary>
        public bool Abort { get; init; }
    }
}
