/*
 * Pins down the behaviour of CryptoMgr's AES calls, successes in the first class and failures in
 * the second. The round-trip tests compare results with published vectors, with the platform's own
 * Aes and with the inverse call. The failure tests separate two kinds of error: a failure inside
 * the cipher work is logged once and gives the shared ConstMgr.NullBytes, while null arguments and
 * malformed Base64 are thrown to the caller unlogged. Those tests open a LogCapture before making
 * the call, because the number of log lines is part of what they check.
 */
using System.Security.Cryptography;
using System.Text;
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Tests.HotUpdate;

public class CryptoMgrRoundTripTests
{
    /// <summary>
    /// Sixteen ASCII characters, hence 16 UTF-8 bytes and an AES-128 key.
    /// </summary>
    private const string Key16 = "A_ZEFA_HotFix_16";

    private static byte[] Bytes(int length, int seed = 1)
    {
        var data = new byte[length];
        // A fixed seed gives the same bytes on each run, so a failing case can be repeated.
        new Random(seed).NextBytes(data);
        return data;
    }

    // FIPS-197 appendix C: the key's length selects AES-128, -192 or -256.
    [Theory]
    [InlineData(16, "69c4e0d86a7b0430d8cdb78070b4c55a")]
    [InlineData(24, "dda97ca4864cdfe06eaf70a0ec0d7191")]
    [InlineData(32, "8ea2b7ca516745bfeafc49904b496089")]
    public void Matches_the_standard_vectors(int keyLength, string expectedHex)
    {
        var key = Enumerable.Range(0, keyLength).Select(i => (byte)i).ToArray();
        // Exactly one 16-byte block, which is why PaddingMode.None works here and the output can
        // be compared directly with the vector.
        var plain = Convert.FromHexString("00112233445566778899aabbccddeeff");

        var cipher = CryptoMgr.AesEncrypt(plain, key, CipherMode.ECB, PaddingMode.None);

        Assert.Equal(expectedHex, Convert.ToHexStringLower(cipher));
        Assert.Equal(plain, CryptoMgr.AesDecrypt(cipher, key, CipherMode.ECB, PaddingMode.None));
    }

    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    [InlineData(1000, 1008)]
    public void By_default_ECB_with_PKCS7_pads_to_the_next_whole_block(int length, int expectedLength)
    {
        // PKCS7 adds between 1 and 16 bytes, so input that already fills its blocks gains a whole
        // one: 15 becomes 16, but 16 becomes 32. For 1000 bytes, 62 blocks hold 992, and the
        // remaining 8 are filled up to 1008.
        var plain = Bytes(length);

        var cipher = CryptoMgr.AesEncrypt(plain, Key16);

        Assert.Equal(expectedLength, cipher.Length);
        // ECB with PKCS7 has no random part, so equal ciphertexts show that the short overload
        // uses just these two settings.
        Assert.Equal(cipher, CryptoMgr.AesEncrypt(plain, Key16, CipherMode.ECB, PaddingMode.PKCS7));
        Assert.Equal(plain, CryptoMgr.AesDecrypt(cipher, Key16));
    }

    [Fact]
    public void Texts_travel_as_Base64_of_their_UTF8()
    {
        var abc = CryptoMgr.EncryptStr("abc", Key16);

        // Three bytes pad to one 16-byte block, and Base64 turns 16 bytes into 24 characters
        // ending in two padding signs.
        Assert.Equal(24, abc.Length);
        Assert.EndsWith("==", abc);
        Assert.Equal(CryptoMgr.AesEncrypt("abc"u8.ToArray(), Key16), Convert.FromBase64String(abc));
        Assert.Equal("abc", CryptoMgr.DecryptStr(abc, Key16));
        Assert.Equal("资源地址未初始化 ✓", CryptoMgr.DecryptStr(CryptoMgr.EncryptStr("资源地址未初始化 ✓", Key16), Key16));
        Assert.Equal("", CryptoMgr.DecryptStr(CryptoMgr.EncryptStr("", Key16), Key16));
    }

    [Fact]
    public void A_text_key_is_its_UTF8_bytes()
    {
        // Eight CJK characters are 24 bytes: AES-192, whatever the character count.
        const string key = "热更新密钥热更新";
        var plain = Bytes(40);

        var cipher = CryptoMgr.AesEncrypt(plain, key);

        Assert.Equal(CryptoMgr.AesEncrypt(plain, Encoding.UTF8.GetBytes(key)), cipher);
        Assert.Equal(plain, CryptoMgr.AesDecrypt(cipher, Encoding.UTF8.GetBytes(key)));
    }

    [Fact]
    public void The_ranged_form_touches_only_its_range()
    {
        var key = Encoding.UTF8.GetBytes(Key16);
        var data = Bytes(48);

        // ECB encrypts each block independently, so bytes 16 to 31 give the same ciphertext here
        // as when sliced out first. The padding applies to the range alone and makes the result 32
        // bytes.
        var middle = CryptoMgr.AesEncrypt(data, key, 16, 16);

        Assert.Equal(CryptoMgr.AesEncrypt(data[16..32], key), middle);

        // Surrounds the ciphertext with 7 bytes before and 5 after. The start is not on a block
        // boundary, so a decryption that ignored the offset or the length would not get the text
        // back.
        var framed = new byte[7 + middle.Length + 5];
        middle.CopyTo(framed, 7);
        Assert.Equal(data[16..32], CryptoMgr.AesDecrypt(framed, key, 7, middle.Length));
    }

    [Theory]
    [InlineData(PaddingMode.None, 32)]
    [InlineData(PaddingMode.PKCS7, 21)]
    [InlineData(PaddingMode.ANSIX923, 21)]
    [InlineData(PaddingMode.ISO10126, 21)]
    [InlineData(PaddingMode.Zeros, 21)]
    public void Every_padding_mode_round_trips(PaddingMode padding, int length)
    {
        // None can take only whole blocks, hence its 32 bytes; the other modes get 21 and have to
        // fill 11 bytes to reach 32.
        var plain = Bytes(length);

        // ISO10126 fills with random bytes, so its ciphertext can differ between calls; only its
        // length and the decrypted text can be checked.
        var cipher = CryptoMgr.AesEncrypt(plain, Key16, CipherMode.ECB, padding);
        var back = CryptoMgr.AesDecrypt(cipher, Key16, CipherMode.ECB, padding);

        Assert.Equal(0, cipher.Length % 16);
        if (padding == PaddingMode.Zeros)
        {
            // Zero padding cannot be told from data, so decryption leaves it in place.
            Assert.Equal(plain, back[..length]);
            Assert.All(back[length..], b => Assert.Equal(0, b));
        }
        else
        {
            Assert.Equal(plain, back);
        }
    }

    [Theory]
    [InlineData(CipherMode.CBC)]
    [InlineData(CipherMode.CFB)]
    public void Vector_modes_use_an_all_zero_vector_and_chain_their_blocks(CipherMode mode)
    {
        var plain = new byte[37]; // three blocks of zeros once padded, the last one partly padding
        var ecb = CryptoMgr.AesEncrypt(new byte[16], Key16, CipherMode.ECB, PaddingMode.None);

        var cipher = CryptoMgr.AesEncrypt(plain, Key16, mode);

        Assert.Equal(48, cipher.Length);
        // With a zero vector the first block of CBC is E(P1) and of full-block CFB is E(0) xor P1;
        // for a zero block both are E(0).
        Assert.Equal(ecb, cipher[..16]);
        // The plaintext blocks compared are both zero, and ECB would encrypt them alike. Different
        // output shows that the second block depends on the first.
        Assert.NotEqual(cipher[..16], cipher[16..32]);
        Assert.Equal(plain, CryptoMgr.AesDecrypt(cipher, Key16, mode));
    }

    [Theory]
    [InlineData(PaddingMode.PKCS7, 0)]
    [InlineData(PaddingMode.PKCS7, 1000)]
    [InlineData(PaddingMode.PKCS7, 11)]
    [InlineData(PaddingMode.None, 0)]
    [InlineData(PaddingMode.Zeros, 3)]
    public void A_module_sized_input_agrees_with_a_single_cipher_pass(PaddingMode padding, int extra)
    {
        // Large enough to be cut into chunks, with a remainder that is not a whole chunk.
        var length = (5 << 20) + 48 + extra;
        // The base length is a multiple of 16, so extra alone decides the last block: 0 leaves
        // whole blocks, 1000 leaves 8 bytes over, 11 and 3 leave a partial block. None is paired
        // only with 0 because it cannot fill a block.
        var plain = Bytes(length, seed: extra);
        using var reference = Aes.Create();
        reference.Key = Encoding.UTF8.GetBytes(Key16);

        var cipher = CryptoMgr.AesEncrypt(plain, Key16, CipherMode.ECB, padding);

        // The reference encrypts everything in one call, so a chunk that was lost, repeated or
        // padded on its own would show up as a difference.
        Assert.True(reference.EncryptEcb(plain, padding).AsSpan().SequenceEqual(cipher));
        var framed = new byte[3 + cipher.Length];
        cipher.CopyTo(framed, 3);
        var back = CryptoMgr.AesDecrypt(framed, reference.Key, 3, cipher.Length, CipherMode.ECB, padding);
        Assert.True(reference.DecryptEcb(cipher, padding).AsSpan().SequenceEqual(back));
        // Only the first length bytes are compared, since Zeros leaves its filler in the result:
        // with extra 3, back is 13 bytes longer than plain.
        Assert.True(plain.AsSpan().SequenceEqual(back.AsSpan(0, length)));
    }

    [Fact]
    public void Calls_from_many_threads_at_once_do_not_disturb_each_other()
    {
        // Lengths run from 1 to 6112 bytes in steps of 97, each with its own seed, so a result
        // mixed up between threads would not match its input. Each iteration writes only its own
        // slot of results, which needs no lock.
        var inputs = Enumerable.Range(0, 64).Select(i => Bytes(1 + i * 97, seed: i)).ToArray();
        var results = new byte[inputs.Length][];

        Parallel.For(0, inputs.Length, i =>
            results[i] = CryptoMgr.AesDecrypt(CryptoMgr.AesEncrypt(inputs[i], Key16), Key16));

        Assert.All(Enumerable.Range(0, inputs.Length), i => Assert.Equal(inputs[i], results[i]));
    }
}

public class CryptoMgrFailureTests
{
    /// <summary>
    /// Ten bytes; AES accepts only 16, 24 or 32.
    /// </summary>
    private const string Key10 = "short_key!";
    private const string Key16 = "A_ZEFA_HotFix_16";

    /// <summary>
    /// Three whole blocks, so in the wrong-key rows the length is acceptable for decryption too,
    /// and the key is what fails.
    /// </summary>
    private static readonly byte[] Data = Enumerable.Range(0, 48).Select(i => (byte)i).ToArray();

    /// <summary>
    /// The rows hold delegates rather than results, so each call runs inside the test, after its
    /// LogCapture has been opened.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> WrongKeyCalls => new()
    {
        { "encrypt, text key", () => CryptoMgr.AesEncrypt(Data, Key10) },
        { "encrypt, byte key", () => CryptoMgr.AesEncrypt(Data, Encoding.UTF8.GetBytes(Key10)) },
        { "encrypt, ranged", () => CryptoMgr.AesEncrypt(Data, Encoding.UTF8.GetBytes(Key10), 16, 16) },
        { "decrypt, text key", () => CryptoMgr.AesDecrypt(Data, Key10) },
        { "decrypt, byte key", () => CryptoMgr.AesDecrypt(Data, Encoding.UTF8.GetBytes(Key10)) },
        { "decrypt, ranged", () => CryptoMgr.AesDecrypt(Data, Encoding.UTF8.GetBytes(Key10), 16, 16) },
        { "decrypt, module-sized", () => CryptoMgr.AesDecrypt(new byte[3 << 20], Key10) },
        { "no key bytes", () => CryptoMgr.AesEncrypt(Data, Array.Empty<byte>()) },
    };

    /// <summary>
    /// Each row uses a valid key and breaks something else. In the module-sized row only the last
    /// block has bad padding, so the failure comes after megabytes of good blocks, and the result
    /// must still be the empty array, not partial output. The range row asks for bytes 40 to 55 of
    /// 48.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> FailingCipherWork => new()
    {
        { "17 bytes are not whole blocks", () => CryptoMgr.AesDecrypt(new byte[17], Key16) },
        { "empty ciphertext has no padding", () => CryptoMgr.AesDecrypt(Array.Empty<byte>(), Key16) },
        { "padding byte 0xFF does not check out", () => CryptoMgr.AesDecrypt(EncryptedFfBlock(), Key16) },
        { "same on a module-sized input", () => CryptoMgr.AesDecrypt([.. new byte[3 << 20], .. EncryptedFfBlock()], Key16) },
        { "no padding needs whole blocks", () => CryptoMgr.AesEncrypt(new byte[15], Key16, CipherMode.ECB, PaddingMode.None) },
        { "range past the end", () => CryptoMgr.AesEncrypt(Data, Encoding.UTF8.GetBytes(Key16), 40, 16) },
        { "negative offset", () => CryptoMgr.AesDecrypt(Data, Encoding.UTF8.GetBytes(Key16), -16, 16) },
        { "negative length", () => CryptoMgr.AesEncrypt(Data, Encoding.UTF8.GetBytes(Key16), 0, -1) },
        { "OFB is not offered", () => CryptoMgr.AesEncrypt(Data, Key16, CipherMode.OFB) },
        { "CTS is not offered", () => CryptoMgr.AesDecrypt(Data, Key16, CipherMode.CTS) },
        { "unknown padding", () => CryptoMgr.AesEncrypt(Data, Key16, CipherMode.ECB, (PaddingMode)42) },
    };

    [Theory]
    [MemberData(nameof(WrongKeyCalls))]
    [MemberData(nameof(FailingCipherWork))]
    public void A_failure_in_the_cipher_work_logs_one_exception_and_gives_the_shared_empty_array(string why, Func<byte[]> call)
    {
        using var log = new LogCapture();

        var result = call();

        // The same instance is required, not just any empty array, so a caller can recognise a
        // failure by reference.
        Assert.Same(ConstMgr.NullBytes, result);
        Assert.True(log.Lines.Count == 1 && log.Lines[0].Level == LogLevel.Exception, why);
    }

    [Fact]
    public void Text_forms_turn_a_failure_into_the_empty_text()
    {
        using var log = new LogCapture();

        Assert.Equal("", CryptoMgr.EncryptStr("abc", Key10));
        Assert.Equal("", CryptoMgr.DecryptStr(CryptoMgr.EncryptStr("abc", Key16), Key10));
        Assert.Equal("", CryptoMgr.DecryptStr("AAAA", Key16)); // three bytes: not a whole block

        // One exception for each of the three lines above; the inner encryption in the second uses
        // a valid key and logs nothing.
        Assert.Equal(3, log.Of(LogLevel.Exception).Count);
    }

    /// <summary>
    /// The casts on null pick the text-key or byte-key overload. A null key is reported even with
    /// "AAAA", whose three bytes would otherwise fail in the cipher work and be logged.
    /// </summary>
    public static TheoryData<Type, Action> CallerErrors => new()
    {
        { typeof(ArgumentNullException), () => CryptoMgr.AesEncrypt(Data, (string)null!) },
        { typeof(ArgumentNullException), () => CryptoMgr.AesDecrypt(Data, (byte[])null!) },
        { typeof(ArgumentNullException), () => CryptoMgr.AesDecrypt(Data, null!, 0, 16) },
        { typeof(ArgumentNullException), () => CryptoMgr.AesEncrypt(null!, Key16) },
        { typeof(ArgumentNullException), () => CryptoMgr.AesDecrypt(null!, Encoding.UTF8.GetBytes(Key16), 0, 0) },
        { typeof(ArgumentNullException), () => CryptoMgr.EncryptStr(null!, Key16) },
        { typeof(ArgumentNullException), () => CryptoMgr.DecryptStr("AAAA", null!) },
        { typeof(FormatException), () => CryptoMgr.DecryptStr("not Base64!", Key16) },
    };

    [Theory]
    [MemberData(nameof(CallerErrors))]
    public void Bad_arguments_reach_the_caller_unlogged(Type expected, Action call)
    {
        using var log = new LogCapture();

        Assert.Throws(expected, call);

        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_wrong_key_is_caught_by_the_padding_check_not_by_an_integrity_check()
    {
        using var log = new LogCapture();
        var cipher = CryptoMgr.AesEncrypt(Data, Key16);
        var failures = 0;

        for (var i = 0; i < 32; i++)
        {
            // The six-digit number brings the key to 16 characters, a valid AES length, so nothing
            // but the decrypted padding can give it away. Keys and data are fixed, so the number
            // of failures does not vary between runs.
            var wrong = CryptoMgr.AesDecrypt(cipher, $"wrong_key_{i:D6}");
            Assert.NotEqual(Data, wrong);
            if (ReferenceEquals(wrong, ConstMgr.NullBytes))
                failures++;
        }

        // Most wrong keys fail the padding check; a few happen to pass it and give garbage.
        Assert.InRange(failures, 20, 32);
        // A rejected key logs one exception; a key that passes by chance gives garbage and logs
        // nothing.
        Assert.Equal(failures, log.Of(LogLevel.Exception).Count);
    }

    /// <summary>
    /// Encrypts a full block of 0xFF without padding. Decrypted with the default PKCS7, its last
    /// byte claims 255 bytes of padding, more than a block can hold, so the check rejects it.
    /// </summary>
    private static byte[] EncryptedFfBlock() =>
        CryptoMgr.AesEncrypt(Enumerable.Repeat((byte)0xFF, 16).ToArray(), Key16, CipherMode.ECB, PaddingMode.None);
}
