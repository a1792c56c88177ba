using System.Security.Cryptography;
using System.Text;
using Oriel.Engine;
using Oriel.Release;

namespace Oriel.Core;

/// <summary>
/// AES on bytes and texts, ECB with PKCS #7 unless the caller chooses otherwise. The key's length
/// (16, 24 or 32 bytes) selects AES-128, -192 or -256. A failure of the cipher work is logged and
/// gives <see cref="ConstMgr.NullBytes"/>; null arguments and bad Base64 throw. Stateless: any thread.
/// </summary>
public static class CryptoMgr
{
    private const int BlockSize = 16;

    // No caller supplies an initialisation vector, so the vector modes use a fixed all-zero one:
    // encryption and decryption agree, and equal plaintexts give equal ciphertexts, as in ECB.
    private static readonly byte[] ZeroIv = new byte[BlockSize];

    /// <summary>Base64 of the ECB/PKCS #7 encryption of the UTF-8 bytes of <paramref name="value"/>.</summary>
    public static string EncryptStr(string value, string key) =>
        Convert.ToBase64String(AesEncrypt(Encoding.UTF8.GetBytes(value), key));

    /// <summary>UTF-8 text of the ECB/PKCS #7 decryption of Base64 <paramref name="value"/>; empty when the cipher work fails.</summary>
    /// <exception cref="FormatException"><paramref name="value"/> is not Base64.</exception>
    public static string DecryptStr(string value, string key) =>
        Encoding.UTF8.GetString(AesDecrypt(Convert.FromBase64String(value), key));

    public static byte[] AesEncrypt(byte[] data, string key, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7) =>
        AesEncrypt(data, Encoding.UTF8.GetBytes(key), cipherMode, paddingMode);

    public static byte[] AesEncrypt(byte[] data, byte[] key, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7)
    {
        ArgumentNullException.ThrowIfNull(data);
        return AesEncrypt(data, key, 0, data.Length, cipherMode, paddingMode);
    }

    /// <summary>Encrypts <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="offset"/> into a new array.</summary>
    public static byte[] AesEncrypt(byte[] data, byte[] key, int offset, int length, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7) =>
        Transform(encrypt: true, data, key, offset, length, cipherMode, paddingMode);

    public static byte[] AesDecrypt(byte[] data, string key, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7) =>
        AesDecrypt(data, Encoding.UTF8.GetBytes(key), cipherMode, paddingMode);

    public static byte[] AesDecrypt(byte[] data, byte[] key, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7)
    {
        ArgumentNullException.ThrowIfNull(data);
        return AesDecrypt(data, key, 0, data.Length, cipherMode, paddingMode);
    }

    /// <summary>Decrypts <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="offset"/> into a new array.</summary>
    public static byte[] AesDecrypt(byte[] data, byte[] key, int offset, int length, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7) =>
        Transform(encrypt: false, data, key, offset, length, cipherMode, paddingMode);

    private static byte[] Transform(bool encrypt, byte[] data, byte[] key, int offset, int length, CipherMode cipherMode, PaddingMode paddingMode)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        try
        {
            var input = new ReadOnlySpan<byte>(data, offset, length);
            // ECB is the module cipher's own block work, so the player decrypts exactly what the tool wrote.
            if (cipherMode == CipherMode.ECB)
                return encrypt ? AesEcb.Encrypt(input, key, paddingMode) : AesEcb.Decrypt(input, key, paddingMode);

            using var aes = Aes.Create();
            // The setters validate: a key of another size, OFB or an unknown padding fail here.
            aes.Key = key;
            aes.Mode = cipherMode;
            aes.Padding = paddingMode;
            return (cipherMode, encrypt) switch
            {
                (CipherMode.CBC, true) => aes.EncryptCbc(input, ZeroIv, aes.Padding),
                (CipherMode.CBC, false) => aes.DecryptCbc(input, ZeroIv, aes.Padding),
                // Full-block feedback: the usual AES-CFB, and 16 times fewer cipher calls than CFB-8.
                (CipherMode.CFB, true) => aes.EncryptCfb(input, ZeroIv, aes.Padding, feedbackSizeInBits: 128),
                (CipherMode.CFB, false) => aes.DecryptCfb(input, ZeroIv, aes.Padding, feedbackSizeInBits: 128),
                _ => throw new CryptographicException("AES does not support the cipher mode " + cipherMode),
            };
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return ConstMgr.NullBytes;
        }
    }
}
