using System.Security.Cryptography;

namespace Oriel.Release;

/// <summary>
/// AES in ECB mode on whole inputs, quick on a module of many megabytes. It is the block work of
/// <see cref="ModuleCipher"/> and of the player's AES service alike, so what the tool writes and
/// what the player reads come from one implementation. The key's length (16, 24 or 32 bytes)
/// selects AES-128, -192 or -256. A failure (a key of another size, a length that is not whole
/// blocks, padding that does not check out, an unknown padding) throws. Stateless: any thread.
/// </summary>
public static class AesEcb
{
    private const int BlockSize = 16;

    // Below this a single call is quicker than handing chunks to the worker pool.
    private const int ParallelThreshold = 2 << 20;
    private const int MinChunk = 1 << 20;

    /// <summary>
    /// Encrypts straight into an array of the final size: the whole blocks in parallel chunks, the
    /// rest (with its padding) on its own.
    /// </summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> input, byte[] key, PaddingMode padding)
    {
        using var aes = NewCipher(key, padding);
        var wholeBlocks = input.Length - input.Length % BlockSize;
        if (wholeBlocks < ParallelThreshold)
            return aes.EncryptEcb(input, padding);

        var rest = input[wholeBlocks..];
        var output = GC.AllocateUninitializedArray<byte>(wholeBlocks + aes.GetCiphertextLengthEcb(rest.Length, padding));
        aes.EncryptEcb(rest, output.AsSpan(wholeBlocks), padding);
        TransformBlocksInParallel(key, encrypt: true, input[..wholeBlocks], output);
        return output;
    }

    /// <summary>
    /// Decrypts straight into an array of the final size. ECB blocks are independent, so the last
    /// block is decrypted first to learn how much padding goes; the rest then lands in place,
    /// without the copy that trimming a full-size buffer would cost on a module of many megabytes.
    /// </summary>
    public static byte[] Decrypt(ReadOnlySpan<byte> input, byte[] key, PaddingMode padding)
    {
        using var aes = NewCipher(key, padding);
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
            TransformBlocksInParallel(key, encrypt: false, head, output);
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
            Parallel.For(0, chunks, () => NewCipher(key, PaddingMode.None), (i, _, cipher) =>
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

    private static Aes NewCipher(byte[] key, PaddingMode padding)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        try
        {
            // The setters validate: a key of another size or an unknown padding fail here.
            aes.Key = key;
            aes.Padding = padding;
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }
}
