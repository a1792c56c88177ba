using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Oriel.Startup.Tests;

/// <summary>
/// A resource mirror on loopback that holds no key: it serves whatever its folder holds (a copy of
/// the studio's site that a test has tampered with), one request per connection, with single
/// open-ended byte ranges. For <see cref="Overlong"/> it sends forged bytes without end, with no
/// length announced (a bundle as large as a disk), and records how each such answer ended: only a
/// client that stops reading at the signed size ends it.
/// </summary>
internal sealed class HostileMirror : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly string _root;

    public HostileMirror(string root)
    {
        _root = Path.GetFullPath(root);
        _listener.Start();
        _ = Accept();
    }

    /// <summary>"127.0.0.1:PORT".</summary>
    public string Authority => $"127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>The file name served without end, or null.</summary>
    public string? Overlong { get; set; }

    /// <summary>The request targets answered, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Bytes each endless answer had sent when the client hung up on it.</summary>
    public ConcurrentQueue<long> HungUp { get; } = new();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task Accept()
    {
        try
        {
            while (true)
                _ = Answer(await _listener.AcceptTcpClientAsync(_stop.Token));
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task Answer(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var (target, from) = await ReadHead(stream);
            Requests.Enqueue(target);
            var name = Uri.UnescapeDataString(target.Split('?')[0]);
            var path = Path.GetFullPath(Path.Combine(_root, string.Join('/', name.Split('/', StringSplitOptions.RemoveEmptyEntries))));
            if (!path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
            {
                await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                return;
            }

            if (Path.GetFileName(path) == Overlong)
            {
                await Endless(stream);
                return;
            }

            var bytes = await File.ReadAllBytesAsync(path, _stop.Token);

            var start = Math.Min(from ?? 0, bytes.Length);
            var head = from is null
                ? $"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"
                : $"HTTP/1.1 206 Partial Content\r\nContent-Length: {bytes.Length - start}\r\nContent-Range: bytes {start}-{bytes.Length - 1}/{bytes.Length}\r\nConnection: close\r\n\r\n";
            await Write(stream, head);
            await stream.WriteAsync(bytes.AsMemory((int)start), _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The client went away or the mirror stopped.
        }
    }

    /// <summary>Filler for as long as the client reads; the answer has no length, so only the
    /// client's own limit ends it.</summary>
    private async Task Endless(NetworkStream stream)
    {
        long sent = 0;
        try
        {
            await Write(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
            var filler = new byte[64 * 1024];
            Array.Fill(filler, (byte)0x5A);
            while (!_stop.IsCancellationRequested)
            {
                await stream.WriteAsync(filler, _stop.Token);
                sent += filler.Length;
            }
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            HungUp.Enqueue(sent);
        }
    }

    private async Task<(string Target, long? From)> ReadHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
                throw new IOException("the client closed the connection before its request was complete");
            head.Append((char)one[0]);
        }

        var lines = head.ToString().Split("\r\n");
        var range = lines.Skip(1).FirstOrDefault(l => l.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase));
        long? from = range is null ? null : long.Parse(range["Range: bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
        return (lines[0].Split(' ')[1], from);
    }

    private Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token).AsTask();
}
