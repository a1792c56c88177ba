using System.Formats.Asn1;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Oriel.Tool;

/// <summary>
/// A local development certificate authority and a server certificate signed by it, as PEM
/// files in one folder. The authority can vouch for loopback names only (a critical name
/// constraint: DNS "localhost" and below it, IP 127.0.0.0/8 and ::1), so a machine that trusts
/// it trusts nothing new on the network even if its key leaks, and it lives
/// <see cref="AuthorityLifetime"/>. It is reused while it has more than <see cref="RenewWithin"/>
/// left; then, or when it is missing or lacks the constraint (made by an earlier tool), a new
/// one is made. The server certificate is made again when it is missing, expires within
/// <see cref="RenewWithin"/>, names other hosts or comes from another authority; it never
/// outlives its authority. Keys are written readable by the owner only.
/// </summary>
public static class DevCertificates
{
    public const string AuthorityCertificateFile = "dev-ca.crt";
    public const string AuthorityKeyFile = "dev-ca.key";
    public const string ServerCertificateFile = "server.crt";
    public const string ServerKeyFile = "server.key";

    public static readonly TimeSpan AuthorityLifetime = TimeSpan.FromDays(30);
    public static readonly TimeSpan ServerLifetime = TimeSpan.FromDays(14);
    public static readonly TimeSpan RenewWithin = TimeSpan.FromDays(3);

    private const string NameConstraintsOid = "2.5.29.30";
    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    /// <summary>Makes what is missing in <paramref name="folder"/>; returns which files were written.</summary>
    public static DevCertificatesResult Make(string folder, IReadOnlyList<string> hosts, DateTimeOffset? now = null)
    {
        if (hosts.Count == 0 || hosts.Any(string.IsNullOrWhiteSpace))
            throw new ArgumentException("at least one host name or IP address is needed, and none may be empty");
        if (hosts.FirstOrDefault(h => !IsLoopback(h)) is { } outside)
            throw new ArgumentException($"'{outside}' is not a loopback name: the development authority vouches only for localhost (and names under it), 127.0.0.0/8 and ::1");
        var at = now ?? DateTimeOffset.UtcNow;
        Directory.CreateDirectory(folder);
        var caFile = Path.Combine(folder, AuthorityCertificateFile);
        var caKeyFile = Path.Combine(folder, AuthorityKeyFile);
        var serverFile = Path.Combine(folder, ServerCertificateFile);
        var serverKeyFile = Path.Combine(folder, ServerKeyFile);

        var authorityMade = false;
        X509Certificate2? authority = null;
        if (File.Exists(caFile))
        {
            try
            {
                authority = File.Exists(caKeyFile) ? X509Certificate2.CreateFromPemFile(caFile, caKeyFile) : X509CertificateLoader.LoadCertificateFromFile(caFile);
            }
            catch (CryptographicException e)
            {
                throw new InvalidDataException($"the authority '{caFile}' or its key cannot be read: {e.Message}", e);
            }

            if (authority.NotAfter.ToUniversalTime() - at.UtcDateTime < RenewWithin || !IsLoopbackOnly(authority))
            {
                authority.Dispose();
                authority = null; // ending, ended, or unconstrained: replaced below
            }
            else if (!authority.HasPrivateKey)
            {
                authority.Dispose();
                throw new InvalidOperationException($"'{caFile}' is there but its key '{caKeyFile}' is not; remove the certificate to make a new authority");
            }
        }

        if (authority is null)
        {
            authority = MakeAuthority(at);
            WriteKey(caKeyFile, authority.GetECDsaPrivateKey()!);
            WriteText(caFile, authority.ExportCertificatePem());
            authorityMade = true;
        }

        using (authority)
        {
            if (!authorityMade && ServerIsGood(serverFile, serverKeyFile, authority, hosts, at))
                return new DevCertificatesResult(caFile, serverFile, authorityMade, false);
            using var server = MakeServer(authority, hosts, at);
            WriteKey(serverKeyFile, server.GetECDsaPrivateKey()!);
            WriteText(serverFile, server.ExportCertificatePem());
            return new DevCertificatesResult(caFile, serverFile, authorityMade, true);
        }
    }

    /// <summary>The host names and IP addresses a certificate's subject alternative names give.</summary>
    public static IReadOnlyList<string> Names(X509Certificate2 certificate)
    {
        var names = new List<string>();
        foreach (var extension in certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>())
        {
            names.AddRange(extension.EnumerateDnsNames());
            names.AddRange(extension.EnumerateIPAddresses().Select(a => a.ToString()));
        }

        return names;
    }

    private static X509Certificate2 MakeAuthority(DateTimeOffset at)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN=Oriel Development CA ({Environment.MachineName}), O=Oriel development", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(LoopbackNameConstraints());
        return request.CreateSelfSigned(at.AddHours(-1), at.Add(AuthorityLifetime));
    }

    /// <summary>NameConstraints (RFC 5280, 4.2.1.10), critical, permitting DNS "localhost", IP
    /// 127.0.0.0/8 and ::1/128; every other DNS name and IP address is outside it.</summary>
    private static X509Extension LoopbackNameConstraints()
    {
        var der = new AsnWriter(AsnEncodingRules.DER);
        using (der.PushSequence())
        {
            // permittedSubtrees [0] GeneralSubtrees, tagged implicitly: each a GeneralSubtree
            // holding only its base GeneralName (dNSName [2], iPAddress [7] as address and mask).
            using (der.PushSequence(new Asn1Tag(TagClass.ContextSpecific, 0)))
            {
                using (der.PushSequence())
                    der.WriteCharacterString(UniversalTagNumber.IA5String, "localhost", new Asn1Tag(TagClass.ContextSpecific, 2));
                using (der.PushSequence())
                    der.WriteOctetString([127, 0, 0, 0, 255, 0, 0, 0], new Asn1Tag(TagClass.ContextSpecific, 7));
                using (der.PushSequence())
                    der.WriteOctetString([.. IPAddress.IPv6Loopback.GetAddressBytes(), .. Enumerable.Repeat((byte)0xFF, 16)], new Asn1Tag(TagClass.ContextSpecific, 7));
            }
        }

        return new X509Extension(NameConstraintsOid, der.Encode(), critical: true);
    }

    /// <summary>True when the authority carries exactly the constraint this tool writes.</summary>
    private static bool IsLoopbackOnly(X509Certificate2 authority) =>
        authority.Extensions[NameConstraintsOid] is { Critical: true } extension
        && extension.RawData.AsSpan().SequenceEqual(LoopbackNameConstraints().RawData);

    /// <summary>A name the constraint permits: "localhost" or a name under it, or an address in 127.0.0.0/8 or ::1.</summary>
    public static bool IsLoopback(string host)
    {
        if (IPAddress.TryParse(host, out var address))
            return address.Equals(IPAddress.IPv6Loopback) || (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && address.GetAddressBytes()[0] == 127);
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase);
    }

    private static X509Certificate2 MakeServer(X509Certificate2 authority, IReadOnlyList<string> hosts, DateTimeOffset at)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The names are in the alternative names; a subject that is no host name keeps checkers
        // that read a host from the common name away from it.
        var request = new CertificateRequest("CN=Oriel development server, O=Oriel development", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        foreach (var host in hosts)
        {
            if (IPAddress.TryParse(host, out var address))
                names.AddIpAddress(address);
            else
                names.AddDnsName(host);
        }

        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([ServerAuthentication], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        var notAfter = at.Add(ServerLifetime);
        if (notAfter > authority.NotAfter.ToUniversalTime())
            notAfter = authority.NotAfter.ToUniversalTime();
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F; // a positive serial number
        using var signed = request.Create(authority, at.AddHours(-1), notAfter, serial);
        return signed.CopyWithPrivateKey(key);
    }

    private static bool ServerIsGood(string file, string keyFile, X509Certificate2 authority, IReadOnlyList<string> hosts, DateTimeOffset at)
    {
        if (!File.Exists(file) || !File.Exists(keyFile))
            return false;
        try
        {
            using var server = X509Certificate2.CreateFromPemFile(file, keyFile);
            if (server.NotAfter.ToUniversalTime() - at.UtcDateTime < RenewWithin)
                return false;
            if (!Names(server).Order(StringComparer.OrdinalIgnoreCase).SequenceEqual(hosts.Select(Normalize).Order(StringComparer.OrdinalIgnoreCase), StringComparer.OrdinalIgnoreCase))
                return false;
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(authority);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            chain.ChainPolicy.VerificationTime = at.UtcDateTime;
            return chain.Build(server);
        }
        catch (CryptographicException)
        {
            return false; // unreadable or not matching its key: make a new one
        }
    }

    private static string Normalize(string host) => IPAddress.TryParse(host, out var address) ? address.ToString() : host;

    private static void WriteKey(string file, AsymmetricAlgorithm key) => WriteText(file, key.ExportPkcs8PrivateKeyPem(), secret: true);

    /// <summary>Writes beside the target and moves it in place, so a failed run leaves no half file.</summary>
    private static void WriteText(string file, string text, bool secret = false)
    {
        var temporary = file + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = secret ? UnixFileMode.UserRead | UnixFileMode.UserWrite : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.Delete(temporary); // the create mode applies only to a new file
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(text + "\n");
        File.Move(temporary, file, overwrite: true);
    }
}
