/*
 * Covers the development certificates: a local authority and the server certificate it signs, kept
 * as files in one folder. Some tests go through the dev-certs command, while others call
 * DevCertificates.Make with a chosen time, so that nearing expiry can be tried without waiting.
 * Chains are built against the generated authority as the sole trusted root, so the machine's own
 * certificate stores do not decide the result. Issue signs certificates for arbitrary names with
 * the authority's key, which shows that the limit to loopback names lies in the authority itself
 * and not just in the command's checks.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Oriel.Tool.Tests;

public sealed class DevCertsCommandTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string Certs => _temp.Combine("certs");

    /// <summary>
    /// Reads the certificate alone, without its private key, which is enough for looking at
    /// extensions and building chains. The caller disposes it.
    /// </summary>
    private X509Certificate2 Load(string name) => X509CertificateLoader.LoadCertificateFromFile(Path.Combine(Certs, name));

    private void Run(params string[] extra) =>
        Assert.Equal(0, Program.Run(["dev-certs", "--out", Certs, .. extra], TextWriter.Null, TextWriter.Null));

    [Fact]
    public void The_server_certificate_names_the_hosts_serves_tls_and_chains_to_the_authority()
    {
        // The space after the first comma and the address in first place are deliberate: the names
        // come back trimmed, with DNS names ahead of addresses.
        Run("--hosts", "127.0.0.1, localhost,dev.localhost");
        using var authority = Load("dev-ca.crt");
        using var server = Load("server.crt");

        Assert.Equal(["localhost", "dev.localhost", "127.0.0.1"], DevCertificates.Names(server));
        Assert.False(server.Extensions.OfType<X509BasicConstraintsExtension>().Single().CertificateAuthority);
        // This identifier is the extended key usage for TLS server authentication.
        Assert.Contains(server.Extensions.OfType<X509EnhancedKeyUsageExtension>().Single().EnhancedKeyUsages.Cast<System.Security.Cryptography.Oid>(), o => o.Value == "1.3.6.1.5.5.7.3.1");
        Assert.True(authority.Extensions.OfType<X509BasicConstraintsExtension>().Single().CertificateAuthority);
        Assert.True(authority.Extensions.OfType<X509KeyUsageExtension>().Single().KeyUsages.HasFlag(X509KeyUsageFlags.KeyCertSign));

        using var chain = new X509Chain();
        // Custom root trust makes the chain end at the authority added below. With the default
        // mode the result would depend on whether the machine trusts it.
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        // Asks for the server authentication usage as well, so a chain that is sound but not meant
        // for TLS servers fails.
        chain.ChainPolicy.ApplicationPolicy.Add(new System.Security.Cryptography.Oid("1.3.6.1.5.5.7.3.1"));
        Assert.True(chain.Build(server), string.Join(", ", chain.ChainStatus.Select(s => s.Status)));

        // File modes exist on Unix alone, and reading them on Windows throws. Both keys must be
        // readable and writable by their owner and by nobody else.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Certs, "dev-ca.key")));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Certs, "server.key")));
        }
    }

    [Fact]
    public void A_second_run_keeps_the_authority_and_remakes_the_server_certificate_only_when_needed()
    {
        Run();
        using var authority = Load("dev-ca.crt");
        using var first = Load("server.crt");

        // Nothing has changed since the first run, so an equal thumbprint proves the very same
        // certificate was kept, not a new one with the same names.
        Run();
        using (var again = Load("server.crt"))
            Assert.Equal(first.Thumbprint, again.Thumbprint);

        // With just the server certificate gone, the authority has to survive, which the last
        // check of this test confirms.
        File.Delete(Path.Combine(Certs, "server.crt"));
        Run();
        using (var remade = Load("server.crt"))
            Assert.NotEqual(first.Thumbprint, remade.Thumbprint);

        // A different host list also forces a new server certificate, even though the present one
        // is far from its end.
        Run("--hosts", "localhost");
        using (var otherHosts = Load("server.crt"))
            Assert.Equal(["localhost"], DevCertificates.Names(otherHosts));

        using (var kept = Load("dev-ca.crt"))
            Assert.Equal(authority.Thumbprint, kept.Thumbprint);
    }

    [Fact]
    public void A_server_certificate_close_to_its_end_is_made_again_within_the_authoritys_life()
    {
        // The third argument stands in for the current time. The second call is set half a renewal
        // window before the server certificate ends, which is inside the window, while the
        // authority, living about 30 days against 14, still has enough left to be kept.
        var first = DevCertificates.Make(Certs, ["127.0.0.1"]);
        var later = DevCertificates.Make(Certs, ["127.0.0.1"], DateTimeOffset.UtcNow.Add(DevCertificates.ServerLifetime - DevCertificates.RenewWithin / 2));

        Assert.True(first.AuthorityMade && first.ServerMade);
        Assert.False(later.AuthorityMade);
        Assert.True(later.ServerMade);
        using var authority = Load("dev-ca.crt");
        using var server = Load("server.crt");
        // A certificate dated from the real clock would end about 14 days from now. One dated from
        // the pretended time ends later than that, so this shows the given time was used. NotAfter
        // is in local time, hence DateTime.Now.
        Assert.True(server.NotAfter > DateTime.Now.Add(DevCertificates.ServerLifetime));
        Assert.True(server.NotAfter <= authority.NotAfter);
    }

    [Fact]
    public void An_authority_without_its_key_is_an_error_rather_than_replaced()
    {
        // The authority must exist first: with an empty folder the command would simply make a new
        // pair and succeed.
        Run();
        File.Delete(Path.Combine(Certs, "dev-ca.key"));
        var error = new StringWriter();

        Assert.Equal(1, Program.Run(["dev-certs", "--out", Certs], TextWriter.Null, error));
        Assert.Contains("dev-ca.key", error.ToString());
    }

    [Theory]
    [InlineData("localhost", true)]
    [InlineData("dev.localhost", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.200.3.4", true)]
    [InlineData("::1", true)]
    [InlineData("release.oriel.example", false)]
    [InlineData("localhost.example", false)]
    [InlineData("evillocalhost", false)]
    [InlineData("10.0.0.1", false)]
    [InlineData("128.0.0.1", false)]
    [InlineData("::2", false)]
    [InlineData("CN=release.oriel.example", false)] // the name in the subject alone, no alternative names
    public void The_authority_vouches_for_loopback_names_only(string host, bool trusted)
    {
        Run();
        // Joins the certificate with its key file, since signing the leaf needs the private key.
        using var authority = X509Certificate2.CreateFromPemFile(Path.Combine(Certs, "dev-ca.crt"), Path.Combine(Certs, "dev-ca.key"));

        // A certificate its key signed for any name, as someone holding that key could make.
        using var leaf = Issue(authority, host);
        using var chain = ChainTo(authority);
        var built = chain.Build(leaf);

        // Compares in both directions, and prints the host and chain status because a bare true or
        // false would not tell why a chain was refused.
        Assert.True(trusted == built, $"{host}: {string.Join(", ", chain.ChainStatus.Select(s => s.Status))}");
        if (trusted)
            return;
        // Pins the reason for the refusal. Without it, a leaf rejected for its dates or its
        // signature would pass as proof of the name constraint.
        Assert.Contains(chain.ChainStatus, s => s.Status.HasFlag(X509ChainStatusFlags.HasNotPermittedNameConstraint));
        // The subject row is a whole distinguished name and not a host, so it has no counterpart
        // in the command's --hosts option.
        if (host.StartsWith("CN=", StringComparison.Ordinal))
            return;
        // The tool itself does not make one: the command fails and writes no server certificate.
        var other = _temp.Combine("other");
        var error = new StringWriter();
        // One good name beside the bad one shows that the list is refused as a whole, and the
        // folder's absence shows that the names are checked before anything is written.
        Assert.Equal(1, Program.Run(["dev-certs", "--out", other, "--hosts", $"127.0.0.1,{host}"], TextWriter.Null, error));
        Assert.Contains($"'{host}' is not a loopback name", error.ToString());
        Assert.False(Directory.Exists(other));
    }

    [Fact]
    public void The_authority_is_short_lived_constrained_critically_and_replaced_near_its_end_or_when_unconstrained()
    {
        // One captured time serves for all the calculations below, so the limits do not shift
        // while the test runs.
        var now = DateTimeOffset.UtcNow;
        DevCertificates.Make(Certs, ["127.0.0.1"], now);
        using var authority = Load("dev-ca.crt");
        using var server = Load("server.crt");

        Assert.Equal(TimeSpan.FromDays(30), DevCertificates.AuthorityLifetime);
        // The span may exceed the lifetime by up to an hour, which leaves room for a start set
        // slightly before the current time.
        Assert.InRange(authority.NotAfter - authority.NotBefore, TimeSpan.FromDays(30), TimeSpan.FromDays(30) + TimeSpan.FromHours(1));
        Assert.InRange(server.NotAfter - server.NotBefore, TimeSpan.FromDays(14), TimeSpan.FromDays(14) + TimeSpan.FromHours(1));
        Assert.True(server.NotBefore >= authority.NotBefore && server.NotAfter <= authority.NotAfter);
        Assert.True(authority.Extensions["2.5.29.30"]?.Critical, "the name constraint must be critical, so a checker that does not know it refuses the chain");

        // Near its end the authority is made again, and the server certificate with it.
        var renewed = DevCertificates.Make(Certs, ["127.0.0.1"], now.Add(DevCertificates.AuthorityLifetime - DevCertificates.RenewWithin / 2));
        Assert.True(renewed.AuthorityMade && renewed.ServerMade);
        using (var next = Load("dev-ca.crt"))
            Assert.NotEqual(authority.Thumbprint, next.Thumbprint);

        // An authority without the constraint, as earlier tools made them for five years, is replaced.
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            var request = new CertificateRequest("CN=Old development CA", key, HashAlgorithmName.SHA256);
            request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
            request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
            using var old = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(5));
            File.WriteAllText(Path.Combine(Certs, "dev-ca.crt"), old.ExportCertificatePem());
            File.WriteAllText(Path.Combine(Certs, "dev-ca.key"), key.ExportPkcs8PrivateKeyPem());
        }

        // No time is passed here, so the real clock applies.
        Assert.True(DevCertificates.Make(Certs, ["127.0.0.1"]).AuthorityMade);
        using (var replaced = Load("dev-ca.crt"))
        using (var served = Load("server.crt"))
        {
            Assert.NotNull(replaced.Extensions["2.5.29.30"]);
            // The old server certificate was signed by the replaced authority. A chain to the new
            // one therefore proves that the server certificate was made again too.
            using var chain = ChainTo(replaced);
            Assert.True(chain.Build(served));
        }
    }

    /// <summary>
    /// Builds a chain checker that accepts the given authority as its root and makes no revocation
    /// lookups. The caller disposes the chain.
    /// </summary>
    private static X509Chain ChainTo(X509Certificate2 authority)
    {
        var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain;
    }

    /// <summary>
    /// Signs a one-day leaf for any host, bypassing the tool's own checks. A host that starts with
    /// "CN=" becomes the subject and gets no alternative names; any other goes into the alternative
    /// names as an address if it parses as one, and as a DNS name if not.
    /// </summary>
    private static X509Certificate2 Issue(X509Certificate2 authority, string host)
    {
        // Create refuses a request whose key algorithm differs from the issuer's, so this key has
        // to stay of the same kind as the authority's.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var subject = host.StartsWith("CN=", StringComparison.Ordinal);
        var request = new CertificateRequest(subject ? host : "CN=Test server", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        if (IPAddress.TryParse(host, out var address))
            names.AddIpAddress(address);
        else
            names.AddDnsName(host);
        // For a subject row the builder has been filled but is left unused, so the certificate
        // carries its name in the subject alone.
        if (!subject)
            request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        // Points to the issuer by its key identifier, leaving out its name and serial number.
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        // Create throws when the dates reach outside the issuer's own, so the start five minutes
        // ago relies on the authority being dated back at least that far.
        return request.Create(authority, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1), [1, 2, 3, 4]);
    }
}
