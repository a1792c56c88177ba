using System.Security.Cryptography;

namespace Oriel.Tool;

/// <summary>
/// signing-key --out DIR: makes the key pair that signs game modules, ECDSA on P-256:
/// <c>module-signing.key</c> (PEM PKCS #8 private key, readable by its owner only) for
/// <c>encrypt --sign-key</c>, and <c>module-signing.pub</c> (PEM public key) for the player's
/// ORIEL_MODULE_SIGNING_KEY. Existing keys are kept, since clients already trust them; a missing
/// public key is made again from the private one. Key material is never printed.
/// </summary>
public static class SigningKeyCommand
{
    public const string PrivateKeyFile = "module-signing.key";
    public const string PublicKeyFile = "module-signing.pub";

    public static int Run(string[] args, TextWriter output)
    {
        var options = new Arguments(args, "out");
        var folder = options.Required("out");
        var privateFile = Path.Combine(folder, PrivateKeyFile);
        var publicFile = Path.Combine(folder, PublicKeyFile);

        if (File.Exists(privateFile))
        {
            if (File.Exists(publicFile))
            {
                output.WriteLine($"kept the module signing key {privateFile} and {publicFile}");
                return 0;
            }

            using var kept = ECDsa.Create();
            try
            {
                kept.ImportFromPem(File.ReadAllText(privateFile));
                kept.ExportParameters(includePrivateParameters: true);
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                throw new InvalidDataException($"'{privateFile}' is not a PEM ECDSA private key; remove it to make a new pair");
            }

            WriteText(publicFile, kept.ExportSubjectPublicKeyInfoPem(), secret: false);
            output.WriteLine($"kept the module signing key {privateFile}; made its public key {publicFile} again");
            return 0;
        }

        if (File.Exists(publicFile))
        {
            // A new pair would not match the public key clients may already trust.
            throw new InvalidOperationException($"'{publicFile}' exists without its private key '{privateFile}'; restore the key or remove both");
        }

        Directory.CreateDirectory(folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        WriteText(privateFile, key.ExportPkcs8PrivateKeyPem(), secret: true);
        WriteText(publicFile, key.ExportSubjectPublicKeyInfoPem(), secret: false);
        output.WriteLine($"made the module signing key {privateFile} (keep it secret) and {publicFile}; the player checks modules with ORIEL_MODULE_SIGNING_KEY={publicFile}");
        return 0;
    }

    /// <summary>Writes beside the target and moves it in place, so a failed run leaves no half file;
    /// a secret file is created readable by its owner only, never widened afterwards.</summary>
    private static void WriteText(string file, string text, bool secret)
    {
        var temporary = file + "." + Environment.ProcessId + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = secret
                ? UnixFileMode.UserRead | UnixFileMode.UserWrite
                : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        }

        File.Delete(temporary);
        try
        {
            using (var stream = new FileStream(temporary, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(text + "\n");
            File.Move(temporary, file, overwrite: false);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }
}
