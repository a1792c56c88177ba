using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;

namespace Oriel.Tool;

/// <summary>
/// A development release service: answers the start-up's HTTPS POST to ".../help/getAppInfo"
/// from a rules file (see <see cref="ReleaseRules"/>), whatever the prefix ("/vemologin" for the
/// release channel, "/testlogin" for the test channel). Other paths get 404, other methods 405,
/// a body that is not a JSON object with a "szVersion" text 400. HTTP/1.1 with keep-alive.
/// </summary>
public sealed class ReleaseService : IAsyncDisposable
{
    /// <summary>The largest request body read; the client's request is about a hundred bytes.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    private const string AppInfoPath = "/help/getAppInfo";
    private static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(30);

    private readonly TcpListener _listener;
    private readonly X509Certificate2 _certificate;
    private readonly RulesFile _rules;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<TcpClient, Task> _connections = new();
    private readonly Task _acceptLoop;

    private ReleaseService(RulesFile rules, X509Certificate2 certificate, TcpListener listener, Action<string>? log)
    {
        _rules = rules;
        _certificate = certificate;
        _listener = listener;
        if (log is not null)
            Logged += log;
        _rules.Changed += message => Logged?.Invoke(message);
        _acceptLoop = AcceptLoop();
    }

    /// <summary>The port listened on (a free one when 0 was asked for).</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>"https://address:port/"; the client's service base is this plus "vemologin" or "testlogin".</summary>
    public Uri BaseUri => new($"https://{FormatHost(((IPEndPoint)_listener.LocalEndpoint).Address)}:{Port}/");

    public string RulesPath => _rules.Path;

    /// <summary>One line per answered request and per re-read of the rules, on a worker thread.</summary>
    public event Action<string>? Logged;

    /// <summary>Starts listening. The rules file must parse and the certificate must carry its
    /// private key; <paramref name="log"/> is subscribed to <see cref="Logged"/> before the first request.</summary>
    public static ReleaseService Start(string rulesFile, X509Certificate2 certificate, string host = "127.0.0.1", int port = 0, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        if (!certificate.HasPrivateKey)
            throw new ArgumentException("the server certificate has no private key", nameof(certificate));
        if (!IPAddress.TryParse(host, out var address))
            throw new ArgumentException($"host '{host}' is not an IP address", nameof(host));
        var rules = new RulesFile(rulesFile);
        var listener = new TcpListener(address, port);
        listener.Start();
        return new ReleaseService(rules, certificate, listener, log);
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
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _connections.Keys)
            client.Dispose();
        await _acceptLoop.ConfigureAwait(false);
        await Task.WhenAll(_connections.Values).ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        await Task.Yield();
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            client.NoDelay = true;
            _connections[client] = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var tls = new SslStream(client.GetStream(), leaveInnerStreamOpen: false);
            await using (tls.ConfigureAwait(false))
            {
                using (var handshake = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
                {
                    handshake.CancelAfter(IdleTimeout);
                    await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, handshake.Token).ConfigureAwait(false);
                }

                var input = new BufferedStream(tls, 4096);
                while (!_stop.IsCancellationRequested)
                {
                    RequestHead? head;
                    using (var idle = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
                    {
                        idle.CancelAfter(IdleTimeout);
                        try
                        {
                            head = await RequestHead.ReadAsync(input, idle.Token).ConfigureAwait(false);
                        }
                        catch (InvalidDataException e)
                        {
                            await Write(tls, new Answer(400, "text/plain; charset=utf-8", e.Message + "\n"), keepAlive: false).ConfigureAwait(false);
                            return;
                        }
                    }

                    if (head is null)
                        return;
                    var (answer, keepAlive, note) = await Handle(head, input).ConfigureAwait(false);
                    await Write(tls, answer, keepAlive).ConfigureAwait(false);
                    Logged?.Invoke($"{head.Method} {head.Target}: {note} -> {answer.Status}");
                    if (!keepAlive)
                        return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or AuthenticationException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away, refused the certificate, or the service stops.
        }
        finally
        {
            _connections.TryRemove(client, out _);
            client.Dispose();
        }
    }

    private async Task<(Answer Answer, bool KeepAlive, string Note)> Handle(RequestHead head, Stream input)
    {
        if (head.Headers.ContainsKey("Transfer-Encoding"))
            return (Text(411, "send the body with a Content-Length"), false, "no Content-Length");
        var length = 0L;
        if (head.Headers.TryGetValue("Content-Length", out var lengthText)
            && (!long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out length)))
        {
            return (Text(400, "bad Content-Length"), false, "bad Content-Length");
        }

        if (length > MaxBodyBytes)
            return (Text(413, $"the body is over {MaxBodyBytes} bytes"), false, $"body of {length} bytes");

        var body = new byte[length];
        await input.ReadExactlyAsync(body, _stop.Token).ConfigureAwait(false);

        var path = head.Target;
        var cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0)
            path = path[..cut];
        if (!path.EndsWith(AppInfoPath, StringComparison.Ordinal))
            return (Text(404, "not found"), head.KeepAlive, "not a release service path");
        if (head.Method != "POST")
            return (Text(405, "only POST is answered") with { ExtraHeaders = "Allow: POST\r\n" }, head.KeepAlive, "not a POST");
        if (!TryReadRequest(body, out var version, out var details))
            return (Text(400, "the body must be a JSON object with a \"szVersion\" text"), head.KeepAlive, "bad request body");

        var found = _rules.Current().Find(version);
        if (found is not { } match)
            return (Json(200, Reply(1, "unknown version", null)), head.KeepAlive, $"version '{version}' {details}, no rule matches");
        var (rule, number) = match;
        var answer = rule.Raw is not null
            ? new Answer(rule.Status ?? 200, "text/plain; charset=utf-8", rule.Raw)
            : Json(rule.Status ?? 200, rule.ErrorCode != 0 ? Reply(rule.ErrorCode, rule.ErrorMessage ?? "", null) : Reply(0, "", rule));
        return (answer, head.KeepAlive, $"version '{version}' {details}, rule {number} (version '{rule.Version}'): {rule.Describe()}");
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
            details = $"(app {Field(root, "nAppID")}, channel {Field(root, "nChannel")}, engine {Field(root, "szEngineVersion")})";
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

    private async Task Write(Stream output, Answer answer, bool keepAlive)
    {
        var body = Encoding.UTF8.GetBytes(answer.Body);
        var head = $"HTTP/1.1 {answer.Status} {Reason(answer.Status)}\r\nContent-Type: {answer.ContentType}\r\nContent-Length: {body.Length}\r\n"
                   + $"Cache-Control: no-store\r\n{answer.ExtraHeaders}Connection: {(keepAlive ? "keep-alive" : "close")}\r\n\r\n";
        await output.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token).ConfigureAwait(false);
        await output.WriteAsync(body, _stop.Token).ConfigureAwait(false);
        await output.FlushAsync(_stop.Token).ConfigureAwait(false);
    }

    private static string FormatHost(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();

    private static string Reason(int status) =>
        status switch
        {
            200 => "OK",
            400 => "Bad Request",
            403 => "Forbidden",
            404 => "Not Found",
            405 => "Method Not Allowed",
            411 => "Length Required",
            413 => "Content Too Large",
            500 => "Internal Server Error",
            502 => "Bad Gateway",
            503 => "Service Unavailable",
            _ => "Status " + status.ToString(CultureInfo.InvariantCulture),
        };

    private sealed record Answer(int Status, string ContentType, string Body)
    {
        public string ExtraHeaders { get; init; } = "";
    }
}
