using System.Net;

namespace Oriel.Tool;

/// <summary>serve --root DIR [--port N] [--host 127.0.0.1] [--rate BYTES_PER_SECOND]: serves the
/// folder's files until the process is stopped. Port 0 picks a free port.</summary>
public static class ServeCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        var options = new Arguments(args, "root", "port", "host", "rate");
        var root = options.Required("root");
        if (!Directory.Exists(root))
            throw new UsageException($"folder '{root}' not found");
        if (!IPAddress.TryParse(options.Optional("host") ?? "127.0.0.1", out var host))
            throw new UsageException("option '--host' must be an IP address");
        var server = new StaticFileServer(root, host, options.Number("port", 0, 0, 65535), options.Number("rate", 0, 0, int.MaxValue));
        using var stop = new StopOnSignal();
        server.Served += request => output.WriteLine(request.ToString());
        server.Start();
        output.WriteLine($"serving {server.Root} at {server.BaseAddress}");
        output.Flush();
        stop.Wait();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
