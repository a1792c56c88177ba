/*
 * Checks how the static Log moves a full file aside, both on opening and between two lines, and
 * how it stamps each line. The tests write to player.log in a temporary folder, by Plant or
 * through Log, close the file and read back it and its numbered neighbours, where a higher number
 * means older lines. The settings of Log are shared by the whole process, so the constructor
 * lowers the limit and Dispose puts the earlier values back.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Oriel.Engine.Tests;

/// <summary>The log file's size limit, its moved-aside files, and the time each line carries.</summary>
public sealed class LogRotationTests : IDisposable
{
    private const long Limit = 1000;

    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the settings as they
    /// were before the test changed them.
    /// </summary>
    private readonly bool _console = Log.WriteToConsole;
    private readonly long _limit = Log.RotateAtBytes;
    private readonly TempFolder _temp = new();

    public LogRotationTests()
    {
        Log.WriteToConsole = false;
        Log.RotateAtBytes = Limit;
    }

    private string File0 => _temp.Combine("player.log");

    public void Dispose()
    {
        // The file is closed before its folder is removed, and while the test's settings still
        // apply.
        Log.CloseFile();
        Log.RotateAtBytes = _limit;
        Log.WriteToConsole = _console;
        _temp.Dispose();
    }

    /// <summary>Old files present before the run, as their first line: name.1 = "old 1", ….</summary>
    private void Plant(long currentSize, int oldFiles)
    {
        // "current" and its line feed take 8 bytes, so the file comes to exactly currentSize,
        // which must be at least 8.
        File.WriteAllText(File0, "current\n" + new string('x', (int)currentSize - 8));
        for (var i = 1; i <= oldFiles; i++)
            File.WriteAllText($"{File0}.{i}", $"old {i}\n");
    }

    /// <summary>
    /// Covers the current file, the kept ones and one number beyond, so a file that should have
    /// been dropped would show up as a fifth entry instead of "-".
    /// </summary>
    private string[] FirstLines() =>
        Enumerable.Range(0, Log.KeptFiles + 2)
            .Select(i => i == 0 ? File0 : $"{File0}.{i}")
            .Select(p => File.Exists(p) ? File.ReadLines(p).FirstOrDefault() ?? "" : "-")
            .ToArray();

    [Theory]
    // A file under the limit is kept; at or past it, it moves to .1, the others one on, the oldest
    // dropped, and an empty file is begun ("" below; "-" is no file).
    [InlineData(Limit - 1, 0, new[] { "current", "-", "-", "-", "-" })]
    [InlineData(Limit, 0, new[] { "", "current", "-", "-", "-" })]
    [InlineData(Limit + 1, 1, new[] { "", "current", "old 1", "-", "-" })]
    [InlineData(Limit, 2, new[] { "", "current", "old 1", "old 2", "-" })]
    [InlineData(Limit, 3, new[] { "", "current", "old 1", "old 2", "-" })]
    [InlineData(Limit - 1, 3, new[] { "current", "old 1", "old 2", "old 3", "-" })]
    public void Opening_rotates_a_file_that_has_reached_the_limit_and_keeps_three_old_ones(long size, int oldFiles, string[] expected)
    {
        Plant(size, oldFiles);

        Log.OpenFile(File0);
        Log.CloseFile();

        Assert.Equal(expected, FirstLines());
        // An empty first entry means the file was rotated, so the planted bytes must be found
        // whole in .1.
        Assert.Equal(size, new FileInfo(expected[0] == "" ? File0 + ".1" : File0).Length);
    }

    [Fact]
    public void Writing_starts_a_new_file_before_a_line_would_pass_the_limit_and_loses_no_line()
    {
        Log.OpenFile(File0);
        // Each entry is 68 characters of text after 32 of time and tag, about 101 bytes with its
        // line end. Nine fit under 1000 and a tenth would not, so 60 entries need seven files and
        // the oldest are dropped.
        var written = Enumerable.Range(0, 60).Select(i => $"line {i:D2} " + new string('y', 60)).ToArray();
        foreach (var line in written)
            Log.Info(line);
        Log.CloseFile();

        var files = new[] { $"{File0}.3", $"{File0}.2", $"{File0}.1", File0 };
        foreach (var file in files)
            Assert.InRange(new FileInfo(file).Length, 1, Limit);
        Assert.False(File.Exists($"{File0}.4"));
        // Oldest first across the kept files: the newest lines, none dropped within them, in order.
        var kept = files.SelectMany(File.ReadAllLines).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).ToArray();
        // Compares with the tail of what was written: a gap or a swap inside the kept files fails,
        // while the loss of the oldest lines is allowed.
        Assert.Equal(written[^kept.Length..], kept);
        Assert.True(kept.Length < written.Length, "60 lines of ~100 bytes fit in four files of 1000 bytes");
    }

    [Fact]
    public void A_line_longer_than_the_limit_goes_in_whole_in_a_file_of_its_own()
    {
        Log.OpenFile(File0);
        Log.Info("short");
        var huge = new string('z', (int)Limit * 2);
        Log.Info(huge);
        Log.Info("after");
        Log.CloseFile();

        // Two rotations happen: one before the huge line, as it does not fit behind "short", and
        // one before "after", as the file is already past the limit.
        Assert.EndsWith("[INFO] short", File.ReadAllLines($"{File0}.2").Single());
        Assert.EndsWith(huge, File.ReadAllLines($"{File0}.1").Single());
        Assert.EndsWith("[INFO] after", File.ReadAllLines(File0).Single());
    }

    [Fact]
    public void A_fresh_file_after_rotating_is_owner_only_whatever_the_umask_and_the_moved_ones_keep_their_mode()
    {
        Plant(Limit, 0);
        File.SetUnixFileMode(File0, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);

        Log.OpenFile(File0);
        // Opening has already moved the planted file to .1. Each of these entries takes over 900
        // bytes, so the second rotates again: the planted file ends as .2, and both .1 and the
        // current file were created by Log.
        Log.Info(new string('w', 900));
        Log.Info(new string('w', 900));
        Log.CloseFile();

        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(File0));
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(File0 + ".1"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode(File0 + ".2"));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("th-TH")] // Buddhist calendar: a culture-bound format would write the year 2569
    [InlineData("ar-SA")] // Umm al-Qura calendar and Arabic digits
    public void Each_line_starts_with_its_UTC_time_in_ISO_8601_with_the_date_in_any_culture(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // The extra 4567 ticks are 0.4567 ms, less than the format can show, so the text must
            // still end in .123.
            var time = new DateTime(2026, 12, 25, 2, 31, 7, 123, DateTimeKind.Utc).AddTicks(4567);
            Assert.Equal("2026-12-25T02:31:07.123Z [WARN] odd", Log.Format(new LogLine(LogLevel.Warning, "odd", time, 5)));

            using var capture = new LogCapture();
            Log.OpenFile(File0);
            Log.Info("now");
            Log.CloseFile();
            var line = File.ReadAllLines(File0).Single();
            var stamp = Regex.Match(line, @"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z) \[INFO\] now$");
            Assert.True(stamp.Success, line);
            // Invariant parsing accepts ASCII digits and the Gregorian calendar, so a stamp in the
            // culture's own form fails here or in the comparison below.
            var parsed = DateTime.ParseExact(stamp.Groups[1].Value, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            // The file holds whole milliseconds only, so both times are cut to that before they
            // are compared.
            Assert.Equal(capture.Lines.Single().TimeUtc.Ticks / TimeSpan.TicksPerMillisecond, parsed.Ticks / TimeSpan.TicksPerMillisecond);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
