using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;

namespace Oriel.Bench;

/// <summary>
/// .NET's AES-128 ECB decryption of one 16,384-byte block held in cache, the block size of the
/// openssl speed figure (bench/openssl-aes.sh). It shows the cipher's single-core rate on this
/// machine apart from memory traffic, to read the 64 MiB figures of <see cref="CryptoBench"/> against.
/// </summary>
[MemoryDiagnoser]
public class CryptoBlockBench
{
    private const int BlockBytes = 16384;
    private readonly byte[] _input = new byte[BlockBytes];
    private readonly byte[] _output = new byte[BlockBytes];
    private Aes _aes = null!;

    [GlobalSetup]
    public void Setup()
    {
        new Random(7).NextBytes(_input);
        _aes = Aes.Create();
        _aes.Key = "0123456789abcdef"u8.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _aes.Dispose();

    [Benchmark(Baseline = true, Description = ".NET Aes.DecryptEcb, 16384 bytes, no padding")]
    public int DecryptBlock() => _aes.DecryptEcb(_input, _output, PaddingMode.None);
}
