
namespace Oriel.Tool;

/// <summary>release-service --rules FILE --cert FILE [--key FILE] [--password TEXT] [--port N]
/// [--host 127.0.0.1]: answers the start-up's release-service requests over HTTPS until the
/// process is stopped. Without --key, --cert is a PKCS #12 file.</summary>
public static class ReleaseServiceCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        var options = new Arguments(args, "rules", "cert", "key", "password", "port", "host");
        var rules = options.Required("rules");
        var certificateFile = options.Required("cert");
        var keyFile = options.Optional("key");
        foreach (var file in new[] { rules, certificateFile, keyFile })
        {
            if (file is not null && !File.Exists(file))
                throw new UsageException($"file '{file}' not found");
        }

        if (keyFile is not null && options.Optional("password") is not null)
            throw new UsageException("option '--password' is for a PKCS #12 file given without '--key'");
        var port = options.Number("port", 0, 0, 65535);
        var host = options.Optional("host") ?? "127.0.0.1";
        if (!System.Net.IPAddress.TryParse(host, out _))
            throw new UsageException("option '--host' must be an IP address");

        System.Security.Cryptography.X509Certificates.X509Certificate2 certificate;
        try
        {
            certificate = ReleaseService.LoadCertificate(certificateFile, keyFile, options.Optional("password"));
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            throw new InvalidDataException($"the certificate '{certificateFile}' cannot be used: {e.Message}", e);
        }

        var log = TextWriter.Synchronized(output);
        using var stop = new StopOnSignal();
        using (certificate)
        {
            var service = ReleaseService.Start(rules, certificate, host, port, line =>
            {
                log.WriteLine(line);
                log.Flush();
            });
            log.WriteLine($"release service on {service.BaseUri.GetLeftPart(UriPartial.Authority)} (rules {service.RulesPath})");
            log.Flush();
            stop.Wait();
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        return 0;
    }
}
