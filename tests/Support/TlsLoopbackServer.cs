using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Oriel.TestSupport;

/// <summary>An HTTPS server on 127.0.0.1 whose answers the test writes: each request, read whole,
/// goes to the answer, which writes what it likes on the connection (or nothing, ever) and then
/// the connection closes. It notes when each request arrived: a client that refused the
/// certificate sent none.</summary>
internal sealed class TlsLoopbackServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly X509Certificate2 _certificate;
    private readonly Func<TlsRequest, Task> _answer;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<long> _arrivals = new();
    private readonly Task _loop;
    private int _accepted;

    /// <summary><paramref name="port"/> 0 takes a free one.</summary>
    public TlsLoopbackServer(X509Certificate2 certificate, Func<TlsRequest, Task> answer, int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _certificate = certificate;
        _answer = answer;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>When each request arrived, as <see cref="Stopwatch.GetTimestamp"/> values.</summary>
    public IReadOnlyList<long> Arrivals
    {
        get
        {
            lock (_arrivals)
                return _arrivals.ToArray();
        }
    }

    /// <summary>How many connections it has accepted.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    public string Url(string path) => $"https://127.0.0.1:{Port}{path}";

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _loop;
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        var answers = new List<Task>();
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                break;
            }

            Interlocked.Increment(ref _accepted);
            answers.Add(Task.Run(() => Answer(client)));
        }

        await Task.WhenAll(answers);
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                await using var tls = new SslStream(client.GetStream());
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, _stop.Token);
                var input = new BufferedStream(tls);
                var head = await RequestHead.ReadAsync(input, _stop.Token);
                if (head is null)
                    return;
                var body = new byte[int.Parse(head.Headers.GetValueOrDefault("Content-Length", "0"))];
                await input.ReadExactlyAsync(body, _stop.Token);
                lock (_arrivals)
                    _arrivals.Add(Stopwatch.GetTimestamp());
                await _answer(new TlsRequest(head, body, tls, _stop.Token));
            }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or OperationCanceledException)
            {
                // The client refused the certificate, gave up, or the server stops.
            }
        }
    }
}
