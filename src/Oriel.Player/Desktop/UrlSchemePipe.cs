using System.Collections.Concurrent;
using System.IO.Pipes;
using System.Security.Cryptography;
using System.Text;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>
/// The Windows form of the second-launch channel: a named pipe, named by a hash of the user and
/// the data folder, so two users or two data folders have two pipes. Both ends are opened
/// <see cref="PipeOptions.CurrentUserOnly"/>: the pipe's access list admits the current user
/// alone, and a sender refuses a pipe that another user made first to catch the texts.
/// Each connection gets a fresh pipe instance, so one client that sends nothing delays no other.
/// </summary>
public sealed class UrlSchemePipe : ILaunchListener
{
    // How long a second launch waits for the running player's pipe before it becomes the player.
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromMilliseconds(500);

    private readonly CancellationTokenSource _stop = new();

    // Every instance, waiting or serving, is disposed at once on closing: while any is open a later
    // launch could still connect (on Unix they share one listening socket) to a player that has
    // stopped listening, and its text would be lost.
    private readonly ConcurrentDictionary<NamedPipeServerStream, byte> _open = new();

    private UrlSchemePipe(string name) => Path = name;

    /// <summary>The pipe's name.</summary>
    public string Path { get; }

    /// <summary>The pipe of this user's player on <paramref name="dataFolder"/>.</summary>
    public static string PipeNameFor(string dataFolder, string userName)
    {
        var full = System.IO.Path.GetFullPath(dataFolder).TrimEnd(System.IO.Path.DirectorySeparatorChar);
        // Folder names differ only in case on Windows' file systems: one folder, one pipe.
        var key = userName + "\n" + full.ToUpperInvariant();
        return "oriel-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..24];
    }

    /// <summary>Hands <paramref name="text"/> to the player listening on <paramref name="name"/>;
    /// false when none does.</summary>
    public static bool TrySend(string name, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > UrlSchemeChannel.MaxTextBytes)
            throw new ArgumentException($"a URL-scheme text is at most {UrlSchemeChannel.MaxTextBytes} bytes", nameof(text));
        using var pipe = new NamedPipeClientStream(".", name, PipeDirection.Out, PipeOptions.CurrentUserOnly);
        try
        {
            pipe.Connect(ConnectTimeout);
            pipe.Write(bytes);
        }
        catch (Exception e) when (e is TimeoutException or IOException)
        {
            // No player listens (or it ended while we wrote): this launch is the player.
            return false;
        }

        return true;
    }

    /// <summary>Listens on <paramref name="name"/>; each text goes to <paramref name="received"/>
    /// on the main thread.</summary>
    /// <exception cref="UnauthorizedAccessException">Another process holds the name (another player, or someone squatting it).</exception>
    public static UrlSchemePipe Listen(string name, Action<string> received)
    {
        var channel = new UrlSchemePipe(name);
        // The first instance is made here, so a name taken by someone else fails the caller now.
        var first = channel.NewInstance(firstOfName: true);
        _ = Task.Run(() => channel.AcceptLoop(first, received));
        return channel;
    }

    public void Dispose()
    {
        _stop.Cancel();
        foreach (var pipe in _open.Keys)
            pipe.Dispose();
    }

    private NamedPipeServerStream NewInstance(bool firstOfName = false)
    {
        var pipe = new NamedPipeServerStream(
            Path,
            PipeDirection.In,
            NamedPipeServerStream.MaxAllowedServerInstances,
            PipeTransmissionMode.Byte,
            PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly | (firstOfName ? PipeOptions.FirstPipeInstance : PipeOptions.None));
        _open[pipe] = 0;
        if (_stop.IsCancellationRequested)
            pipe.Dispose();
        return pipe;
    }

    private async Task AcceptLoop(NamedPipeServerStream pipe, Action<string> received)
    {
        while (true)
        {
            try
            {
                await pipe.WaitForConnectionAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or IOException)
            {
                _open.TryRemove(pipe, out _);
                await pipe.DisposeAsync();
                if (e is IOException)
                    Log.Warning($"the URL-scheme pipe {Path} stopped: {e.Message}");
                return;
            }

            _ = Serve(pipe, received);
            try
            {
                pipe = NewInstance();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"the URL-scheme pipe {Path} stopped: {e.Message}");
                return;
            }
        }
    }

    private async Task Serve(NamedPipeServerStream pipe, Action<string> received)
    {
        try
        {
            var text = await LaunchText.ReadAsync(pipe, _stop.Token);
            if (text is not null)
                MainThread.Post(() => received(text));
        }
        finally
        {
            _open.TryRemove(pipe, out _);
            await pipe.DisposeAsync();
        }
    }
}
