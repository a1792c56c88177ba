using System.Net.Sockets;

namespace Oriel.Player;

/// <summary>Who is at the other end of a local (Unix-domain) socket, as the kernel tells it.</summary>
internal static class PeerCredentials
{
    private const int SolSocket = 1;
    private const int SoPeerCred = 17;
    private const int SolLocal = 0;
    private const int LocalPeerCred = 1;

    /// <summary>The peer's user id; null where the system tells none (Windows, whose per-user
    /// temp folder keeps other users away from the socket).</summary>
    /// <exception cref="SocketException">The system could not tell.</exception>
    public static uint? UserOf(Socket socket)
    {
        if (OperatingSystem.IsLinux())
        {
            // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
            var credentials = new byte[12];
            Read(socket, SolSocket, SoPeerCred, credentials);
            return BitConverter.ToUInt32(credentials, 4);
        }

        if (OperatingSystem.IsMacOS())
        {
            // struct xucred { u_int cr_version; uid_t cr_uid; short cr_ngroups; gid_t cr_groups[16]; }
            var credentials = new byte[76];
            Read(socket, SolLocal, LocalPeerCred, credentials);
            return BitConverter.ToUInt32(credentials, 4);
        }

        return null;
    }

    private static void Read(Socket socket, int level, int name, byte[] credentials)
    {
        var length = socket.GetRawSocketOption(level, name, credentials);
        if (length < 8)
            throw new SocketException((int)SocketError.ProtocolNotSupported, $"the peer's credentials came as {length} bytes");
    }
}
