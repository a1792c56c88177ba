using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Oriel.Tool;

/// <summary>
/// An HTTP/1.1 server of the files under one folder: GET and HEAD, keep-alive, single byte
/// ranges (206, or 416 when unsatisfiable), repeated slashes accepted, paths outside the folder
/// refused (400). Version files and current-version statements are sent as never cached; every
/// other file of a package version is immutable, because its name carries its hash or version.
/// An optional rate limit slows the answers down, to try downloads on a slow network.
/// </summary>
public sealed class StaticFileServer : IAsyncDisposable
{
    private const int ChunkSize = 16 * 1024;
    private static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(30);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<TcpClient, Task> _connections = new();
    private long _bytesPerSecond;
    private Task? _acceptLoop;

    public StaticFileServer(string root, IPAddress? address = null, int port = 0, long bytesPerSecond = 0)
    {
        Root = Path.GetFullPath(root);
        _listener = new TcpListener(address ?? IPAddress.Loopback, port);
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
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>"http://address:port/".</summary>
    public Uri BaseAddress => new($"http://{((IPEndPoint)_listener.LocalEndpoint).Address}:{Port}/");

    /// <summary>Raised on a worker thread after each answer.</summary>
    public event Action<ServedRequest>? Served;

    public void Start()
    {
        _listener.Start();
        _acceptLoop = AcceptLoop();
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _connections.Keys)
            client.Dispose();
        if (_acceptLoop is not null)
            await _acceptLoop.ConfigureAwait(false);
        await Task.WhenAll(_connections.Values).ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return; // stopped
            }

            client.NoDelay = true;
            _connections[client] = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var network = client.GetStream();
            var input = new BufferedStream(network, 4096);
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
                        await WriteSimple(network, "?", "?", 400, e.Message, keepAlive: false).ConfigureAwait(false);
                        return;
                    }
                }

                if (head is null || !await Answer(head, network).ConfigureAwait(false))
                    return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server stops: the connection simply ends.
        }
        finally
        {
            _connections.TryRemove(client, out _);
            client.Dispose();
        }
    }

    /// <summary>Answers one request; false when the connection must close afterwards.</summary>
    private async Task<bool> Answer(RequestHead head, NetworkStream network)
    {
        var keepAlive = head.KeepAlive;
        if (head.Headers.ContainsKey("Transfer-Encoding") || (head.Headers.TryGetValue("Content-Length", out var body) && body != "0"))
            return await WriteSimple(network, head.Method, head.Target, 400, "request bodies are not accepted", keepAlive: false).ConfigureAwait(false);
        if (head.Method is not ("GET" or "HEAD"))
            return await WriteSimple(network, head.Method, head.Target, 405, "only GET and HEAD are served", keepAlive, "Allow: GET, HEAD\r\n").ConfigureAwait(false);
        if (!RequestPath.TryResolve(Root, head.Target, out var file))
            return await WriteSimple(network, head.Method, head.Target, 400, "the path is not inside the served folder", keepAlive).ConfigureAwait(false);
        if (!File.Exists(file))
            return await WriteSimple(network, head.Method, head.Target, 404, "not found", keepAlive).ConfigureAwait(false);

        FileStream content;
        try
        {
            content = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return await WriteSimple(network, head.Method, head.Target, 500, $"the file cannot be read: {e.Message}", keepAlive).ConfigureAwait(false);
        }

        await using (content.ConfigureAwait(false))
        {
            var length = content.Length;
            head.Headers.TryGetValue("Range", out var rangeHeader);
            // Without validators an If-Range can never match, so such a request gets the whole file.
            var range = default(ByteRange);
            var outcome = head.Headers.ContainsKey("If-Range") ? RangeOutcome.WholeFile : ByteRange.Resolve(rangeHeader, length, out range);
            if (outcome == RangeOutcome.Unsatisfiable)
                return await WriteSimple(network, head.Method, head.Target, 416, "range not satisfiable", keepAlive, $"Content-Range: bytes */{length}\r\n", rangeHeader).ConfigureAwait(false);
            if (outcome == RangeOutcome.WholeFile)
                range = new ByteRange(0, length - 1);
            var status = outcome == RangeOutcome.Partial ? 206 : 200;
            var sendLength = length == 0 ? 0 : range.Length;
            var headers = new StringBuilder()
                .Append($"HTTP/1.1 {status} {Reason(status)}\r\n")
                .Append($"Content-Type: {ContentType(file)}\r\n")
                .Append($"Content-Length: {sendLength}\r\n")
                .Append("Accept-Ranges: bytes\r\n")
                .Append(file.EndsWith(".version", StringComparison.Ordinal) || file.EndsWith(".current", StringComparison.Ordinal) ? "Cache-Control: no-cache\r\n" : "Cache-Control: public, max-age=31536000, immutable\r\n")
                .Append(status == 206 ? $"Content-Range: bytes {range.Start}-{range.End}/{length}\r\n" : "")
                .Append(keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n")
                .Append("\r\n");
            await network.WriteAsync(Encoding.ASCII.GetBytes(headers.ToString()), _stop.Token).ConfigureAwait(false);
            long sent = 0;
            var completed = false;
            try
            {
                if (head.Method == "GET")
                {
                    content.Position = range.Start;
                    sent = await Copy(content, network, sendLength).ConfigureAwait(false);
                }

                completed = true;
            }
            finally
            {
                Served?.Invoke(new ServedRequest(head.Method, head.Target, rangeHeader, status, sent, completed));
            }
        }

        return keepAlive;
    }

    private async Task<long> Copy(FileStream content, NetworkStream network, long count)
    {
        var rate = BytesPerSecond;
        var chunk = rate > 0 ? (int)Math.Clamp(rate / 20, 1, ChunkSize) : ChunkSize;
        var buffer = new byte[chunk];
        var clock = Stopwatch.StartNew();
        long sent = 0;
        while (sent < count)
        {
            var read = await content.ReadAsync(buffer.AsMemory(0, (int)Math.Min(chunk, count - sent)), _stop.Token).ConfigureAwait(false);
            if (read == 0)
                throw new IOException("the file became shorter while it was sent");
            await network.WriteAsync(buffer.AsMemory(0, read), _stop.Token).ConfigureAwait(false);
            sent += read;
            if (rate > 0)
            {
                var due = TimeSpan.FromSeconds((double)sent / rate) - clock.Elapsed;
                if (due > TimeSpan.Zero)
                    await Task.Delay(due, _stop.Token).ConfigureAwait(false);
            }
        }

        return sent;
    }

    private async Task<bool> WriteSimple(NetworkStream network, string method, string target, int status, string message, bool keepAlive, string extraHeaders = "", string? range = null)
    {
        var body = Encoding.UTF8.GetBytes(message + "\n");
        var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\n{extraHeaders}Connection: {(keepAlive ? "keep-alive" : "close")}\r\n\r\n";
        await network.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token).ConfigureAwait(false);
        if (method != "HEAD")
            await network.WriteAsync(body, _stop.Token).ConfigureAwait(false);
        Served?.Invoke(new ServedRequest(method, target, range, status, method == "HEAD" ? 0 : body.Length, true));
        return keepAlive;
    }

    private static string ContentType(string file) =>
        Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".json" => "application/json",
            ".version" or ".hash" or ".txt" => "text/plain; charset=utf-8",
            _ => "application/octet-stream",
        };

    private static string Reason(int status) =>
        status switch
        {
            200 => "OK",
            206 => "Partial Content",
            400 => "Bad Request",
            404 => "Not Found",
            405 => "Method Not Allowed",
            416 => "Range Not Satisfiable",
            _ => "Internal Server Error",
        };
}
