using System.Diagnostics;
using Oriel.Packages;

namespace Oriel.Publishing.Tests;

/// <summary>
/// One installed player: its own cache and trust folder, started as a process (the download
/// runner) that checks every version against the studio's signed releases as the player does,
/// updates "Main" from its main and fallback addresses and downloads it.
/// </summary>
internal sealed class Player(string folder, string trustedRoot)
{
    public string Cache => Path.Combine(folder, "cache");

    public string CacheFolder => Path.Combine(Cache, "Main");

    /// <summary>Starts one launch; <see cref="Launch.Wait"/> gives its outcome.</summary>
    public Launch Start(string main, string fallback)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Oriel.Packages.DownloadRunner.dll"), Cache, main, fallback, "Main", trustedRoot, Path.Combine(folder, "trust") })
            start.ArgumentList.Add(argument);
        return new Launch(Process.Start(start)!);
    }

    /// <summary>The version active in the cache, after checking that the cache holds every bundle
    /// of that version's manifest whole (older versions' bundles may stay until the start-up's clean-up).</summary>
    public string WholeVersion(Func<string, PackageManifest> manifest)
    {
        var version = File.ReadAllText(Path.Combine(CacheFolder, "active.version")).Trim();
        foreach (var bundle in manifest(version).Bundles)
        {
            var file = Path.Combine(CacheFolder, "bundles", bundle.Name);
            Assert.True(File.Exists(file), $"version {version} is active, but its bundle {bundle.Name} is not in the cache");
            Assert.Equal((bundle.Size, bundle.Sha256), (new FileInfo(file).Length, CachedBundles.Sha256(file)));
        }

        return version;
    }

    public sealed class Launch(Process process)
    {
        private readonly Task<string> _output = process.StandardOutput.ReadToEndAsync();
        private readonly Task<string> _error = process.StandardError.ReadToEndAsync();

        /// <summary>The exit code, the version the launch activated ("" when none), the bytes it
        /// downloaded and everything it printed.</summary>
        public (int Code, string Version, long Downloaded, string Output) Wait()
        {
            Assert.True(process.WaitForExit(120_000), "a player did not finish in time");
            var output = _output.Result + _error.Result;
            var version = output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("version ", StringComparison.Ordinal))?[8..] ?? "";
            var downloaded = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("bytes ", StringComparison.Ordinal)) is { } last
                ? long.Parse(last[6..], System.Globalization.CultureInfo.InvariantCulture) : 0;
            var code = process.ExitCode;
            process.Dispose();
            return (code, version, downloaded, output);
        }
    }
}
