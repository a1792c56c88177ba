using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Oriel.Packages;

/// <summary>
/// Runs the download path once, end to end, over a throwaway bundle: a server of this process
/// serves it over a connection in memory, and it is fetched, checked, flushed and moved into a
/// cache in a temporary folder, which is removed after. A fresh process otherwise compiles the
/// download's async code (the framework's state machines for each of its async methods, which
/// ahead-of-time code does not cover) while the player waits for its first download. Nothing
/// listens on or goes to the network, and no package's cache is touched.
/// </summary>
public static class DownloadWarmUp
{
    private const int Size = 64 * 1024;

    /// <summary>Fails as the download would, or when the bundle did not reach its cache.</summary>
    public static Task RunAsync(CancellationToken cancel) => RunAsync(Path.GetTempPath(), cancel);

    internal static async Task RunAsync(string parent, CancellationToken cancel)
    {
        var folder = Directory.CreateDirectory(Path.Combine(parent, "oriel-download-warm-up-" + Guid.NewGuid().ToString("N")));
        try
        {
            var body = RandomNumberGenerator.GetBytes(Size);
            var sha256 = Convert.ToHexStringLower(SHA256.HashData(body));
            var name = sha256 + PackageFiles.BundleExtension;
            var bundle = new ManifestBundle(name, body.Length, sha256, [], []);
            var (clientSide, serverSide) = InMemoryConnection.Pair();
            var serving = ServeOne(serverSide, body, cancel);
            // When the download fails first, the server's end fails too; the download's error is the one reported.
            _ = serving.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            const string address = "http://warm-up.oriel.invalid";
            using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, ConnectCallback = InMemoryConnection.ConnectOnce(clientSide) }) { Timeout = Timeout.InfiniteTimeSpan };
            var cache = new PackageCache("warm-up", folder.FullName, null);
            var plan = new DownloadPlan([bundle], cache, new RemoteFiles(new RemoteAddresses(address, address), http), new LocalBundles(), new BundleLocks(), 1, 0, TimeSpan.FromSeconds(10), PackageManagerOptions.DiskFreeSpace, DiskFlush.Flush);
            await new DownloadRun(plan, _ => { }, (_, _) => { }, _ => { }).RunAsync(cancel).ConfigureAwait(false);
            await serving.ConfigureAwait(false);
            if (!File.Exists(cache.BundleFile(name)))
                throw new InvalidOperationException("the warm-up's bundle did not reach its cache");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>One request read to the end of its head, the whole file, closed.</summary>
    private static async Task ServeOne(Stream server, byte[] body, CancellationToken cancel)
    {
        await using (server)
        {
            var head = new byte[4096];
            var length = 0;
            while (length < 4 || !head.AsSpan(length - 4, 4).SequenceEqual("\r\n\r\n"u8))
            {
                if (length == head.Length)
                    throw new InvalidDataException("the warm-up's request head is longer than expected");
                var read = await server.ReadAsync(head.AsMemory(length), cancel).ConfigureAwait(false);
                if (read == 0)
                    throw new IOException("the warm-up's client closed the connection before its request was complete");
                length += read;
            }

            await server.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), cancel).ConfigureAwait(false);
            await server.WriteAsync(body, cancel).ConfigureAwait(false);
        }
    }
}
