using Oriel.Engine;

namespace Oriel.Player;

/// <summary>The second-launch channel in this system's form (<see cref="DesktopSystem.SecondLaunchByPipe"/>):
/// a named pipe on Windows, a socket in the user's private runtime folder elsewhere.</summary>
internal static class SecondLaunch
{
    private static bool ByPipe => DesktopSystem.Current.SecondLaunchByPipe;

    /// <summary>The channel's address for the player on <paramref name="dataFolder"/>;
    /// <paramref name="note"/> says why a preferred place was passed over, if one was.</summary>
    /// <exception cref="IOException">There is no private place for the channel.</exception>
    public static string AddressFor(string dataFolder, out string? note)
    {
        note = null;
        return ByPipe ? UrlSchemePipe.PipeNameFor(dataFolder, Environment.UserName) : UrlSchemeChannel.SocketPathFor(dataFolder, out note);
    }

    /// <summary>Hands the text to the running player; false when none listens.</summary>
    public static bool TrySend(string address, string text) =>
        ByPipe ? UrlSchemePipe.TrySend(address, text) : UrlSchemeChannel.TrySend(address, text);

    public static ILaunchListener Listen(string address, Action<string> received) =>
        ByPipe ? UrlSchemePipe.Listen(address, received) : UrlSchemeChannel.Listen(address, received);
}
