/*
 * Builds a small certificate chain in memory for TLS tests: a self-signed authority, and two
 * server certificates that Issue signs with it. The constructor makes the authority first because
 * Issue reads the Authority property, then writes its public part to a temporary folder in both
 * encodings. Dispose releases the certificates and the folder, so the file paths are valid only
 * while this object lives.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Oriel.Tests;

/// <summary>A throw-away authority, a server certificate for the loopback names and one for
/// another host, both signed by it; the authority is written as PEM and as DER.</summary>
public sealed class TestCertificates : IDisposable
{
    private readonly TempFolder _folder = new();

    public TestCertificates()
    {
        using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var ca = new CertificateRequest("CN=Oriel test authority", caKey, HashAlgorithmName.SHA256);
        ca.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        ca.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        // The authority is valid for two days and the issued certificates for one, because a
        // certificate request refuses to sign beyond the issuer's own period.
        Authority = ca.CreateSelfSigned(DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(2));
        Loopback = Issue("127.0.0.1", IPAddress.Loopback, "localhost");
        OtherHost = Issue("other.example", null, "other.example");
        AuthorityPem = _folder.Combine("authority.crt");
        File.WriteAllText(AuthorityPem, Authority.ExportCertificatePem());
        AuthorityDer = _folder.Combine("authority.der");
        File.WriteAllBytes(AuthorityDer, Authority.Export(X509ContentType.Cert));
    }

    public X509Certificate2 Authority { get; }

    public X509Certificate2 Loopback { get; }

    public X509Certificate2 OtherHost { get; }

    public string AuthorityPem { get; }

    public string AuthorityDer { get; }

    public string Combine(string name) => _folder.Combine(name);

    public void Dispose()
    {
        Authority.Dispose();
        Loopback.Dispose();
        OtherHost.Dispose();
        _folder.Dispose();
    }

    private X509Certificate2 Issue(string subject, IPAddress? address, string dnsName)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={subject}", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // A client that connects by IP address matches it against an address entry, not a DNS
        // name, so the loopback certificate needs both kinds.
        if (address is not null)
            names.AddIpAddress(address);
        names.AddDnsName(dnsName);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        // Marks the certificate for TLS server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var signed = request.Create(Authority, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(1), RandomNumberGenerator.GetBytes(8));
        // Signing returns only the public certificate; the key must be joined to it before the
        // export, or the server would have nothing to sign with.
        using var withKey = signed.CopyWithPrivateKey(key);
        // An in-memory key is not usable by the TLS server on every platform; a PKCS #12 round trip is.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }
}
