using System.Net;
using System.Net.Sockets;

namespace Oriel.TestSupport;

/// <summary>Ports on 127.0.0.1 for the local servers of tests and benchmarks.</summary>
internal static class Loopback
{
    /// <summary>A port that was free a moment ago; the caller binds it soon after.</summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Whether something listening on <paramref name="port"/> takes a connection.</summary>
    public static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
