using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.Loader;
using Oriel.Core;

namespace Oriel.StartupBench;

/// <summary>A request of the start-up, found from the servers' logs during a player run.</summary>
internal sealed record StartupRequest(string Label, string Method, string Url, string? Body);

/// <summary>The pieces of the start-up on their own: each request, the module's decryption and
/// its load. Cold runs one piece in a fresh process of this program (as the player is a fresh
/// process); warm repeats it in this process after a warm-up.</summary>
internal static class Alone
{
    private static readonly Dictionary<string, string> JsonType = new(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = "application/json" };

    /// <summary>One request and the milliseconds from its start to its whole response body. A POST
    /// goes through the player's own client for the release service; a GET through a client set up
    /// like the package manager's (sockets handler, no decompression), asking no-cache as it does.
    /// <paramref name="freshConnection"/> closes the connection after the answer, so a repeat pays
    /// the connection (and TLS) set-up again, as the one request of a start-up does.</summary>
    public static async Task<double> Request(StartupRequest request, bool freshConnection, HttpClient? shared = null)
    {
        // The POST of a start-up goes to the release service, the one host the extra root is for.
        if (request.Method == "POST")
            AppEnvironment.ServiceHost = new Uri(request.Url).Authority;
        var clock = Stopwatch.StartNew();
        if (request.Method == "POST")
        {
            var headers = freshConnection ? new Dictionary<string, string>(JsonType) { ["Connection"] = "close" } : JsonType;
            var response = await WebRequests.PostAsync(request.Url, System.Text.Encoding.UTF8.GetBytes(request.Body ?? ""), headers);
            clock.Stop();
            if (response.Error is not null || response.Text is null)
                throw new InvalidOperationException($"{request.Label}: {response.Error}");
            return clock.Elapsed.TotalMilliseconds;
        }

        using var own = shared is null ? PackageClient() : null;
        var http = shared ?? own!;
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
        using var answer = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead);
        answer.EnsureSuccessStatusCode();
        await using var body = await answer.Content.ReadAsStreamAsync();
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk)) > 0)
            buffer.Write(chunk, 0, read);
        clock.Stop();
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>A client set up like the package manager's default one.</summary>
    public static HttpClient PackageClient() =>
        new(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };

    /// <summary>The whole chain in one process, in the player's order: the requests (the GETs on one
    /// client, as the package manager keeps one), then decrypting and loading the module;
    /// milliseconds. First-call costs are paid once here, as in the player.</summary>
    public static async Task<double> Chain(IReadOnlyList<StartupRequest> requests, byte[] image, byte[] symbols)
    {
        var clock = Stopwatch.StartNew();
        using var http = PackageClient();
        foreach (var request in requests)
            await Request(request, freshConnection: false, http);
        Decrypt(image, symbols, out var plainImage, out var plainSymbols);
        Load(plainImage, plainSymbols);
        clock.Stop();
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Decrypts the module's image and symbols as the player does; milliseconds.</summary>
    public static double Decrypt(byte[] image, byte[] symbols, out byte[] plainImage, out byte[] plainSymbols)
    {
        var clock = Stopwatch.StartNew();
        plainImage = CryptoMgr.AesDecrypt(image, World.Key);
        plainSymbols = CryptoMgr.AesDecrypt(symbols, World.Key);
        clock.Stop();
        if (plainImage.Length == 0)
            throw new InvalidOperationException("the module did not decrypt");
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Loads the decrypted module with its symbols into a collectible context; milliseconds.</summary>
    public static double Load(byte[] image, byte[] symbols)
    {
        var context = new AssemblyLoadContext("startup-bench", isCollectible: true);
        var clock = Stopwatch.StartNew();
        using (var imageStream = new MemoryStream(image, writable: false))
        using (var symbolStream = new MemoryStream(symbols, writable: false))
            context.LoadFromStream(imageStream, symbolStream);
        clock.Stop();
        context.Unload();
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>The child modes: one piece, its milliseconds printed as "ms=N".</summary>
    public static async Task<int> Child(string[] args)
    {
        double ms;
        switch (args[0])
        {
            case "--measure-request":
                ms = await Request(new StartupRequest("child", args[1], args[2], args.Length > 3 ? File.ReadAllText(args[3]) : null), freshConnection: false);
                break;
            case "--measure-decrypt":
                ms = Decrypt(File.ReadAllBytes(args[1]), File.ReadAllBytes(args[2]), out _, out _);
                break;
            case "--measure-load":
                Decrypt(File.ReadAllBytes(args[1]), File.ReadAllBytes(args[2]), out var image, out var symbols);
                ms = Load(image, symbols);
                break;
            case "--measure-chain":
                var requests = System.Text.Json.JsonSerializer.Deserialize<List<StartupRequest>>(File.ReadAllText(args[1]))!;
                ms = await Chain(requests, File.ReadAllBytes(args[2]), File.ReadAllBytes(args[3]));
                break;
            default:
                Console.Error.WriteLine("unknown mode " + args[0]);
                return 2;
        }

        Console.WriteLine("ms=" + ms.ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>Runs this program in a child mode and reads its figure.</summary>
    public static double Cold(string trustedRoot, params string[] args)
    {
        var start = new ProcessStartInfo(World.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(Alone).Assembly.Location);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["ORIEL_TRUSTED_ROOT"] = trustedRoot;
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("ms=", StringComparison.Ordinal));
        if (process.ExitCode != 0 || line is null)
            throw new InvalidOperationException($"child {string.Join(' ', args)} ended {process.ExitCode}:\n{output}\n{error.Result}");
        return double.Parse(line[3..], CultureInfo.InvariantCulture);
    }
}
