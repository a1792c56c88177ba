/*
 * Listens on a loopback port picked by the system, accepts connections in a background loop and
 * holds them open without a reply until Dispose cancels the loop, stops the listener and closes
 * the held clients.
 */
using System.Net;
using System.Net.Sockets;

namespace Oriel.Packages.Tests;

/// <summary>A loopback port that accepts connections and never answers: what a hung server looks like.</summary>
internal sealed class SilentPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeps accepted clients referenced, so none is finalized and closed early; the accept loop
    /// and Dispose both touch the list, hence the lock.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private readonly CancellationTokenSource _stop = new();

    public SilentPeer()
    {
        _listener.Start();
        _ = Accept();
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
            _held.ForEach(c => c.Dispose());
    }

    private async Task Accept()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_held)
                    _held.Add(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }
}
