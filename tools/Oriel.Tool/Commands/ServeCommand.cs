/*
 * Create passes the parsed options to Run, which checks the folder and the address, starts a
 * StaticFileServer and holds the calling thread until a stop signal, then shuts the server down
 * and returns 0. Requests are reported through the server's Served event while that thread waits.
 */
using System.CommandLine;
using System.Net;

namespace Oriel.Tool;

/// <summary>serve --root DIR [--port N] [--host 127.0.0.1] [--rate BYTES_PER_SECOND]: serves the
/// folder's files until the process is stopped. Port 0 picks a free port.</summary>
public static class ServeCommand
{
    public static Command Create(ToolConsole console)
    {
        var root = ToolOptions.Required("--root", "DIR", "The folder whose files are served.");
        var port = ToolOptions.Number("--port", "N", "The port; 0 picks a free one (the address is printed on start).", 0, 0, 65535);
        var host = ToolOptions.WithDefault("--host", "IP", "The address to listen on.", "127.0.0.1");
        var rate = ToolOptions.Number("--rate", "BYTES_PER_SECOND", "Sends each answer at most this fast, to try a slow network; 0 for no limit.", 0, 0, int.MaxValue);
        var command = new Command("serve", "Serves a resource folder over HTTP/1.1 (GET and HEAD, ranges, conditional requests) until stopped, printing one line per request.")
        {
            root, port, host, rate,
        };
        command.SetAction(parsed => Run(parsed.GetValue(root)!, parsed.GetValue(host)!, parsed.GetValue(port), parsed.GetValue(rate), console.Output));
        return command;
    }

    public static int Run(string root, string hostText, int port, int rate, TextWriter output)
    {
        if (!Directory.Exists(root))
            throw new UsageException($"folder '{root}' not found");
        // Keeps the parsed address for the server; a host name such as "localhost" fails here.
        if (!IPAddress.TryParse(hostText, out var host))
            throw new UsageException("option '--host' must be an IP address");
        var server = new StaticFileServer(root, host, port, rate);
        using var stop = new StopOnSignal();
        // Attached before Start, so that the first request is printed too.
        server.Served += request => output.WriteLine(request.ToString());
        server.Start();
        // Printed after Start, when a port asked for as 0 has been settled.
        output.WriteLine($"serving {server.Root} at {server.BaseAddress}");
        output.Flush();
        stop.Wait();
        // Blocks until the asynchronous shutdown is done, so the command does not return with the
        // server still closing.
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
