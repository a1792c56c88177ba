/*
 * Checks that ModuleSignature.Verify passes an image only when the signature file in the main
 * package matches it under the configured public key. SignedModule creates a P-256 key pair,
 * writes the public half as PEM and points the static AppEnvironment.ModuleSigningKey at that
 * file. The test writes the signature, publishes the package, spoils one thing according to the
 * situation and then verifies. The setting is shared by the whole process, so Dispose restores the
 * earlier value.
 */
using System.Security.Cryptography;
using Oriel.Core;
using Oriel.Tests.Assets;

namespace Oriel.Tests.HotUpdate;

/// <summary>Module files of a test package and the configured signing key, put back on dispose.</summary>
internal sealed class SignedModule : IDisposable
{
    /// <summary>
    /// Field and property initializers run before the constructor body, so this holds the value
    /// from before the replacement, and Key already exists when its public half is written.
    /// </summary>
    private readonly string? _keyBefore = AppEnvironment.ModuleSigningKey;

    public SignedModule(AssetWorld world)
    {
        // Must come first, because WritePublicKey finds its folder through World.
        World = world;
        PublicKeyFile = WritePublicKey("module-signing.pub", Key);
        AppEnvironment.ModuleSigningKey = PublicKeyFile;
    }

    public AssetWorld World { get; }

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public string PublicKeyFile { get; }

    public string DllFolder => World.Temp.Combine("game", AppPackage.HotUpdatePath, "DLL");

    /// <summary>
    /// Signs the SHA-256 hash of the image and encodes the signature as a DER sequence, the form in
    /// which the good signature is published.
    /// </summary>
    public static byte[] Sign(ECDsa key, byte[] image) =>
        key.SignData(image, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    public string WritePublicKey(string name, ECDsa key)
    {
        var file = World.Temp.Combine("keys", name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, key.ExportSubjectPublicKeyInfoPem());
        return file;
    }

    /// <summary>Writes (or with null removes) a file of the main package's DLL folder.</summary>
    public void WriteDll(string name, byte[]? bytes)
    {
        var file = Path.Combine(DllFolder, name);
        if (bytes is null)
        {
            // Deleting a file that does not exist is no error, but the folder itself must exist.
            File.Delete(file);
            return;
        }

        Directory.CreateDirectory(DllFolder);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Publishes the package's sources as a new version and downloads it.</summary>
    public void Publish(string version = "1.0.1")
    {
        // Sources must be written before this call; later changes to the folder do not reach the
        // published version.
        World.Publish("Main", version);
        World.Ready();
    }

    public void Dispose()
    {
        AppEnvironment.ModuleSigningKey = _keyBefore;
        Key.Dispose();
    }
}

public class ModuleSignatureTests
{
    private const string Name = InitOriel.ModuleName;

    /// <summary>
    /// A null type marks the one situation that must pass; the text is a part of the expected error
    /// message.
    /// </summary>
    public static TheoryData<string, Type?, string> Cases => new()
    {
        { "good signature", null, "" },
        { "no key configured", typeof(InvalidOperationException), "no module signing key is configured (ORIEL_MODULE_SIGNING_KEY)" },
        { "key file missing", typeof(InvalidOperationException), "missing.pub' cannot be read" },
        { "private key as the key", typeof(InvalidOperationException), "holds no PEM public key" },
        { "wrong key", typeof(InvalidDataException), "the signature of A_ZEFA.HotFix.dll does not match" },
        { "tampered image", typeof(InvalidDataException), "the signature of A_ZEFA.HotFix.dll does not match" },
        { "malformed signature", typeof(InvalidDataException), "the signature of A_ZEFA.HotFix.dll does not match" },
        { "no signature file", typeof(InvalidDataException), "the main package has no signature of A_ZEFA.HotFix.dll" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_an_image_signed_with_the_configured_key_passes(string situation, Type? expected, string message)
    {
        using var log = new LogCapture();
        using var world = new AssetWorld();
        // Declared after the world and therefore disposed before it, so the setting is restored
        // while the world still exists.
        using var module = new SignedModule(world);
        var image = world.DllBytes;
        // The malformed bytes announce a DER sequence of three bytes but only two follow. This
        // must be reported like any signature that does not match, not as a parsing error.
        var signature = situation == "malformed signature" ? [0x30, 0x03, 0x02, 0x01] : SignedModule.Sign(module.Key, image);
        module.WriteDll(Name + ModuleSignature.Suffix, situation == "no signature file" ? null : signature);
        module.Publish();
        // A copy, so that tampering changes only what is verified and not the array that was
        // signed.
        var checkedImage = image.ToArray();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // These cases change the setting, the key file or the copy in memory, so they can come
        // after publishing. The two signature-file situations were already prepared above.
        switch (situation)
        {
            case "no key configured":
                AppEnvironment.ModuleSigningKey = null;
                break;
            case "key file missing":
                AppEnvironment.ModuleSigningKey = world.Temp.Combine("keys", "missing.pub");
                break;
            case "private key as the key":
                File.WriteAllText(module.PublicKeyFile, module.Key.ExportPkcs8PrivateKeyPem());
                break;
            case "wrong key":
                // The published signature stays valid for module.Key; only the key it is checked
                // against changes.
                AppEnvironment.ModuleSigningKey = module.WritePublicKey("other.pub", other);
                break;
            case "tampered image":
                // Flipping a single bit in the middle is enough to change the hash.
                checkedImage[checkedImage.Length / 2] ^= 1;
                break;
        }

        var verify = () => world.Pump(ModuleSignature.Verify(checkedImage, Name));

        if (expected is null)
        {
            verify();
            Assert.Contains(log.Lines, l => l.Text.Contains("signature checked", StringComparison.Ordinal));
        }
        else
        {
            var error = Assert.Throws(expected, verify);
            Assert.Contains(message, error.Message);
        }

        // The key file's content is never written to the log, whatever the outcome.
        var body = module.Key.ExportSubjectPublicKeyInfoPem().Split('\n')[1];
        // Index 0 is the BEGIN header, so index 1 is the first line of Base64 content, which would
        // appear in the log if the file's text were quoted there.
        var privateBody = module.Key.ExportPkcs8PrivateKeyPem().Split('\n')[1];
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(body, StringComparison.Ordinal) || l.Text.Contains(privateBody, StringComparison.Ordinal));
    }
}
