using System.Security.Cryptography.X509Certificates;

namespace Oriel.Tool.Tests;

public sealed class DevCertsCommandTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string Certs => _temp.Combine("certs");

    private X509Certificate2 Load(string name) => X509CertificateLoader.LoadCertificateFromFile(Path.Combine(Certs, name));

    private void Run(params string[] extra) =>
        Assert.Equal(0, Program.Run(["dev-certs", "--out", Certs, .. extra], TextWriter.Null, TextWriter.Null));

    [Fact]
    public void The_server_certificate_names_the_hosts_serves_tls_and_chains_to_the_authority()
    {
        Run("--hosts", "127.0.0.1, localhost,dev.oriel.test");
        using var authority = Load("dev-ca.crt");
        using var server = Load("server.crt");

        Assert.Equal(["localhost", "dev.oriel.test", "127.0.0.1"], DevCertificates.Names(server));
        Assert.False(server.Extensions.OfType<X509BasicConstraintsExtension>().Single().CertificateAuthority);
        Assert.Contains(server.Extensions.OfType<X509EnhancedKeyUsageExtension>().Single().EnhancedKeyUsages.Cast<System.Security.Cryptography.Oid>(), o => o.Value == "1.3.6.1.5.5.7.3.1");
        Assert.True(authority.Extensions.OfType<X509BasicConstraintsExtension>().Single().CertificateAuthority);
        Assert.True(authority.Extensions.OfType<X509KeyUsageExtension>().Single().KeyUsages.HasFlag(X509KeyUsageFlags.KeyCertSign));

        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.ApplicationPolicy.Add(new System.Security.Cryptography.Oid("1.3.6.1.5.5.7.3.1"));
        Assert.True(chain.Build(server), string.Join(", ", chain.ChainStatus.Select(s => s.Status)));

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

        Run();
        using (var again = Load("server.crt"))
            Assert.Equal(first.Thumbprint, again.Thumbprint);

        File.Delete(Path.Combine(Certs, "server.crt"));
        Run();
        using (var remade = Load("server.crt"))
            Assert.NotEqual(first.Thumbprint, remade.Thumbprint);

        Run("--hosts", "localhost");
        using (var otherHosts = Load("server.crt"))
            Assert.Equal(["localhost"], DevCertificates.Names(otherHosts));

        using (var kept = Load("dev-ca.crt"))
            Assert.Equal(authority.Thumbprint, kept.Thumbprint);
    }

    [Fact]
    public void A_server_certificate_close_to_its_end_is_made_again_within_the_authoritys_life()
    {
        var first = DevCertificates.Make(Certs, ["127.0.0.1"]);
        var later = DevCertificates.Make(Certs, ["127.0.0.1"], DateTimeOffset.UtcNow.Add(DevCertificates.ServerLifetime - DevCertificates.RenewWithin / 2));

        Assert.True(first.AuthorityMade && first.ServerMade);
        Assert.False(later.AuthorityMade);
        Assert.True(later.ServerMade);
        using var authority = Load("dev-ca.crt");
        using var server = Load("server.crt");
        Assert.True(server.NotAfter > DateTime.Now.Add(DevCertificates.ServerLifetime));
        Assert.True(server.NotAfter <= authority.NotAfter);
    }

    [Fact]
    public void An_authority_without_its_key_is_an_error_rather_than_replaced()
    {
        Run();
        File.Delete(Path.Combine(Certs, "dev-ca.key"));
        var error = new StringWriter();

        Assert.Equal(1, Program.Run(["dev-certs", "--out", Certs], TextWriter.Null, error));
        Assert.Contains("dev-ca.key", error.ToString());
    }
}
