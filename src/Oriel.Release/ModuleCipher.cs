using System.Security.Cryptography;

namespace Oriel.Release;

/// <summary>
/// The cipher of the code module's files in a package (<c>&lt;name&gt;.dll.bytes</c> and
/// <c>.pdb.bytes</c>): AES-128, ECB, PKCS #7, keyed by the bytes of <see cref="ModuleKey"/>. The
/// tool encrypts with it; the player decrypts with its AES service on the same block work
/// (<see cref="AesEcb"/>), so the two agree to the byte. Stateless: any thread.
/// </summary>
public static class ModuleCipher
{
    /// <summary>Bytes of the key: AES-128.</summary>
    public const int KeyLength = 16;

    public const PaddingMode Padding = PaddingMode.PKCS7;

    /// <summary>The file a package carries for <paramref name="plain"/>, a module image or its symbols.</summary>
    /// <exception cref="ArgumentException"><paramref name="key"/> is not <see cref="KeyLength"/> bytes.</exception>
    public static byte[] Encrypt(ReadOnlySpan<byte> plain, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The player accepts no other size, so a longer key must not quietly give AES-192 here.
        if (key.Length != KeyLength)
            throw new ArgumentException($"the module key must be {KeyLength} bytes (AES-128), not {key.Length}", nameof(key));
        return AesEcb.Encrypt(plain, key, Padding);
    }
}
