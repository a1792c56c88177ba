using Oriel.Tool;

namespace Oriel.Startup.Tests;

/// <summary>
/// Keys and certificates made once for the whole run, as the project's scripts make them: the
/// release keys (a root key, a release key and root 1), a development authority with a server
/// certificate for 127.0.0.1, a certificate of that authority for another host, and a second
/// authority the player does not trust.
/// </summary>
internal sealed class Credentials
{
    private static readonly Lazy<Credentials> Made = new(() => new Credentials());

    private Credentials()
    {
        var root = Path.Combine(Path.GetTempPath(), "oriel-startup-keys-" + Environment.ProcessId);
        ReleaseKeys = Path.Combine(root, "keys");
        Run("keys", "init", "--out", ReleaseKeys);

        Trusted = Path.Combine(root, "trusted");
        DevCertificates.Make(Trusted, ["127.0.0.1", "localhost"]);

        // The same authority, but a server certificate for a host the player does not ask (it
        // asks 127.0.0.1); the authority vouches for loopback names only, so another loopback name.
        OtherHost = Path.Combine(root, "other-host");
        Directory.CreateDirectory(OtherHost);
        foreach (var file in new[] { DevCertificates.AuthorityCertificateFile, DevCertificates.AuthorityKeyFile })
            File.Copy(Path.Combine(Trusted, file), Path.Combine(OtherHost, file), overwrite: true);
        DevCertificates.Make(OtherHost, ["localhost"]);

        Untrusted = Path.Combine(root, "untrusted");
        DevCertificates.Make(Untrusted, ["127.0.0.1", "localhost"]);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(root, recursive: true);
    }

    public static Credentials Shared => Made.Value;

    /// <summary>The keys folder the tests' packages are signed with.</summary>
    public string ReleaseKeys { get; }

    /// <summary>Root 1 of <see cref="ReleaseKeys"/>: the root the players of the tests trust.</summary>
    public string ReleaseRoot => Path.Combine(ReleaseKeys, "root", "1.json");

    /// <summary>Folder of the authority the player trusts, and its server certificate for 127.0.0.1.</summary>
    public string Trusted { get; }

    public string OtherHost { get; }

    public string Untrusted { get; }

    public string TrustedRoot => Path.Combine(Trusted, DevCertificates.AuthorityCertificateFile);

    /// <summary>The server certificate, with its key, of one of the folders above.</summary>
    public static System.Security.Cryptography.X509Certificates.X509Certificate2 ServerCertificate(string folder) =>
        ReleaseService.LoadCertificate(Path.Combine(folder, DevCertificates.ServerCertificateFile), Path.Combine(folder, DevCertificates.ServerKeyFile));

    private static void Run(params string[] args)
    {
        var error = new StringWriter();
        var code = Program.Run(args, TextWriter.Null, error);
        if (code != 0)
            throw new InvalidOperationException($"Oriel.Tool {string.Join(' ', args)} failed ({code}): {error}");
    }
}
