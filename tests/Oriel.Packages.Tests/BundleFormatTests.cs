/*
 * Composes a small bundle file from three fixed inputs, writes it to a temporary folder and opens
 * it again through BundleArchive. The tests differ in what happens between writing and opening:
 * nothing, or a copy spoiled by slicing, appending or Flip. Damage to the length, the prefix, the
 * archive header or the index must stop OpenFile. Damage to an entry's content must surface only
 * when that entry is read.
 */
using System.Text;

namespace Oriel.Packages.Tests;

public class BundleFormatTests
{
    /// <summary>
    /// Listed out of path order on purpose: the archive must sort them. The third has a non-ASCII
    /// path and no content. The damaged-entry test relies on a.scene being Inputs[1].
    /// </summary>
    private static readonly ArchiveInput[] Inputs =
    [
        new("Assets/Main/b.txt", AssetKind.Text, Encoding.UTF8.GetBytes("second")),
        new("Assets/Main/a.scene", AssetKind.Scene, Encoding.UTF8.GetBytes("{\"objects\":[]}")),
        new("Assets/Main/空.bytes", AssetKind.Raw, []),
    ];

    private static byte[] ValidFile() => BundleFile.Compose(BundleArchiveWriter.Write(Inputs));

    [Fact]
    public void Archives_round_trip_every_entry_and_do_not_depend_on_input_order()
    {
        using var temp = new TempFolder();
        var file = temp.Write("b.bundle", ValidFile());

        using var archive = BundleArchive.OpenFile(file);

        Assert.Equal(["Assets/Main/a.scene", "Assets/Main/b.txt", "Assets/Main/空.bytes"], archive.Entries.Select(e => e.Path));
        foreach (var input in Inputs)
        {
            var entry = archive.Find(input.Path)!;
            Assert.Equal(input.Kind, entry.Kind);
            Assert.Equal(input.Content, archive.Read(entry));
        }

        Assert.Null(archive.Find("Assets/Main/missing.txt"));
        // Compares whole files byte for byte, so the order in which a build collects its assets
        // must not change the result.
        Assert.Equal(ValidFile(), BundleFile.Compose(BundleArchiveWriter.Write(Inputs.Reverse())));
    }

    /// <summary>
    /// A row gives a label for the failure message, a function that spoils a valid file and a
    /// fragment of the expected error. Offsets count from BundleFile.PrefixSize, where the archive
    /// begins. Cutting and appending expect the same word because both make the length wrong.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages() => new()
    {
        { "truncated by one byte", f => f[..^1], "truncated" },
        { "one byte appended", f => [.. f, 0], "truncated" },
        { "shorter than the prefix", f => f[..10], "shorter than" },
        { "prefix magic changed", f => Flip(f, 0), "bundle prefix" },
        { "archive magic changed", f => Flip(f, BundleFile.PrefixSize), "archive magic" },
        { "format version changed", f => Flip(f, BundleFile.PrefixSize + 4), "format version" },
        { "a byte of the index flipped", f => Flip(f, BundleFile.PrefixSize + 20), "index check" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_files_fail_to_open_with_the_cause_named(string damage, Func<byte[], byte[]> spoil, string expected)
    {
        using var temp = new TempFolder();
        var file = temp.Write("b.bundle", spoil(ValidFile()));

        var error = Assert.Throws<InvalidDataException>(() => BundleArchive.OpenFile(file));

        Assert.True(error.Message.Contains(expected) && error.Message.Contains(file), $"{damage}: {error.Message}");
    }

    [Fact]
    public void A_damaged_entry_fails_when_read_and_leaves_the_other_entries_readable()
    {
        using var temp = new TempFolder();
        var valid = ValidFile();
        // The file ends with b.txt's content because the entry sorted after it, 空.bytes, is empty.
        var file = temp.Write("b.bundle", Flip(valid, valid.Length - 1)); // last byte of "second"

        using var archive = BundleArchive.OpenFile(file);

        var error = Assert.Throws<InvalidDataException>(() => archive.Read(archive.Find("Assets/Main/b.txt")!));
        Assert.Contains("'Assets/Main/b.txt' does not match its SHA-256", error.Message);
        Assert.Equal(Inputs[1].Content, archive.Read(archive.Find("Assets/Main/a.scene")!));
    }

    [Fact]
    public void A_missing_file_is_not_found_rather_than_damaged()
    {
        using var temp = new TempFolder();
        Assert.Throws<FileNotFoundException>(() => BundleArchive.OpenFile(temp.Combine("none.bundle")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/rooted.txt")]
    [InlineData("a//b.txt")]
    [InlineData("a/../b.txt")]
    [InlineData("a\\b.txt")]
    public void The_writer_refuses_paths_that_could_escape_or_collide(string path)
    {
        Assert.Throws<ArgumentException>(() => BundleArchiveWriter.Write([new ArchiveInput(path, AssetKind.Text, [1])]));
    }

    /// <summary>
    /// Works on a copy, so the caller's array stays intact. XOR with a non-zero value changes the
    /// byte whatever it was: 'd', 0x64, becomes 0x3E.
    /// </summary>
    private static byte[] Flip(byte[] file, int at)
    {
        var copy = file.ToArray();
        copy[at] ^= 0x5A;
        return copy;
    }
}
