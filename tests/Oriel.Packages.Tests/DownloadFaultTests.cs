/*
 * Breaks a bundle download part-way and checks both what stays on disk and how the next attempt
 * continues. The first test puts a FaultyServer, or a port where nobody listens, at the main
 * address and the good site at the fallback, then reads the site's request log to see what the
 * fallback served. The second runs the downloader in a child process, kills it and starts it again
 * on the same cache. In both, the length of the kept part must equal the start of the range
 * requested next.
 */
using System.Diagnostics;
using System.Globalization;
using Oriel.Engine;
using static Oriel.Packages.Tests.ServedPackage;

namespace Oriel.Packages.Tests;

/// <summary>
/// Faults of the main address with a good fallback. Version 1.0.1 changes only the code module,
/// so its download is one bundle of about 300 KB; the built-in files hold 1.0.0, so start-up
/// needs no server. Each case runs twice: a download with no retry, which must fail and leave
/// nothing usable in the cache (at most a part that holds exactly the bytes received), then a
/// download with retries, whose fallback attempt resumes that part and ends with checked files.
/// </summary>
public sealed class DownloadFaultTests : IDisposable
{
    /// <summary>
    /// Where the faulty server cuts or stalls the body. It must stay below the size of the code
    /// bundle, which holds 300 * 1024 = 307,200 bytes of code, so that the transfer breaks in the
    /// middle.
    /// </summary>
    private const int Cut = 100_000;
    private const string CodeAsset = "Assets/Main/DLL/A_ZEFA.HotFix.dll.bytes";

    private readonly ServedPackage _site = new();

    public void Dispose() => _site.Dispose();

    /// <summary>
    /// A row pairs a fault with a fragment of the error it must produce. The "1 s" in two of them
    /// comes from the timeout: 1 passed to the downloaders, so change them together. A new row also
    /// needs an arm in the test's switch, or it falls through to NotFound.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "connection refused", "Connection refused" },
        { "no answer", "no progress for 1 s" },
        { "HTTP 404", "not found: HTTP 404" },
        { "HTTP 500", "failed: HTTP 500" },
        { "body cut at a byte", "ended prematurely" },
        { "wrong hash", "does not match its SHA-256" },
        { "stall in the body", "no progress for 1 s" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_of_the_main_address_leaves_no_usable_file_and_the_fallback_completes_the_download(string fault, string expected)
    {
        _site.InstallBuiltin();
        var newCode = new byte[300 * 1024];
        // The fixed seed gives the same code bytes on every run.
        new Random(3).NextBytes(newCode);
        _site.Publish("1.0.1", t => t.Write("game/" + CodeAsset, newCode));
        var manifest = _site.Manifest("1.0.1");
        var code = manifest.FindBundle(manifest.FindAsset(CodeAsset)!.Bundle)!;
        var kind = fault switch
        {
            "no answer" => ServerFault.NoAnswer,
            "HTTP 404" => ServerFault.NotFound,
            "HTTP 500" => ServerFault.ServerError,
            "body cut at a byte" => ServerFault.CutBody,
            "wrong hash" => ServerFault.WrongByte,
            "stall in the body" => ServerFault.StallBody,
            _ => ServerFault.NotFound, // unused: nothing listens on the main port
        };
        // The wrong byte is the last one of the bundle, so the full length arrives and only the
        // hash can tell. The other kinds get Cut as their position.
        using var faulty = new FaultyServer(_site.Temp.Combine("site"), kind, code.Name, kind == ServerFault.WrongByte ? code.Size - 1 : Cut);
        var main = (fault == "connection refused" ? $"http://127.0.0.1:{Loopback.FreePort()}" : faulty.Address) + $"/{Target}/Main";
        // Only these two faults deliver a correct beginning of the file. A refused connection, no
        // answer or an HTTP error brings no content, and after a wrong hash the received bytes
        // cannot be kept.
        var resumes = fault is "body cut at a byte" or "stall in the body";
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = manager.CreatePackage("Main");
        Pump(host, package.InitializeAsync(InitializeParameters.Host(
            FileSystemParameters.CreateBuiltin(),
            FileSystemParameters.CreateCache(new RemoteAddresses(main, _site.BaseAddress)))));
        // When the main address refuses connections, the version and manifest can only come from
        // the fallback.
        var version = Pump(host, package.RequestPackageVersionAsync(timeout: 1));
        var update = Pump(host, package.UpdatePackageManifestAsync(version.PackageVersion, timeout: 1));
        Assert.True(update.Succeeded && version.PackageVersion == "1.0.1", version.Error + update.Error);

        // With no retry the single attempt goes to the main address, so the error must name it and
        // the fallback is not tried for the bundle.
        var once = package.CreateResourceDownloader("Main", 10, failedTryAgain: 0, timeout: 1);
        Assert.Equal([code.Name], once.Files);
        Pump(host, once.BeginDownload());

        Assert.Equal(OperationStatus.Failed, once.Status);
        Assert.Contains(main, once.Error);
        Assert.Contains(expected, once.Error);
        Assert.False(File.Exists(Path.Combine(_site.CacheFolder, "bundles", code.Name)));
        AssertOnlyCheckedBundles(manifest);
        var part = Path.Combine(_site.CacheFolder, "temp", code.Name + ".part");
        // The part must hold exactly the first 100,000 bytes of the published file, no fewer and
        // nothing else, because the resume continues from its length.
        if (resumes)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_site.Site, code.Name))[..Cut], File.ReadAllBytes(part));
        else
            Assert.False(File.Exists(part));
        // The package is already on 1.0.1, so the load must fail and not quietly serve the
        // built-in 1.0.0 code.
        Assert.Equal(OperationStatus.Failed, package.LoadAssetSync<TextAsset>(CodeAsset).Status);
        // Empties the request log so that the checks below see only what the retried download asks
        // for.
        _site.ClearServed();

        var retried = package.CreateResourceDownloader("Main", 10, failedTryAgain: 3, timeout: 1);
        var errors = new List<DownloadFileError>();
        retried.DownloadError = errors.Add;
        Pump(host, retried.BeginDownload());

        Assert.Equal(OperationStatus.Succeeded, retried.Status);
        Assert.Contains(expected, Assert.Single(errors).Error); // the main address again, then the fallback
        var fromFallback = Assert.Single(_site.Served, r => r.Target.EndsWith(code.Name));
        // After a cut or stall the fallback is asked for "bytes=100000-" and answers 206 with
        // code.Size - 100,000 bytes. After the other faults there is no part, so it is asked
        // without a range and answers 200 with the whole bundle.
        Assert.Equal(resumes ? (206, $"bytes={Cut}-", code.Size - Cut) : (200, null, code.Size), (fromFallback.Status, fromFallback.Range, fromFallback.BytesSent));
        AssertOnlyCheckedBundles(manifest);
        Assert.True(File.Exists(Path.Combine(_site.CacheFolder, "bundles", code.Name)));
        Assert.Empty(Directory.GetFiles(Path.Combine(_site.CacheFolder, "temp")));
        using var loaded = package.LoadAssetSync<TextAsset>(CodeAsset);
        Assert.Equal(newCode, loaded.GetAssetObject<TextAsset>()!.Bytes);
    }

    [Fact]
    public void A_downloading_process_killed_mid_file_leaves_only_checked_bundles_and_its_restart_resumes_with_a_range_request()
    {
        var manifest = _site.Manifest("1.0.0");
        var code = manifest.FindBundle(manifest.FindAsset(CodeAsset)!.Bundle)!;
        _site.BytesPerSecond = 100 * 1024; // the code bundle takes about 3 s
        // Set from the thread that delivers the child's output, while the test waits for it.
        var halfway = new ManualResetEventSlim();
        using (var first = StartRunner(line =>
        {
            if (line.StartsWith("bytes ", StringComparison.Ordinal) && long.Parse(line[6..], CultureInfo.InvariantCulture) > 150_000)
                halfway.Set();
        }))
        {
            Assert.True(halfway.Wait(TimeSpan.FromSeconds(30)), "the first run did not get halfway");
            // Kill gives the child no chance to tidy up, so the cache is left as an abrupt end
            // leaves it.
            first.Kill();
            Assert.True(first.WaitForExit(10_000));
        }

        Assert.False(File.Exists(Path.Combine(_site.CacheFolder, "bundles", code.Name)));
        AssertOnlyCheckedBundles(manifest);
        var part = Path.Combine(_site.CacheFolder, "temp", code.Name + ".part");
        var kept = File.ReadAllBytes(part);
        // Where the kill lands depends on timing, so only the bounds are fixed: something was
        // kept, but not the whole bundle. The next line checks that what was kept is a true
        // beginning of the file.
        Assert.InRange(kept.Length, 1, code.Size - 1);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_site.Site, code.Name))[..kept.Length], kept);
        _site.WaitForCutShort(code.Name); // the killed answer must not count for the restart
        _site.BytesPerSecond = 0;
        // Must come after the wait above. If the killed answer were logged after the clearing, the
        // log would hold two requests for the bundle and Assert.Single would fail.
        _site.ClearServed();

        var output = new List<string>();
        // Standard output and standard error are delivered on background threads, possibly at the
        // same time, hence the lock around the list.
        using (var second = StartRunner(line =>
        {
            lock (output)
                output.Add(line);
        }))
        {
            Assert.True(second.WaitForExit(60_000), "the restarted run did not end");
            // The overload with a time limit can return before the redirected output has been
            // handled; this one also waits for that.
            second.WaitForExit(); // the output events have all run
            lock (output)
                Assert.True(second.ExitCode == 0, string.Join("\n", output));
        }

        var resumed = Assert.Single(_site.Served, r => r.Target.EndsWith(code.Name));
        // If 160,000 bytes were kept, the restart must ask for "bytes=160000-" and receive only
        // the rest of the bundle.
        Assert.Equal((206, $"bytes={kept.Length}-", code.Size - kept.Length), (resumed.Status, resumed.Range, resumed.BytesSent));
        AssertOnlyCheckedBundles(manifest);
        Assert.All(manifest.BundlesForTags(["Main"]), b => Assert.True(File.Exists(Path.Combine(_site.CacheFolder, "bundles", b.Name))));
        Assert.Empty(Directory.GetFiles(Path.Combine(_site.CacheFolder, "temp")));
    }

    /// <summary>Starts the one-download child process on the package's cache and server.</summary>
    private Process StartRunner(Action<string> onLine)
    {
        var runner = Path.Combine(AppContext.BaseDirectory, "Oriel.Packages.DownloadRunner.dll");
        // Prefers the dotnet host named by the environment, and otherwise takes the one found on
        // the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The cache root is the folder above the package's own, since the manager adds "Main"
        // itself. The same good address serves as main and fallback. Four arguments after the
        // runner select its plain mode, without signed metadata.
        foreach (var argument in new[] { runner, _site.Temp.Combine("cache"), _site.BaseAddress, _site.BaseAddress, "Main" })
            start.ArgumentList.Add(argument);
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null once, when the stream closes.
            if (e.Data is not null)
                onLine(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                onLine(e.Data);
        };
        process.Start();
        // Reading can begin only after Start. Both streams are drained, as a child writing to a
        // full pipe that nobody reads would hang.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void AssertOnlyCheckedBundles(PackageManifest manifest) => CachedBundles.AssertOnlyChecked(manifest, _site.CacheFolder);
}
