using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Oriel.Core;

/// <summary>
/// One extra root (a local development authority) that the release service's certificate
/// chains to, for the release service's address only (<see cref="AppEnvironment.IsReleaseService"/>):
/// an authority made for one development service must not vouch for every host. The TLS layer
/// builds the one chain of the handshake with <see cref="Policy"/>, to this root alone; the host
/// name is checked as always, and a server without a certificate is refused.
/// </summary>
internal sealed class ExtraRootTrust(X509Certificate2 root)
{
    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    public X509Certificate2 Root { get; } = root;

    /// <summary>A new chain policy that trusts <see cref="Root"/> and nothing else, for server
    /// certificates; the handshake adds the intermediates the server sent.</summary>
    public X509ChainPolicy Policy()
    {
        var policy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            // A development authority publishes no revocation lists.
            RevocationMode = X509RevocationMode.NoCheck,
        };
        policy.CustomTrustStore.Add(Root);
        policy.ApplicationPolicy.Add(ServerAuthentication);
        return policy;
    }

    /// <summary>Loads a PEM or DER certificate; the exception names the file.</summary>
    public static ExtraRootTrust Load(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var text = System.Text.Encoding.ASCII.GetString(bytes);
            var certificate = text.Contains("-----BEGIN", StringComparison.Ordinal)
                ? X509Certificate2.CreateFromPem(text)
                : X509CertificateLoader.LoadCertificate(bytes);
            return new ExtraRootTrust(certificate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            throw new IOException($"the extra trusted root certificate '{path}' cannot be read: {e.Message}", e);
        }
    }
}
