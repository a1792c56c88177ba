using System.Security.Cryptography;
using Oriel.Engine;
using Oriel.Release;

namespace Oriel.Tool;

/// <summary>
/// encrypt --dll FILE [--pdb FILE] --out DIR [--config FILE] [--sign-key FILE]: encrypts the code
/// module and its debug symbols with the configured key (AES-128, ECB, PKCS #7, as the player
/// decrypts them) into DIR as "&lt;file name&gt;.bytes", for the package builder to pack. The key
/// is DLL_Key of the configuration record in --config, else the record's default (the
/// ORIEL_DLL_KEY setting); it is never printed. With --sign-key (a PEM ECDSA P-256 private key,
/// as signing-key makes it) the plain module is also signed into "&lt;name&gt;.dll.sig.bytes", the
/// signature the player checks before it runs the module.
/// </summary>
public static class EncryptCommand
{
    public const string Suffix = ".bytes";

    public static int Run(string[] args, TextWriter output)
    {
        var options = new Arguments(args, "dll", "pdb", "out", "config", "sign-key");
        var dll = options.Required("dll");
        if (!File.Exists(dll))
            throw new UsageException($"code module '{dll}' not found");
        var pdb = options.Optional("pdb");
        if (pdb is not null && !File.Exists(pdb))
            throw new UsageException($"debug symbols '{pdb}' not found");
        // Symbols beside the module go with it unless others are named.
        pdb ??= File.Exists(Path.ChangeExtension(dll, ".pdb")) ? Path.ChangeExtension(dll, ".pdb") : null;
        var outFolder = options.Required("out");
        var key = KeyOf(options.Optional("config"));
        // Read before anything is written, so a bad signing key leaves the folder as it was.
        using var signingKey = SigningKeyOf(options.Optional("sign-key"));

        Encrypt(dll, outFolder, key, output);
        var symbols = Path.Combine(outFolder, Path.GetFileNameWithoutExtension(dll) + ".pdb" + Suffix);
        if (pdb is not null)
        {
            Encrypt(pdb, outFolder, key, output);
        }
        else if (File.Exists(symbols))
        {
            // Symbols of an earlier build would not match this module.
            File.Delete(symbols);
            output.WriteLine($"removed {symbols}: no debug symbols for this build");
        }

        var signature = Path.Combine(outFolder, Path.GetFileNameWithoutExtension(dll) + ModuleSigning.Suffix);
        if (signingKey is not null)
        {
            AtomicFile.WriteAllBytes(signature, ModuleSigning.Sign(signingKey, File.ReadAllBytes(dll)));
            output.WriteLine($"signed {dll} into {signature}");
        }
        else if (File.Exists(signature))
        {
            // The signature of an earlier build would not match this module.
            File.Delete(signature);
            output.WriteLine($"removed {signature}: this build is not signed (--sign-key), so the player will refuse it");
        }

        return 0;
    }

    /// <summary>The PEM private key to sign with, or null; it must be ECDSA on P-256, as the player checks.</summary>
    private static ECDsa? SigningKeyOf(string? file)
    {
        if (file is null)
            return null;
        if (!File.Exists(file))
            throw new UsageException($"signing key '{file}' not found");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(file));
            var parameters = key.ExportParameters(includePrivateParameters: true);
            if (parameters.Curve.Oid.Value != ModuleSigning.CurveOid)
                throw new InvalidDataException($"signing key '{file}' is not on the curve P-256");
            CryptographicOperations.ZeroMemory(parameters.D);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            // The message of the import names no key bytes, but it is left out all the same.
            throw new InvalidDataException($"signing key '{file}' is not a PEM ECDSA P-256 private key");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The key the player decrypts with: the record's DLL_Key, checked as the cipher needs it.</summary>
    private static byte[] KeyOf(string? configFile)
    {
        if (configFile is not null && !File.Exists(configFile))
            throw new UsageException($"configuration record '{configFile}' not found");
        return ModuleKey.FromRecord(configFile);
    }

    private static void Encrypt(string file, string outFolder, byte[] key, TextWriter output)
    {
        var plain = File.ReadAllBytes(file);
        var cipher = ModuleCipher.Encrypt(plain, key);
        var target = Path.Combine(outFolder, Path.GetFileName(file) + Suffix);
        AtomicFile.WriteAllBytes(target, cipher);
        output.WriteLine($"encrypted {file} ({plain.Length} bytes) into {target} ({cipher.Length} bytes)");
    }
}
