/*
 * Create turns the parsed options into one call of Run, which checks them, loads the certificate,
 * starts the service and then blocks its thread until a stop signal comes. Request lines reach the
 * output through a callback and share one synchronized writer with the start line. The certificate
 * is held for as long as the service runs and is disposed after it.
 */
using System.CommandLine;

namespace Oriel.Tool;

/// <summary>release-service --rules FILE --cert FILE [--key FILE] [--password TEXT] [--port N]
/// [--host 127.0.0.1]: answers the start-up's release-service requests over HTTPS until the
/// process is stopped. Without --key, --cert is a PKCS #12 file.</summary>
public static class ReleaseServiceCommand
{
    public static Command Create(ToolConsole console)
    {
        var rules = ToolOptions.Required("--rules", "FILE", "The rules file: per installed version, the answer (read again when it changes).");
        var cert = ToolOptions.Required("--cert", "FILE", "The server certificate: PEM with --key, else a PKCS #12 file.");
        var key = ToolOptions.Optional("--key", "FILE", "The certificate's private key (PEM).");
        var password = ToolOptions.Optional("--password", "TEXT", "The password of a PKCS #12 file.");
        var port = ToolOptions.Number("--port", "N", "The port; 0 picks a free one.", 0, 0, 65535);
        var host = ToolOptions.WithDefault("--host", "IP", "The address to listen on.", "127.0.0.1");
        var command = new Command("release-service", "Answers the start-up's release-service requests over HTTPS from a rules file until stopped.")
        {
            rules, cert, key, password, port, host,
        };
        command.SetAction(parsed => Run(parsed.GetValue(rules)!, parsed.GetValue(cert)!, parsed.GetValue(key), parsed.GetValue(password), parsed.GetValue(port), parsed.GetValue(host)!, console.Output));
        return command;
    }

    public static int Run(string rules, string certificateFile, string? keyFile, string? password, int port, string host, TextWriter output)
    {
        foreach (var file in new[] { rules, certificateFile, keyFile })
        {
            // Only the key may be null, as it is optional; a path that was given must exist before
            // anything is loaded.
            if (file is not null && !File.Exists(file))
                throw new UsageException($"file '{file}' not found");
        }

        if (keyFile is not null && password is not null)
            throw new UsageException("option '--password' is for a PKCS #12 file given without '--key'");
        // Accepts literal addresses only: "::1" passes, a name such as "localhost" does not. The
        // parsed value is dropped because Start takes the text.
        if (!System.Net.IPAddress.TryParse(host, out _))
            throw new UsageException("option '--host' must be an IP address");

        System.Security.Cryptography.X509Certificates.X509Certificate2 certificate;
        try
        {
            certificate = ReleaseService.LoadCertificate(certificateFile, keyFile, password);
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            // Names the file in the message and keeps the cryptographic error as the cause; other
            // exceptions pass through unchanged.
            throw new InvalidDataException($"the certificate '{certificateFile}' cannot be used: {e.Message}", e);
        }

        // Locks each call, so lines logged from several threads do not mix.
        var log = TextWriter.Synchronized(output);
        using var stop = new StopOnSignal();
        using (certificate)
        {
            var service = ReleaseService.Start(rules, certificate, host, port, line =>
            {
                log.WriteLine(line);
                log.Flush();
            });
            // Takes the address from the running service, not from the options, because with port
            // 0 the number is known only after the start.
            log.WriteLine($"release service on {service.BaseUri.GetLeftPart(UriPartial.Authority)} (rules {service.RulesPath})");
            log.Flush();
            stop.Wait();
            // Run is synchronous, so it waits here for the shutdown to end; leaving the block
            // earlier would dispose the certificate under a service still closing.
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        return 0;
    }
}
