using System.Net.Sockets;
using System.Text;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>
/// The desktop form of the URL-scheme entry between two launches: the running player listens on
/// a local socket in its data folder, and a second launch with a URL hands the text over and
/// ends. Texts reach the main thread through <see cref="MainThread.Post"/>.
/// </summary>
public sealed class UrlSchemeChannel : IDisposable
{
    /// <summary>Longest text accepted from another launch.</summary>
    public const int MaxTextBytes = 8 * 1024;

    private readonly Socket _listener;
    private readonly string _path;
    private readonly CancellationTokenSource _stop = new();

    private UrlSchemeChannel(Socket listener, string path)
    {
        _listener = listener;
        _path = path;
    }

    public static string SocketPathIn(string dataFolder) => Path.Combine(dataFolder, "player.sock");

    /// <summary>Hands <paramref name="text"/> to a player listening at <paramref name="socketPath"/>;
    /// false when none listens there.</summary>
    public static bool TrySend(string socketPath, string text)
    {
        if (!File.Exists(socketPath))
            return false;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        }
        catch (SocketException)
        {
            return false;
        }

        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > MaxTextBytes)
            throw new ArgumentException($"a URL-scheme text is at most {MaxTextBytes} bytes", nameof(text));
        socket.Send(bytes);
        socket.Shutdown(SocketShutdown.Send);
        return true;
    }

    /// <summary>Listens at <paramref name="socketPath"/>; a socket file left by a player that
    /// ended without closing is replaced. Each received text goes to <paramref name="received"/>
    /// on the main thread.</summary>
    public static UrlSchemeChannel Listen(string socketPath, Action<string> received)
    {
        if (File.Exists(socketPath))
            File.Delete(socketPath);
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(socketPath));
        listener.Listen(4);
        var channel = new UrlSchemeChannel(listener, socketPath);
        _ = Task.Run(() => channel.AcceptLoop(received));
        return channel;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        try
        {
            File.Delete(_path);
        }
        catch (IOException e)
        {
            Log.Warning($"the URL-scheme socket {_path} was not removed: {e.Message}");
        }
    }

    private async Task AcceptLoop(Action<string> received)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            using (client)
            {
                var text = await ReadText(client);
                if (text is not null)
                    MainThread.Post(() => received(text));
            }
        }
    }

    /// <summary>The sender's whole text, or null (and a warning) when it is too long or cut off.</summary>
    private async Task<string?> ReadText(Socket client)
    {
        var buffer = new byte[MaxTextBytes + 1];
        var length = 0;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(5));
            int read;
            while ((read = await client.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, timeout.Token)) > 0)
            {
                length += read;
                if (length > MaxTextBytes)
                {
                    Log.Warning($"a URL-scheme text of more than {MaxTextBytes} bytes was refused");
                    return null;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            Log.Warning($"a URL-scheme text was not received whole: {e.Message}");
            return null;
        }

        return Encoding.UTF8.GetString(buffer, 0, length);
    }
}
