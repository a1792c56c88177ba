namespace Oriel.Packages.Tests;

public class DownloadWarmUpTests
{
    [Fact]
    public async Task The_warm_up_takes_a_bundle_through_the_whole_download_path_and_leaves_nothing_behind()
    {
        using var temp = new TempFolder();

        // Throws when the bundle is not fetched, checked and moved into the warm-up's cache.
        await DownloadWarmUp.RunAsync(temp.Path, CancellationToken.None);

        Assert.Empty(Directory.EnumerateFileSystemEntries(temp.Path));
    }
}
