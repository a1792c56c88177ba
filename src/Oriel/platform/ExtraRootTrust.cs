using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Oriel.Core;

/// <summary>
/// Server certificate validation that accepts, besides the platform's roots, chains ending in
/// one extra root (a local development authority), for the release service's address only
/// (<see cref="AppEnvironment.IsReleaseService"/>): an authority made for one development
/// service must not vouch for every host. Only a chain that the platform refused can be rescued,
/// and only by building it again to that root with every other check kept; a certificate that
/// does not name the host, or no certificate at all, is never accepted.
/// </summary>
internal sealed class ExtraRootTrust(X509Certificate2 root)
{
    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    /// <summary>Why the last refused certificate was refused, per request, so the caller's error
    /// says more than "rejected by the callback".</summary>
    public static readonly HttpRequestOptionsKey<string> RefusalKey = new("Oriel.TlsRefusal");

    public X509Certificate2 Root { get; } = root;

    public bool Validate(HttpRequestMessage request, X509Certificate2? certificate, X509Chain? platformChain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        if (certificate is null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
            return Refuse(request, "the server sent no certificate");
        if (!AppEnvironment.IsReleaseService(request.RequestUri))
            return Refuse(request, $"the platform does not trust the certificate of {request.RequestUri?.Authority} ({errors}), and the extra root is trusted only for the release service ({AppEnvironment.ServiceHost}, {AppEnvironment.TestServiceHost})");
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
            return Refuse(request, $"the remote certificate does not name the host {request.RequestUri?.Host} (RemoteCertificateNameMismatch)");

        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(Root);
        // A development authority publishes no revocation lists.
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
        if (platformChain is not null)
            chain.ChainPolicy.ExtraStore.AddRange(platformChain.ChainPolicy.ExtraStore);
        if (chain.Build(certificate))
            return true;
        var problems = string.Join(", ", chain.ChainStatus.Select(s => s.Status.ToString()).Distinct());
        return Refuse(request, $"the remote certificate is invalid: its chain does not build to the platform's roots nor to the extra root {Root.Subject} ({problems})");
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

    private static bool Refuse(HttpRequestMessage request, string reason)
    {
        request.Options.Set(RefusalKey, reason);
        return false;
    }
}
