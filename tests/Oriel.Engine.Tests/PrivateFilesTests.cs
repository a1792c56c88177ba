/*
 * Checks on Unix that PrivateFiles creates folders and files open to their owner alone. The one
 * test writes a file three new folders deep, opens a log in one of those folders, then compares
 * the resulting modes with the two constants.
 */
namespace Oriel.Engine.Tests;

public sealed class PrivateFilesTests
{
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A folder needs the execute bit to be entered, so its mode is 0700 where a file's is 0600.
    /// </summary>
    private const UnixFileMode OwnerOnlyFolder = OwnerOnlyFile | UnixFileMode.UserExecute;

    [Fact]
    public void Every_folder_made_on_the_way_and_every_file_written_is_the_owners_alone()
    {
        if (OperatingSystem.IsWindows())
            return; // the per-user folders' access lists do this there
        using var temp = new TempFolder();
        // Taken before the writes, to show that a folder that already existed keeps its mode.
        var outside = File.GetUnixFileMode(temp.Path);

        PrivateFiles.WriteAllBytes(temp.Combine("a/b/c/save.bin"), [1, 2, 3]);
        using (var log = PrivateFiles.Open(temp.Combine("a/b/log.txt"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            log.WriteByte(1);

        Assert.Equal(outside, File.GetUnixFileMode(temp.Path));
        foreach (var folder in new[] { "a", "a/b", "a/b/c" })
            Assert.True(File.GetUnixFileMode(temp.Combine(folder)) == OwnerOnlyFolder, $"{folder}: {File.GetUnixFileMode(temp.Combine(folder))}");
        foreach (var file in new[] { "a/b/c/save.bin", "a/b/log.txt" })
            Assert.True(File.GetUnixFileMode(temp.Combine(file)) == OwnerOnlyFile, $"{file}: {File.GetUnixFileMode(temp.Combine(file))}");
        Assert.Equal([1, 2, 3], File.ReadAllBytes(temp.Combine("a/b/c/save.bin")));
    }
}
