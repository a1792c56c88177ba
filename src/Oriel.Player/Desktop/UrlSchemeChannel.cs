using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>
/// The desktop form of the URL-scheme entry between two launches: the running player listens on
/// a local socket, and a second launch with a URL on the same data folder hands the text over and
/// ends. The socket lies in the user's private runtime folder (<see cref="RuntimeFolder"/>), is
/// the user's alone (0600), and takes texts only from processes of the same user. Its name comes
/// from a hash of the data folder, so two data folders have two channels and a long data folder
/// still makes a short socket path. Clients are read side by side, each within
/// <see cref="ClientTimeout"/>, so one that sends nothing delays no other. Texts reach the main
/// thread through <see cref="MainThread.Post"/>. Linux and macOS; Windows has <see cref="UrlSchemePipe"/>.
/// </summary>
public sealed class UrlSchemeChannel : ILaunchListener
{
    /// <summary>Longest text accepted from another launch: the 4096 characters of --url in UTF-8.</summary>
    public const int MaxTextBytes = 16 * 1024;

    /// <summary>How long one client may take to send its whole text.</summary>
    public static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(2);

    // A socket path is at most 104 bytes on macOS and 108 on Linux, its end included.
    private const int MaxSocketPathBytes = 100;

    // Clients read at once; more are turned away until one is done, so a flood holds little memory.
    private const int MaxClients = 16;

    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private int _clients;

    private UrlSchemeChannel(Socket listener, string path)
    {
        _listener = listener;
        Path = path;
    }

    /// <summary>The socket file listened on.</summary>
    public string Path { get; }

    /// <summary>The socket of the player on <paramref name="dataFolder"/>, in the runtime folder;
    /// <paramref name="note"/> tells why <c>$XDG_RUNTIME_DIR</c> was passed over, if it was.</summary>
    /// <exception cref="IOException">There is no private runtime folder, or its path is too long for a socket.</exception>
    public static string SocketPathFor(string dataFolder, out string? note)
    {
        var full = System.IO.Path.GetFullPath(dataFolder).TrimEnd(System.IO.Path.DirectorySeparatorChar);
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..24];
        var path = System.IO.Path.Combine(RuntimeFolder.Resolve(out note), "oriel-" + hash + ".sock");
        if (Encoding.UTF8.GetByteCount(path) > MaxSocketPathBytes)
            throw new IOException($"the socket path {path} is longer than the {MaxSocketPathBytes} bytes a local socket allows");
        return path;
    }

    /// <summary>Hands <paramref name="text"/> to a player listening at <paramref name="socketPath"/>;
    /// false when none listens there.</summary>
    public static bool TrySend(string socketPath, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > MaxTextBytes)
            throw new ArgumentException($"a URL-scheme text is at most {MaxTextBytes} bytes", nameof(text));
        if (!File.Exists(socketPath))
            return false;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            socket.Send(bytes);
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException)
        {
            // A socket left by a player that ended: no one listens, so this launch is the player.
            return false;
        }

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
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            // Before it listens, so that no one connects while the umask's mode is on it.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(MaxClients);
        }
        catch
        {
            listener.Dispose();
            throw;
        }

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
            File.Delete(Path);
        }
        catch (IOException e)
        {
            Log.Warning($"the URL-scheme socket {Path} was not removed: {e.Message}");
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

            if (Interlocked.Increment(ref _clients) > MaxClients)
            {
                Interlocked.Decrement(ref _clients);
                client.Dispose();
                Log.Warning($"a URL-scheme client was turned away: {MaxClients} others are still being read");
                continue;
            }

            _ = Serve(client, received);
        }
    }

    /// <summary>One client, beside the others: its user checked, then its text read.</summary>
    private async Task Serve(Socket client, Action<string> received)
    {
        try
        {
            using (client)
            {
                if (!IsSameUser(client))
                    return;
                await using var stream = new NetworkStream(client, ownsSocket: false);
                var text = await LaunchText.ReadAsync(stream, _stop.Token);
                if (text is not null)
                    MainThread.Post(() => received(text));
            }
        }
        finally
        {
            Interlocked.Decrement(ref _clients);
        }
    }

    /// <summary>Whether the client runs as this process's user; a refusal is logged.</summary>
    private static bool IsSameUser(Socket client)
    {
        uint? peer;
        try
        {
            peer = PeerCredentials.UserOf(client);
        }
        catch (SocketException e)
        {
            Log.Warning($"a URL-scheme client was refused: its user could not be told ({e.Message})");
            return false;
        }

        if (peer is null || peer == UnixUser.EffectiveId)
            return true;
        Log.Warning($"a URL-scheme client of user {peer} was refused: only user {UnixUser.EffectiveId} may hand this player a text");
        return false;
    }
}
