using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Oriel.Core;

/// <summary>
/// TCP connections opened ahead of the request that will use them, while the opening plays. Only
/// the connection: the TLS handshake and the request happen on it when the request is sent, as on
/// a connection opened then. The request's handler takes one through <see cref="ConnectAsync"/>;
/// one that is missing, failed, still opening, too old or closed by the server is put aside, and
/// the handler connects as it would without it. Any thread.
/// </summary>
internal static class PreparedConnections
{
    /// <summary>Servers close a connection that sends no request for a while (10 s and more is
    /// usual); an older prepared one is not trusted to be open still.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(8);

    private static readonly ConcurrentDictionary<string, Prepared> Waiting = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Opens a connection to host:port for the next request there, in place of one
    /// prepared before. Completes when it is open; fails as a connect fails.</summary>
    public static async Task OpenAsync(string host, int port, CancellationToken cancel)
    {
        var prepared = new Prepared(ConnectNewAsync(new DnsEndPoint(host, port), cancel), Stopwatch.GetTimestamp());
        var key = Key(host, port);
        Waiting.AddOrUpdate(key, prepared, (_, old) =>
        {
            old.Discard();
            return prepared;
        });
        await prepared.Connecting.ConfigureAwait(false);
    }

    /// <summary>The connect callback of the release service's handler: a prepared connection to
    /// the address when one is ready, else a new one, as the handler's own connect makes it.</summary>
    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var socket = Take(context.DnsEndPoint.Host, context.DnsEndPoint.Port)
                     ?? await ConnectNewAsync(context.DnsEndPoint, cancel).ConfigureAwait(false);
        return new NetworkStream(socket, ownsSocket: true);
    }

    /// <summary>The prepared connection to host:port, taken (a second call finds none), or null
    /// when none is ready and usable.</summary>
    public static Socket? Take(string host, int port)
    {
        if (!Waiting.TryRemove(Key(host, port), out var prepared))
            return null;
        if (!prepared.Connecting.IsCompletedSuccessfully || Stopwatch.GetElapsedTime(prepared.Started) > MaxAge)
        {
            prepared.Discard();
            return null;
        }

        var socket = prepared.Connecting.Result;
        try
        {
            // Nothing was sent on it, so anything to read (an end included) means the server
            // closed it or will not take a request on it.
            if (socket.Connected && !socket.Poll(0, SelectMode.SelectRead))
                return socket;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Unusable, as if closed: the request connects anew.
        }

        socket.Dispose();
        return null;
    }

    /// <summary>Forgets every prepared connection, closing them (tests).</summary>
    internal static void Clear()
    {
        foreach (var key in Waiting.Keys)
        {
            if (Waiting.TryRemove(key, out var prepared))
                prepared.Discard();
        }
    }

    /// <summary>What SocketsHttpHandler does when it connects by itself.</summary>
    private static async Task<Socket> ConnectNewAsync(DnsEndPoint endpoint, CancellationToken cancel)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endpoint, cancel).ConfigureAwait(false);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static string Key(string host, int port) => host + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private sealed record Prepared(Task<Socket> Connecting, long Started)
    {
        /// <summary>Closes the connection once it is open (or at once); a failed one has nothing to close.</summary>
        public void Discard() =>
            Connecting.ContinueWith(t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
