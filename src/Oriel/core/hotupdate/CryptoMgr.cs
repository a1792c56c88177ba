using System.Security.Cryptography;
using System.Text;
using Oriel.Engine;

namespace Oriel.Core;

/// <summary>
/// AES on bytes and texts, ECB with PKCS #7 unless the caller chooses otherwise. The key's length
/// (16, 24 or 32 bytes) selects AES-128, -192 or -256. A failure of the cipher work is logged and
/// gives <see cref="ConstMgr.NullBytes"/>; null arguments and bad Base64 throw. Stateless: any thread.
/// </summary>
public static class CryptoMgr
{
    private const int BlockSize = 16;

    // Below this a single call is quicker than handing chunks to the worker pool.
    private const int ParallelThreshold = 2 << 20;
    private const int MinChunk = 1 << 20;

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
            using var aes = Aes.Create();
            // The setters validate: a key of another size, OFB or an unknown padding fail here.
            aes.Key = key;
            aes.Mode = cipherMode;
            aes.Padding = paddingMode;
            var input = new ReadOnlySpan<byte>(data, offset, length);
            return (cipherMode, encrypt) switch
            {
                (CipherMode.ECB, true) => EncryptEcb(aes, input, aes.Padding),
                (CipherMode.ECB, false) => DecryptEcb(aes, input, aes.Padding),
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

    /// <summary>
    /// ECB encryption straight into an array of the final size: the whole blocks in parallel
    /// chunks, the rest (with its padding) on its own.
    /// </summary>
    private static byte[] EncryptEcb(Aes aes, ReadOnlySpan<byte> input, PaddingMode padding)
    {
        var wholeBlocks = input.Length - input.Length % BlockSize;
        if (wholeBlocks < ParallelThreshold)
            return aes.EncryptEcb(input, padding);

        var rest = input[wholeBlocks..];
        var output = GC.AllocateUninitializedArray<byte>(wholeBlocks + aes.GetCiphertextLengthEcb(rest.Length, padding));
        aes.EncryptEcb(rest, output.AsSpan(wholeBlocks), padding);
        TransformBlocksInParallel(aes.Key, encrypt: true, input[..wholeBlocks], output);
        return output;
    }

    /// <summary>
    /// ECB decryption straight into an array of the final size. ECB blocks are independent, so the
    /// last block is decrypted first to learn how much padding goes; the rest then lands in place,
    /// without the copy that trimming a full-size buffer would cost on a module of many megabytes.
    /// </summary>
    private static byte[] DecryptEcb(Aes aes, ReadOnlySpan<byte> input, PaddingMode padding)
    {
        // Bad lengths fail in the one-shot, with its own message.
        if (input.Length == 0 || input.Length % BlockSize != 0)
            return aes.DecryptEcb(input, padding);

        // .NET removes no zeros on decryption, so only these padding modes shorten the output.
        var removesPadding = padding is not (PaddingMode.None or PaddingMode.Zeros);
        var head = removesPadding ? input[..^BlockSize] : input;
        Span<byte> tail = stackalloc byte[BlockSize];
        var tailLength = removesPadding ? aes.DecryptEcb(input[^BlockSize..], tail, padding) : 0;
        var output = GC.AllocateUninitializedArray<byte>(head.Length + tailLength);
        tail[..tailLength].CopyTo(output.AsSpan(head.Length));
        CryptographicOperations.ZeroMemory(tail);
        if (head.Length < ParallelThreshold)
            aes.DecryptEcb(head, output, PaddingMode.None);
        else
            TransformBlocksInParallel(aes.Key, encrypt: false, head, output);
        return output;
    }

    /// <summary>
    /// Whole ECB blocks of <paramref name="input"/> into the start of <paramref name="output"/>, in
    /// chunks on the worker pool (the calling thread takes part). A module of tens of megabytes is
    /// bound by memory traffic, which one core cannot saturate. Each worker has its own cipher
    /// object, since one is not documented as safe to share.
    /// </summary>
    private static unsafe void TransformBlocksInParallel(byte[] key, bool encrypt, ReadOnlySpan<byte> input, byte[] output)
    {
        var length = input.Length;
        var chunk = Math.Max(MinChunk, (length / (2 * Environment.ProcessorCount) + BlockSize - 1) / BlockSize * BlockSize);
        var chunks = (length + chunk - 1) / chunk;
        fixed (byte* source = input)
        {
            // A span cannot enter the lambdas; the pinned address can, and lives for the whole loop.
            var from = (nint)source;
            Parallel.For(0, chunks, () => NewCipher(key), (i, _, cipher) =>
            {
                var start = i * chunk;
                var count = Math.Min(chunk, length - start);
                var part = new ReadOnlySpan<byte>((byte*)from + start, count);
                var into = output.AsSpan(start, count);
                if (encrypt)
                    cipher.EncryptEcb(part, into, PaddingMode.None);
                else
                    cipher.DecryptEcb(part, into, PaddingMode.None);
                return cipher;
            }, cipher => cipher.Dispose());
        }
    }

    private static Aes NewCipher(byte[] key)
    {
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}
