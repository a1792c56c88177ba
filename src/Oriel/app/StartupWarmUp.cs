using System.Security.Cryptography;
using Oriel.Engine;
using Oriel.Packages;
using Oriel.Release;

namespace Oriel.Core;

/// <summary>
/// Runs once, on a worker while the opening plays, code that the start-up's later phases would
/// otherwise run for the first time on their way to the entry, where its first-use cost (type
/// set-up, the crypto library's algorithms, JSON metadata) is paid while the player waits: the
/// version check's JSON, SHA-256 over a stream as the bundle check reads a file, AES as the module's
/// decryption, an ECDSA signature check as the release check's, and one throwaway bundle through
/// the download path (from a server of this process, in memory, into a temporary folder). On
/// local, throwaway data only: nothing goes on the network and neither the cache nor any setting
/// is touched. A step that fails is logged and changes nothing; the phase then pays its first use as
/// without it.
/// </summary>
internal static class StartupWarmUp
{
    /// <summary>The steps, in order; each is independent of the others.</summary>
    internal static IReadOnlyList<(string What, Action Run)> Steps { get; } =
    [
        ("the version check's JSON", BaseNetCheckVersion.WarmUpJson),
        ("SHA-256 of a stream", HashStreams),
        ("AES", Aes),
        ("an ECDSA signature check", Signature),
        ("the download path", () => DownloadWarmUp.RunAsync(CancellationToken.None).GetAwaiter().GetResult()),
    ];

    /// <summary>Starts the steps on a worker and returns at once, with the task that runs them.</summary>
    public static Task Start()
    {
        var running = Task.Run(() => Run(Steps));
        Unawaited.Observe(running, "StartupWarmUp");
        return running;
    }

    /// <summary>Runs <paramref name="steps"/>; a failing step is logged and the next one runs. Never throws.</summary>
    internal static void Run(IEnumerable<(string What, Action Run)> steps)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var (what, run) in steps)
        {
            try
            {
                run();
            }
            catch (Exception e)
            {
                Log.Warning($"start-up warm-up: {what} failed ({e.Message}); the start-up runs it for the first time itself");
            }
        }

        Log.Info($"start-up warm-up done in {clock.Elapsed.TotalMilliseconds:F1} ms");
    }

    /// <summary>SHA-256 over a stream as a cached bundle is checked: on workers in parallel.</summary>
    private static void HashStreams()
    {
        var data = RandomNumberGenerator.GetBytes(64 * 1024);
        Parallel.ForEach(new[] { data, data }, new ParallelOptions { MaxDegreeOfParallelism = 2 }, bytes =>
        {
            using var stream = new MemoryStream(bytes, writable: false);
            _ = Convert.ToHexStringLower(SHA256.HashData(stream));
        });
    }

    private static void Aes()
    {
        var key = RandomNumberGenerator.GetBytes(16);
        var data = RandomNumberGenerator.GetBytes(100);
        if (!CryptoMgr.AesDecrypt(CryptoMgr.AesEncrypt(data, key), key).AsSpan().SequenceEqual(data))
            throw new CryptographicException("AES did not give back what it encrypted");
    }

    private static void Signature()
    {
        using var key = SigningKey.Create();
        var message = RandomNumberGenerator.GetBytes(64);
        var trusted = TrustKey.FromPublicKeyInfo(key.Public.PublicKeyInfo);
        if (!trusted.Verifies(message, key.Sign(message)))
            throw new CryptographicException("a signature did not check with its own key");
    }
}
