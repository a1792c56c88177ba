/*
 * Exercises downloading a package's bundles from a local test site into the on-disk cache. A test
 * starts a host and a manager, gets an initialised package from Started, creates a downloader by
 * tag and pumps its task on the host until it ends. It then compares the downloader's status and
 * error with the files in the bundles and temp folders and with the requests the site recorded.
 * Parts are written to temp as name.part and reach bundles after their hash is checked and they
 * are flushed, so tests seed, damage or inspect those two folders. Started clears the request log,
 * so what it holds afterwards belongs to the download.
 */
using System.Security.Cryptography;
using Oriel.Engine;
using static Oriel.Packages.Tests.ServedPackage;

namespace Oriel.Packages.Tests;

public class DownloadTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, theory rows included, so publishing a
    /// version or damaging a served file in one case cannot reach another.
    /// </summary>
    private readonly ServedPackage _site = new();

    public void Dispose() => _site.Dispose();

    /// <summary>
    /// Looked up through the 1.0.0 manifest because tests need the bundle's file name, not the
    /// asset's location, to find it on the site, in the cache and in request targets.
    /// </summary>
    private string CodeBundle => _site.Manifest("1.0.0").FindAsset("Assets/Main/DLL/A_ZEFA.HotFix.dll.bytes")!.Bundle;

    private string BundlesFolder => Path.Combine(_site.CacheFolder, "bundles");

    private string TempFolder => Path.Combine(_site.CacheFolder, "temp");

    /// <summary>
    /// Initialises package Main against the test site unless other parameters are given. The
    /// success check comes first so that a broken start is not mistaken for a download fault, and
    /// the log is cleared last so that requests made while initialising do not count in later
    /// assertions.
    /// </summary>
    private AssetPackage Started(HeadlessHost host, PackageManager manager, InitializeParameters? parameters = null)
    {
        var package = manager.CreatePackage("Main");
        Pump(host, package.InitializeAsync(parameters ?? _site.HostParameters()));
        Assert.Equal(OperationStatus.Succeeded, package.InitializeStatus);
        _site.ClearServed();
        return package;
    }

    [Fact]
    public void A_download_by_tag_fetches_the_missing_files_checked_into_the_cache_with_progress_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Started(host, manager);
        var manifest = _site.Manifest("1.0.0");
        var mainBundles = manifest.BundlesForTags(["Main"]);
        var downloader = package.CreateResourceDownloader("Main", 10, 3);
        var reports = new List<(int Thread, DownloadProgress Progress)>();
        // The thread is noted inside the callback, since by the time the assertions run there is
        // no other trace of where a report was raised.
        downloader.DownloadProgress = p => reports.Add((Environment.CurrentManagedThreadId, p));

        Assert.Equal((2, mainBundles.Sum(b => b.Size)), (downloader.TotalDownloadCount, downloader.TotalDownloadBytes));
        // Tags are combined: 2 bundles for Main plus 2 for Extra make 4.
        Assert.Equal(4, package.CreateResourceDownloader(["Main", "Extra"], 10, 3).TotalDownloadCount);
        Assert.Empty(_site.Served); // totals come from the manifest, before anything is fetched

        Pump(host, downloader.BeginDownload());

        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.All(reports, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        // Comparing the sequence with its own sorted copy proves that progress never goes
        // backwards: reports of 10, 30, 20 would sort to 10, 20, 30 and fail.
        Assert.Equal(reports.Select(r => r.Progress.CurrentDownloadBytes).Order(), reports.Select(r => r.Progress.CurrentDownloadBytes));
        Assert.Equal(new DownloadProgress(2, 2, downloader.TotalDownloadBytes, downloader.TotalDownloadBytes), reports[^1].Progress);
        // The hash is recomputed from the file on disk, so this checks what was stored rather than
        // what the downloader says it stored.
        foreach (var bundle in mainBundles)
            Assert.Equal(bundle.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(BundlesFolder, bundle.Name)))));
        Assert.Empty(Directory.GetFiles(TempFolder));
        // A new downloader counts what is still missing, so Main drops from 2 to 0 while Extra,
        // never requested, stays at 2.
        Assert.Equal(0, package.CreateResourceDownloader("Main", 10, 3).TotalDownloadCount);
        Assert.Equal(2, package.CreateResourceDownloader("Extra", 10, 3).TotalDownloadCount);
    }

    [Fact]
    public void The_cache_survives_a_restart_and_a_new_version_downloads_only_its_changed_bundle()
    {
        // Host and manager are disposed at the end of this statement, so the second block can
        // learn of the downloaded files from the disk alone.
        using (var host = new HeadlessHost())
        using (var manager = _site.NewManager())
            Pump(host, Started(host, manager).CreateResourceDownloader("Main", 10, 3).BeginDownload());
        var report = _site.Publish("1.0.1", t => t.Write("game/Assets/Main/UI/Box.template", """{"name":"Box2"}"""));

        using (var host = new HeadlessHost())
        using (var manager = _site.NewManager())
        {
            var package = Started(host, manager);
            // The server already offers 1.0.1 here, yet nothing is missing: the package still
            // works from 1.0.0 until the update below activates the new manifest.
            Assert.Equal(0, package.CreateResourceDownloader("Main", 10, 3).TotalDownloadCount);
            Assert.True(Pump(host, package.UpdatePackageManifestAsync("1.0.1")).Succeeded);

            var downloader = package.CreateResourceDownloader("Main", 10, 3);

            // The publish report lists the bundles written for 1.0.1, so equality shows that the
            // unchanged Main bundle is taken from the cache.
            Assert.Equal(report.WrittenBundles, downloader.Files);
        }
    }

    [Fact]
    public void A_file_corrupted_on_the_server_is_retried_then_rejected_and_never_enters_the_cache()
    {
        var served = Path.Combine(_site.Site, CodeBundle);
        var bytes = File.ReadAllBytes(served);
        // Flipping the last byte keeps the length the same, so the hash comparison is what has to
        // catch the damage.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(served, bytes);
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Started(host, manager);
        var downloader = package.CreateResourceDownloader("Main", 10, 3);
        var errors = new List<DownloadFileError>();
        downloader.DownloadError = errors.Add;

        Pump(host, downloader.BeginDownload());

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("failed after 4 attempts", downloader.Error);
        // One first attempt plus the 3 retries passed to the downloader give 4, and each failed
        // attempt raises the error callback once.
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.Equal((CodeBundle, true), (e.FileName, e.Error.Contains("does not match its SHA-256"))));
        Assert.False(File.Exists(Path.Combine(BundlesFolder, CodeBundle)));
        // A part that failed its hash must go too, otherwise a later download would resume from
        // bad bytes.
        Assert.False(File.Exists(Path.Combine(TempFolder, CodeBundle + ".part")));
        Assert.Equal(1, package.CreateResourceDownloader("Main", 10, 3).TotalDownloadCount); // still missing, not passed off as present
    }

    [Fact]
    public void A_server_that_answers_the_range_with_the_whole_file_replaces_the_part_left_in_the_cache()
    {
        var whole = File.ReadAllBytes(Path.Combine(_site.Site, CodeBundle));
        // Seeds the genuine first half as a leftover part, so the downloader asks for the range
        // that starts at whole.Length / 2.
        _site.Temp.Write($"cache/Main/temp/{CodeBundle}.part", whole[..(whole.Length / 2)]);
        using var server = new FaultyServer(_site.Temp.Combine("site"), ServerFault.IgnoresRange);
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var address = $"{server.Address}/{Target}/Main";
        // With no retries allowed, the first response has to be handled correctly; a second
        // attempt cannot hide a mistake.
        var downloader = Started(host, manager, _site.HostParameters(address, address)).CreateResourceDownloader("Main", 10, failedTryAgain: 0);

        Pump(host, downloader.BeginDownload());

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Equal(whole, File.ReadAllBytes(Path.Combine(BundlesFolder, CodeBundle)));
        // Status 200 to a range request means the body starts at byte 0. Appending it to the part
        // would give one and a half times the file, so the part has to be overwritten.
        Assert.Contains(server.Requests, r => r.Target.EndsWith(CodeBundle, StringComparison.Ordinal) && r.Range == $"bytes={whole.Length / 2}-" && r.Status == 200);
        Assert.Empty(Directory.GetFiles(TempFolder));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9 * 1024 * 1024 + 123)]
    public void A_bundle_larger_than_the_write_back_step_arrives_whole_at_once_or_resumed(int kept)
    {
        var big = new byte[20 * 1024 * 1024];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(3).NextBytes(big);
        _site.Publish("1.0.1", t => t.Write("game/Assets/Main/Raw/big.bin", big));
        // A bundle bigger than the 20 MiB payload can only be the one that contains it; Single
        // throws if there is none or more than one.
        var bundle = _site.Manifest("1.0.1").Bundles.Single(b => b.Size > big.Length);
        var whole = File.ReadAllBytes(Path.Combine(_site.Site, bundle.Name));
        if (kept > 0)
            _site.Temp.Write($"cache/Main/temp/{bundle.Name}.part", whole[..kept]);
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Started(host, manager);
        Assert.True(Pump(host, package.UpdatePackageManifestAsync("1.0.1")).Succeeded);
        var downloader = package.CreateResourceDownloader("Extra", 10, 3);

        Pump(host, downloader.BeginDownload());

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Equal(whole, File.ReadAllBytes(Path.Combine(BundlesFolder, bundle.Name)));
        var served = Assert.Single(_site.Served, r => r.Target.EndsWith(bundle.Name, StringComparison.Ordinal));
        // Together with the single request above, this proves nothing was fetched twice: the whole
        // length when kept is 0, the length less 9,437,307 when resumed.
        Assert.Equal(whole.Length - kept, served.BytesSent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_part_left_in_the_cache_resumes_with_a_range_request_and_a_bad_part_is_discarded(bool damagedPart)
    {
        var whole = File.ReadAllBytes(Path.Combine(_site.Site, CodeBundle));
        var part = whole[..(whole.Length / 2)];
        if (damagedPart)
            part[100] ^= 0xFF;
        _site.Temp.Write($"cache/Main/temp/{CodeBundle}.part", part);
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Started(host, manager);
        var downloader = package.CreateResourceDownloader("Main", 10, 3);
        var errors = new List<DownloadFileError>();
        downloader.DownloadError = errors.Add;

        Pump(host, downloader.BeginDownload());

        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.Equal(whole, File.ReadAllBytes(Path.Combine(BundlesFolder, CodeBundle)));
        var requests = _site.Served.Where(r => r.Target.EndsWith(CodeBundle)).ToList();
        // Holds for both cases, because a damaged part looks resumable until the rest has arrived.
        // A 206 answer carries just the missing half.
        Assert.Equal((206, $"bytes={part.Length}-", (long)(whole.Length - part.Length)), (requests[0].Status, requests[0].Range, requests[0].BytesSent));
        if (damagedPart)
        {
            Assert.Contains("does not match its SHA-256", Assert.Single(errors).Error);
            // After the mismatch the part is gone, so the retry has no offset to resume from: it
            // sends no range and gets the whole file with status 200.
            Assert.Equal((200, (string?)null), (requests[1].Status, requests[1].Range));
        }
        else
        {
            Assert.Single(requests);
            Assert.Empty(errors);
        }
    }

    [Fact]
    public void An_interrupted_download_keeps_its_part_and_the_next_one_fetches_only_the_rest()
    {
        // At 200 KB a second the 300 KB code bundle takes about a second and a half, which leaves
        // time to cancel in the middle of it.
        _site.BytesPerSecond = 200 * 1024;
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Started(host, manager);
        var first = package.CreateResourceDownloader("Main", 10, 3);
        first.DownloadProgress = p =>
        {
            if (p.CurrentDownloadBytes > 100 * 1024) // only the 300 KB code bundle gets this far
                first.CancelDownload();
        };

        Pump(host, first.BeginDownload());

        Assert.Equal(OperationStatus.Failed, first.Status);
        Assert.Contains("cancelled", first.Error);
        var partFile = Path.Combine(TempFolder, CodeBundle + ".part");
        var kept = new FileInfo(partFile).Length;
        var size = _site.Manifest("1.0.0").FindBundle(CodeBundle)!.Size;
        // Neither bound is allowed: an empty part would make the resume below a plain download,
        // and a complete one would leave nothing to request.
        Assert.InRange(kept, 1, size - 1);
        // Has to come before the log is cleared. If the interrupted request were logged
        // afterwards, it would be a second match for the Assert.Single below.
        _site.WaitForCutShort(CodeBundle);
        _site.BytesPerSecond = 0;
        _site.ClearServed();

        var second = package.CreateResourceDownloader("Main", 10, 3);
        var firstReport = -1L;
        // The starting value -1 marks that nothing has been reported yet, so the first report is
        // kept and later ones leave it alone.
        second.DownloadProgress = p => firstReport = firstReport < 0 ? p.CurrentDownloadBytes : firstReport;
        Pump(host, second.BeginDownload());

        Assert.Equal(OperationStatus.Succeeded, second.Status);
        var resumed = Assert.Single(_site.Served, r => r.Target.EndsWith(CodeBundle));
        // If 110,000 of 300,000 bytes were kept, the server must send 190,000, with status 206.
        Assert.Equal((206, size - kept), (resumed.Status, resumed.BytesSent));
        Assert.True(firstReport >= kept, "the kept part counts as fetched");
    }

    [Fact]
    public void A_shortage_of_disk_space_fails_the_download_before_the_first_byte()
    {
        using var host = new HeadlessHost();
        // The injected probe answers 1000 bytes for any path, so the shortage does not depend on
        // the machine's real disk.
        using var manager = _site.NewManager(freeSpace: _ => 1000);
        var package = Started(host, manager);
        var downloader = package.CreateResourceDownloader("Main", 10, 3);

        Pump(host, downloader.BeginDownload());

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains($"not enough free disk space in '{_site.CacheFolder}'", downloader.Error);
        Assert.Contains($"({downloader.TotalDownloadBytes} to download and a margin of", downloader.Error);
        Assert.Contains("1000 are free", downloader.Error);
        // The empty log shows that the space check runs before a request is sent, not after a
        // write has failed.
        Assert.Empty(_site.Served);
    }

    [Fact]
    public void Two_downloaders_that_need_the_same_files_fetch_each_file_once()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Started(host, manager);
        var first = package.CreateResourceDownloader("Main", 10, 3);
        // This set contains the whole of the first one, so the two Main bundles are wanted by both
        // downloaders at the same time.
        var second = package.CreateResourceDownloader(["Main", "Extra"], 10, 3);

        Pump(host, Task.WhenAll(first.BeginDownload(), second.BeginDownload()));

        Assert.Equal((OperationStatus.Succeeded, OperationStatus.Succeeded), (first.Status, second.Status));
        // Files fetched on behalf of the other downloader still count here; otherwise this one
        // would finish below its own total.
        Assert.Equal(second.TotalDownloadBytes, second.CurrentDownloadBytes);
        var bundleRequests = _site.Served.Where(r => r.Target.EndsWith(".bundle")).Select(r => r.Target).ToList();
        // The list equals its distinct copy only if no target repeats. The count of 4 then shows
        // that no bundle was left out.
        Assert.Equal(bundleRequests.Distinct(), bundleRequests);
        Assert.Equal(4, bundleRequests.Count);
    }

    [Fact]
    public void A_file_enters_the_cache_only_once_flushed_and_one_whose_flush_failed_is_flushed_by_the_next_download_without_a_request()
    {
        var flushed = new List<string>();
        var inCacheBeforeFlush = new List<string>();
        var failNext = true;
        // Stands in for the disk flush. It notes any bundle that is already in the cache when its
        // flush starts, and fails once, for the code bundle. The lock guards the lists and the
        // flag in case flushes run in parallel.
        void Flush(string part)
        {
            // Removes the .part ending, which leaves the bundle's own name for comparison with the
            // cache folder.
            var name = Path.GetFileNameWithoutExtension(part);
            lock (flushed)
            {
                if (File.Exists(Path.Combine(BundlesFolder, name)))
                    inCacheBeforeFlush.Add(name);
                if (name == CodeBundle && failNext)
                {
                    failNext = false;
                    // Thrown before the name is added, so the flushed list holds only bundles that
                    // got past this point.
                    throw new IOException("the disk went away");
                }

                flushed.Add(name);
            }

            Thread.Sleep(50); // a slow disk: the move must still wait for the flush
            Oriel.Packages.DiskFlush.Flush(part);
        }

        using var host = new HeadlessHost();
        using var manager = _site.NewManager(flush: Flush);
        var package = Started(host, manager);
        var first = package.CreateResourceDownloader(["Main", "Extra"], 10, 3);

        Pump(host, first.BeginDownload());

        // Just one flush fails, yet the downloader fails although retries were left: a flush error
        // is not retried within the same download.
        Assert.Equal(OperationStatus.Failed, first.Status);
        Assert.Contains($"{CodeBundle} could not be flushed to the disk", first.Error);
        Assert.Contains("the disk went away", first.Error);
        Assert.False(File.Exists(Path.Combine(BundlesFolder, CodeBundle)));
        var size = _site.Manifest("1.0.0").FindBundle(CodeBundle)!.Size;
        // The part keeps its full size, so the next download has the whole file at hand and needs
        // no request.
        Assert.Equal(size, new FileInfo(Path.Combine(TempFolder, CodeBundle + ".part")).Length);
        // The cache must hold exactly the flushed bundles, here the three of four whose flush did
        // not throw.
        lock (flushed)
            Assert.Equal(Directory.GetFiles(BundlesFolder).Select(Path.GetFileName).Order(), flushed.Order());

        _site.ClearServed();
        var second = package.CreateResourceDownloader(["Main", "Extra"], 10, 3);
        Assert.Equal([CodeBundle], second.Files);
        Pump(host, second.BeginDownload());

        Assert.Equal(OperationStatus.Succeeded, second.Status);
        Assert.Empty(_site.Served); // the checked part was hashed again, flushed and moved
        Assert.True(File.Exists(Path.Combine(BundlesFolder, CodeBundle)));
        lock (flushed)
        {
            Assert.Contains(CodeBundle, flushed);
            Assert.Empty(inCacheBeforeFlush);
        }
    }

    [Fact]
    public void A_downloader_cancelled_before_it_began_fetches_nothing()
    {
        using var host = new HeadlessHost();
        using var manager = _site.NewManager();
        var package = Started(host, manager);
        var downloader = package.CreateResourceDownloader("Main", 10, 3);

        downloader.CancelDownload();
        Pump(host, downloader.BeginDownload());

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // Cancelling does not fault or cancel the task. Callers that await it see no exception and
        // must read Status.
        Assert.True(downloader.Task.IsCompletedSuccessfully);
        Assert.Empty(_site.Served);
    }
}
