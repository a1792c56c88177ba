using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Oriel.Core;

namespace Oriel.Bench;

/// <summary>
/// The product's AES-128 ECB/PKCS #7 decryption below the size at which it splits the work
/// across threads (2 MiB), so on the calling thread alone: the size of the shipped module's
/// image (49,680 cipher bytes), and 1 MiB. The steady-state counterpart of `aes-fresh`; its
/// reference is `openssl speed -evp aes-128-ecb -decrypt` on one thread (bench/openssl-aes.sh).
/// </summary>
[MemoryDiagnoser]
public class CryptoOneThreadBench
{
    private byte[] _cipher = [];

    [Params(49_664, 1 << 20)]
    public int PlainBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var plain = new byte[PlainBytes];
        new Random(11).NextBytes(plain);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(AesFresh.Key);
        _cipher = aes.EncryptEcb(plain, PaddingMode.PKCS7);
        if (!CryptoMgr.AesDecrypt(_cipher, AesFresh.Key).AsSpan().SequenceEqual(plain))
            throw new InvalidOperationException("CryptoMgr.AesDecrypt does not give the plaintext back");
    }

    [Benchmark(Description = "CryptoMgr.AesDecrypt (one thread)")]
    public byte[] Decrypt() => CryptoMgr.AesDecrypt(_cipher, AesFresh.Key);
}
