using System.Diagnostics;
using System.Globalization;
using System.Text;
using Oriel.Core;

namespace Oriel.Bench;

/// <summary>
/// `Oriel.Bench aes-fresh CIPHER PLAIN`: the product's AES decryption in a process that has done
/// no cipher work before, as the player's first decryption of its module is. CIPHER is made
/// outside .NET (bench/aes.sh uses `openssl enc`), so nothing warms the cipher before the timed
/// call. Prints the first call's time, then the median of 20 more in the same process, and
/// checks the result against PLAIN after the timing.
/// </summary>
internal static class AesFresh
{
    public const string Key = "0123456789abcdef";

    public static int Run(string cipherFile, string plainFile)
    {
        var cipher = File.ReadAllBytes(cipherFile);
        var key = Encoding.UTF8.GetBytes(Key);
        var clock = Stopwatch.StartNew();
        var plain = CryptoMgr.AesDecrypt(cipher, key);
        var first = clock.Elapsed.TotalMilliseconds;
        var again = new double[20];
        for (var i = 0; i < again.Length; i++)
        {
            clock.Restart();
            plain = CryptoMgr.AesDecrypt(cipher, key);
            again[i] = clock.Elapsed.TotalMilliseconds;
        }

        if (!plain.AsSpan().SequenceEqual(File.ReadAllBytes(plainFile)))
        {
            Console.Error.WriteLine("aes-fresh: CryptoMgr.AesDecrypt did not give the plaintext back");
            return 1;
        }

        Array.Sort(again);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first {first:F3} ms, then median {(again[9] + again[10]) / 2:F3} ms, {cipher.Length} cipher bytes, {Environment.ProcessorCount} processors"));
        return 0;
    }
}
