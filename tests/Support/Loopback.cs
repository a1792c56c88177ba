/*
 * Asks the system for an unused port, probes whether a server accepts there yet, and climbs from
 * the binaries to the checkout, with no state kept between calls.
 */
using System.Net;
using System.Net.Sockets;

namespace Oriel.TestSupport;

/// <summary>Ports on the loopback address and the repository's own files, for the tests and
/// benchmarks that start real servers.</summary>
internal static class Loopback
{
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
            // A refused connection means not listening yet, so callers can poll.
            return false;
        }
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose; the real number exists only after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public static string RepositoryRoot()
    {
        // Parent is null above the filesystem root, which ends the climb; the nearest match wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Oriel.slnx")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException("the repository root (Oriel.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
