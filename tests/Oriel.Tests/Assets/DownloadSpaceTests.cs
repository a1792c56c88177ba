/*
 * Runs a package update whose cache folder lies on a small mounted disk, once too small and once
 * big enough. The roomy disk must end with result 1 and the full download in the cache. The tight
 * one must end at the download dialog with nothing fetched, and the logged figures are then
 * checked against the margin rule.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Oriel.Engine;
using Xunit.Abstractions;

namespace Oriel.Tests.Assets;

/// <summary>A download starts only when the cache's disk holds it and a margin (10 % of it and
/// 64 MiB), measured on a real small disk.</summary>
public sealed partial class DownloadSpaceTests(ITestOutputHelper output)
{
    private const long MiB = 1024 * 1024;

    /// <summary>
    /// The margin alone takes 64 MiB, so a 64 MiB disk fails for any download, while 66 MiB leaves
    /// about 2 MiB for the bundles, their 10 % and the file system.
    /// </summary>
    [Theory]
    [InlineData(64, false)]
    [InlineData(66, true)]
    public void A_download_that_would_leave_less_than_the_margin_fails_with_the_download_dialog_before_the_first_byte(int diskMiB, bool fits)
    {
        using var world = new UpdateWorld();
        using var disk = SmallDisk.TryMount(world.Assets.Temp.Combine("cache"), diskMiB, out var why);
        if (disk is null)
        {
            // Where no disk can be mounted the test passes with a note in its output.
            output.WriteLine("skipped: " + why);
            return;
        }

        using var log = new LogCapture();
        var download = Directory.GetFiles(world.Assets.Site("Main"), "*.bundle").Sum(f => new FileInfo(f).Length);
        var bundles = Path.Combine(disk.Folder, "Main", "bundles");

        var flow = world.Update("Main");

        if (fits)
        {
            world.Finish(flow);
            Assert.Equal([1], world.Updater.Results);
            Assert.Equal(download, Directory.GetFiles(bundles).Sum(f => new FileInfo(f).Length));
            return;
        }

        var box = world.WaitForBox(flow);
        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal(("错误", "下载失败"), (box.Title, box.Content));
        Assert.Equal(0, world.BundleDownloads);
        // An empty bundles folder is allowed; only a file in it would show that a download began.
        Assert.False(Directory.Exists(bundles) && Directory.EnumerateFiles(bundles).Any());
        Assert.Empty(Directory.EnumerateFiles(disk.Folder, "*.part", SearchOption.AllDirectories));

        // The log names what was needed and what was free (the downloader and the flow both tell).
        var refusal = log.Of(LogLevel.Error).Select(l => l.Text).FirstOrDefault(t => t.Contains("not enough free disk space", StringComparison.Ordinal)) ?? "no refusal in the log";
        var figures = Refusal().Match(refusal);
        Assert.True(figures.Success, refusal);
        var (needed, toDownload, margin, free) = (Figure(figures, 1), Figure(figures, 2), Figure(figures, 3), Figure(figures, 4));
        Assert.Equal(download, toDownload);
        Assert.Equal(toDownload + margin, needed);
        Assert.Equal((long)Math.Ceiling(toDownload * 0.10) + (64 * MiB), margin);
        // The file system may take up to 1 MiB for itself, so a 64 MiB disk must report between 63
        // and 64 MiB free.
        Assert.InRange(free, (diskMiB - 1) * MiB, diskMiB * MiB);
        Assert.True(needed > free);
    }

    private static long Figure(Match match, int group) => long.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"(\d+) bytes are needed \((\d+) to download and a margin of (\d+)\), (\d+) are free")]
    private static partial Regex Refusal();
}
