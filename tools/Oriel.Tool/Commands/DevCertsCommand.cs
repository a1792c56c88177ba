namespace Oriel.Tool;

/// <summary>dev-certs --out DIR [--hosts 127.0.0.1,localhost]: makes (or keeps) a development
/// certificate authority and a server certificate for the hosts signed by it.</summary>
public static class DevCertsCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        var options = new Arguments(args, "out", "hosts");
        var folder = options.Required("out");
        var hosts = (options.Optional("hosts") ?? "127.0.0.1,localhost")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (hosts.Length == 0)
            throw new UsageException("option '--hosts' needs at least one host name or IP address");
        var result = DevCertificates.Make(folder, hosts);
        output.WriteLine(result.AuthorityMade
            ? $"made the authority {result.AuthorityCertificate}; trust it where the client runs (ORIEL_TRUSTED_ROOT={result.AuthorityCertificate})"
            : $"kept the authority {result.AuthorityCertificate}");
        output.WriteLine(result.ServerMade
            ? $"made the server certificate {result.ServerCertificate} for {string.Join(", ", hosts)}"
            : $"kept the server certificate {result.ServerCertificate}");
        return 0;
    }
}
