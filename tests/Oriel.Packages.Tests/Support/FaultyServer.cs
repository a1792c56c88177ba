/*
 * Answers HTTP requests from a folder over raw sockets, which lets it break the protocol in ways a
 * normal server would not. The constructor starts listening and launches AcceptLoop, which hands
 * each connection to its own Answer task without waiting for it. Answer reads the head, picks a
 * status, records the request and sends the file with the chosen fault applied. The client and
 * request lists are shared between these tasks and the test, so each is used under its own lock.
 * Dispose cancels the shared token, which ends waits that would otherwise last forever.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Oriel.Packages.Tests;

/// <summary>
/// A small HTTP/1.1 server on a free loopback port that serves the files under a folder (one
/// request per connection, single open-ended byte ranges) and misbehaves on purpose as its
/// <see cref="Fault"/> says. Status faults and <see cref="ServerFault.NoAnswer"/> hit every
/// request; body faults hit only <see cref="FaultyFile"/>, at the absolute file offset
/// <see cref="Offset"/>, so a resumed request from that offset meets the same fault at once.
/// </summary>
internal sealed class FaultyServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Address reads the chosen one back after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = new();
    private readonly List<(string Target, string? Range, int Status)> _requests = new();
    private readonly string _root;

    public FaultyServer(string root, ServerFault fault, string faultyFile = "", long offset = 0)
    {
        _root = Path.GetFullPath(root);
        Fault = fault;
        FaultyFile = faultyFile;
        Offset = offset;
        _listener.Start();
        _ = AcceptLoop();
    }

    public ServerFault Fault { get; }

    public string FaultyFile { get; }

    public long Offset { get; }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>
    /// Gives a copy, in the order requests were recorded. An entry is added before its answer is
    /// sent, so a cut or stalled one is listed too, but under NoAnswer nothing is recorded.
    /// </summary>
    public IReadOnlyList<(string Target, string? Range, int Status)> Requests
    {
        get
        {
            lock (_requests)
                return _requests.ToList();
        }
    }

    public void Dispose()
    {
        // Cancelling comes first, so that tasks see the stop and leave the closing of clients to
        // this method.
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
            _clients.ForEach(c => c.Dispose());
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_clients)
                    _clients.Add(client);
                // Not awaited, so a stalled answer does not keep later connections waiting.
                _ = Answer(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task Answer(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            if (Fault == ServerFault.NoAnswer)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }

            var (target, range) = await ReadHead(stream);
            var name = Uri.UnescapeDataString(target.Split('?')[0]);
            // Empty segments are dropped, so "/Android//Main/a.json?t=1" maps to
            // "Android/Main/a.json" under the root. GetFullPath resolves any "..", and the status
            // check below compares the result with the root.
            var path = Path.GetFullPath(Path.Combine(_root, string.Join('/', name.Split('/', StringSplitOptions.RemoveEmptyEntries))));
            // Order matters: the status faults come first and win even when the file exists.
            var status = Fault switch
            {
                ServerFault.NotFound => 404,
                ServerFault.ServerError => 500,
                _ when !path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path) => 404,
                _ => range is null || Fault == ServerFault.IgnoresRange ? 200 : 206,
            };
            lock (_requests)
                _requests.Add((target, range, status));
            if (status >= 400)
            {
                await Write(stream, $"HTTP/1.1 {status} {(status == 404 ? "Not Found" : "Internal Server Error")}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                return;
            }

            var bytes = await File.ReadAllBytesAsync(path, _stop.Token);
            // Only the form "bytes=1000-" is understood, giving 1000. For a 5000-byte file the
            // answer then announces 4000 bytes and the range 1000-4999/5000.
            var start = status == 200 || range is null ? 0 : long.Parse(range["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
            var head = new StringBuilder(status == 200 ? "HTTP/1.1 200 OK\r\n" : "HTTP/1.1 206 Partial Content\r\n")
                .Append($"Content-Length: {bytes.Length - start}\r\nConnection: close\r\n");
            if (status == 206)
                head.Append($"Content-Range: bytes {start}-{bytes.Length - 1}/{bytes.Length}\r\n");
            await Write(stream, head.Append("\r\n").ToString());

            var faulty = Path.GetFileName(path) == FaultyFile;
            // Flipping all the bits guarantees a different value. Only the copy in memory changes,
            // so the length stays right and just a content check can notice.
            if (faulty && Fault == ServerFault.WrongByte)
                bytes[Offset] ^= 0xFF;
            // The head has already promised the full length. With Offset 4096, a request from 0
            // gets 4096 bytes, and one resumed from 4096 gets none; Math.Max keeps the count from
            // going negative when the start lies past Offset.
            var end = faulty && Fault is ServerFault.CutBody or ServerFault.StallBody ? Math.Max(start, Offset) : bytes.Length;
            await stream.WriteAsync(bytes.AsMemory((int)start, (int)(end - start)), _stop.Token);
            await stream.FlushAsync(_stop.Token);
            if (faulty && Fault == ServerFault.StallBody)
                await Task.Delay(Timeout.Infinite, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The client went away or the server stopped.
        }
        finally
        {
            if (!_stop.IsCancellationRequested)
                client.Dispose(); // a cut body ends here: the connection closes before Content-Length bytes
        }
    }

    private async Task<(string Target, string? Range)> ReadHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        // Reads one byte at a time up to the blank line that ends the head. A request body is not
        // read.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(buffer, _stop.Token) == 0)
                throw new IOException("the client closed the connection before its request was complete");
            head.Append((char)buffer[0]);
        }

        var lines = head.ToString().Split("\r\n");
        var target = lines[0].Split(' ')[1];
        // Header names are matched in any case; without a Range header the result is null, and
        // Answer sends the whole file.
        var range = lines.Skip(1).FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?["Range:".Length..].Trim();
        return (target, range);
    }

    private async Task Write(NetworkStream stream, string text) => await stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token);
}
