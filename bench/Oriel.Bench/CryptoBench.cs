using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Oriel.Core;

namespace Oriel.Bench;

/// <summary>
/// AES-128 ECB/PKCS #7 decryption of 64 MiB (the size class of an encrypted code module):
/// the product's <see cref="CryptoMgr.AesDecrypt(byte[], string, CipherMode, PaddingMode)"/>
/// against .NET's single-threaded one-shot on the same bytes. The third row writes the
/// one-shot into a buffer made once, which separates the cipher from the new 64 MiB array.
/// </summary>
[MemoryDiagnoser]
public class CryptoBench
{
    public const int PlainBytes = 64 << 20;
    private const string Key = "0123456789abcdef";

    private byte[] _cipher = [];
    private byte[] _output = [];
    private Aes _aes = null!;

    [GlobalSetup]
    public void Setup()
    {
        var plain = new byte[PlainBytes];
        new Random(42).NextBytes(plain);
        _aes = Aes.Create();
        _aes.Key = Encoding.UTF8.GetBytes(Key);
        _cipher = _aes.EncryptEcb(plain, PaddingMode.PKCS7);
        _output = new byte[_cipher.Length];
        if (!CryptoMgr.AesDecrypt(_cipher, Key).AsSpan().SequenceEqual(plain))
            throw new InvalidOperationException("CryptoMgr.AesDecrypt does not give the plaintext back");
        if (!_aes.DecryptEcb(_cipher, PaddingMode.PKCS7).AsSpan().SequenceEqual(plain))
            throw new InvalidOperationException("Aes.DecryptEcb does not give the plaintext back");
        Console.WriteLine($"// CryptoBench: {_cipher.Length} cipher bytes, {PlainBytes} plain bytes, {Environment.ProcessorCount} processors");
    }

    [GlobalCleanup]
    public void Cleanup() => _aes.Dispose();

    [Benchmark(Baseline = true, Description = ".NET Aes.DecryptEcb one-shot (1 thread)")]
    public byte[] DotNetOneShot() => _aes.DecryptEcb(_cipher, PaddingMode.PKCS7);

    [Benchmark(Description = "CryptoMgr.AesDecrypt (parallel chunks)")]
    public byte[] CryptoMgrDecrypt() => CryptoMgr.AesDecrypt(_cipher, Key);

    [Benchmark(Description = ".NET one-shot into a reused buffer (1 thread)")]
    public int DotNetOneShotIntoBuffer() => _aes.DecryptEcb(_cipher, _output, PaddingMode.PKCS7);
}
