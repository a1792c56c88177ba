/*
 * Exposes certificate making as a command: Create declares the options and Run splits the host
 * list, passes it to DevCertificates.Make and reports the result. The authority and the server
 * certificate are reported separately, since either may be made or kept.
 */
using System.CommandLine;

namespace Oriel.Tool;

/// <summary>dev-certs --out DIR [--hosts 127.0.0.1,localhost]: makes (or keeps) a development
/// certificate authority and a server certificate for the hosts signed by it.</summary>
public static class DevCertsCommand
{
    public static Command Create(ToolConsole console)
    {
        var output = ToolOptions.Required("--out", "DIR", "The folder of the authority and the server certificate (.dev-certs).");
        var hosts = ToolOptions.WithDefault("--hosts", "NAMES", "The server certificate's loopback names and addresses, comma-separated.", "127.0.0.1,localhost");
        var command = new Command("dev-certs", "Makes (or keeps) a development certificate authority for loopback names and a server certificate signed by it.")
        {
            output, hosts,
        };
        command.SetAction(parsed => Run(parsed.GetValue(output)!, parsed.GetValue(hosts)!, console.Output));
        return command;
    }

    public static int Run(string folder, string hostList, TextWriter output)
    {
        var hosts = hostList
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (hosts.Length == 0)
            throw new UsageException("option '--hosts' needs at least one host name or IP address");
        var result = DevCertificates.Make(folder, hosts);
        // The advice to trust the authority is printed only when a new one was made; a kept
        // authority gets a plain notice.
        output.WriteLine(result.AuthorityMade
            ? $"made the authority {result.AuthorityCertificate}; trust it where the client runs (ORIEL_TRUSTED_ROOT={result.AuthorityCertificate})"
            : $"kept the authority {result.AuthorityCertificate}");
        output.WriteLine(result.ServerMade
            ? $"made the server certificate {result.ServerCertificate} for {string.Join(", ", hosts)}"
            : $"kept the server certificate {result.ServerCertificate}");
        return 0;
    }
}
