/*
 * Runs FileMgr against real files in a temporary folder that is deleted after each test. Together
 * the tests fix how it reports failure: reading gives null, writing gives false, and one exception
 * line is logged per failed call instead of a throw. Looking for a file or deleting one that is
 * not there is no failure.
 */
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Tests.Runtime;

public sealed class FileMgrTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Bytes_written_are_read_back_and_a_shorter_write_replaces_them_completely()
    {
        var path = _temp.Combine("data.bin");

        Assert.True(FileMgr.BytesToFile([1, 2, 3, 4, 5], path));
        Assert.Equal([1, 2, 3, 4, 5], FileMgr.FileToBytes(path));

        // One byte over five: if the file were not cut to the new length, the old 2, 3, 4, 5 would
        // still follow the 9.
        Assert.True(FileMgr.BytesToFile([9], path));
        Assert.Equal([9], FileMgr.FileToBytes(path));

        // An empty file reads back as an empty array, which callers can tell from the null of a
        // failed read.
        Assert.True(FileMgr.BytesToFile([], path));
        Assert.Empty(FileMgr.FileToBytes(path)!);
    }

    [Fact]
    public void HasFile_is_true_only_for_an_existing_file()
    {
        var file = _temp.Combine("present.txt");
        File.WriteAllText(file, "x");

        Assert.True(FileMgr.HasFile(file));
        // A directory exists at this path but is not a file, so the answer is false.
        Assert.False(FileMgr.HasFile(_temp.Path));
        Assert.False(FileMgr.HasFile(_temp.Combine("absent.txt")));
        Assert.False(FileMgr.HasFile(null));
        Assert.False(FileMgr.HasFile(""));
        Assert.False(FileMgr.HasFile("bad\0path"));
    }

    /// <summary>
    /// Paths are relative to the test's own folder, which does not exist yet when this static data
    /// is built.
    /// </summary>
    public static TheoryData<string> UnreadablePaths => new()
    {
        "absent.bin",
        "no-such-folder/absent.bin",
        ".", // the folder itself
    };

    [Theory]
    [MemberData(nameof(UnreadablePaths))]
    public void Reading_what_cannot_be_read_logs_one_exception_and_gives_null(string relative)
    {
        using var log = new LogCapture();

        Assert.Null(FileMgr.FileToBytes(_temp.Combine(relative)));

        // Single also proves that nothing else was logged, at any level.
        Assert.Equal(LogLevel.Exception, Assert.Single(log.Lines).Level);
    }

    [Fact]
    public void Writing_where_it_cannot_logs_one_exception_per_call_and_gives_false()
    {
        using var log = new LogCapture();

        Assert.False(FileMgr.BytesToFile([1], _temp.Combine("no-such-folder", "out.bin")));
        Assert.False(FileMgr.BytesToFile([1], _temp.Path));
        Assert.False(FileMgr.BytesToFile([1], "bad\0path"));
        // The path is writable here and only the data is null; the last check of this test shows
        // that no empty file is left behind.
        Assert.False(FileMgr.BytesToFile(null!, _temp.Combine("out.bin")));

        Assert.Equal(4, log.Of(LogLevel.Exception).Count);
        // Equal to the exception count above, so the four failed calls logged nothing besides
        // their exceptions.
        Assert.Equal(4, log.Lines.Count);
        Assert.False(File.Exists(_temp.Combine("out.bin")));
    }

    [Fact]
    public void Delete_removes_a_file_or_a_whole_directory_tree_and_ignores_nothing_there()
    {
        var file = _temp.Combine("single.txt");
        File.WriteAllText(file, "x");
        var tree = _temp.Combine("tree");
        Directory.CreateDirectory(Path.Combine(tree, "a", "b"));
        File.WriteAllText(Path.Combine(tree, "top.txt"), "x");
        File.WriteAllText(Path.Combine(tree, "a", "b", "deep.txt"), "x");

        FileMgr.Delete(file);
        FileMgr.Delete(tree);
        FileMgr.Delete(_temp.Combine("never-existed"));

        Assert.False(File.Exists(file));
        Assert.False(Directory.Exists(tree));
        // Looks at the whole folder, so it would also catch a remnant of the tree or something
        // created for the path that never existed.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_temp.Path));
    }
}
