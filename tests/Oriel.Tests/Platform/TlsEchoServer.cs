using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Oriel.Tool;

namespace Oriel.Tests;

/// <summary>An HTTPS server on 127.0.0.1 that answers each request with the status named by
/// a "/status/N" path (200 otherwise) and the body "Content-Type|X-Probe|request body".</summary>
public sealed class TlsEchoServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 _certificate;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public TlsEchoServer(X509Certificate2 certificate)
    {
        _certificate = certificate;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _loop;
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Answer(client));
        }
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
                var status = head.Target.StartsWith("/status/", StringComparison.Ordinal) ? int.Parse(head.Target[8..]) : 200;
                var reply = Encoding.UTF8.GetBytes($"{head.Headers.GetValueOrDefault("Content-Type")}|{head.Headers.GetValueOrDefault("X-Probe")}|{Encoding.UTF8.GetString(body)}");
                var reason = status == 200 ? "OK" : "Internal Server Error";
                await tls.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nContent-Length: {reply.Length}\r\nConnection: close\r\n\r\n"), _stop.Token);
                await tls.WriteAsync(reply, _stop.Token);
            }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or OperationCanceledException)
            {
                // The client refused the certificate or went away.
            }
        }
    }
}
