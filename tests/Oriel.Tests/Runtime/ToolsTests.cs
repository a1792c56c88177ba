/*
 * Pins the conversions, size texts, time stamps and suffix handling of Tools. The conversion tests
 * that expect or rule out log output open a LogCapture before the call, so they check the returned
 * value together with the lines written on the way: none for a success or an empty input, error
 * lines for a failure. Tests whose result must follow the culture, or must ignore it, switch it
 * through a CultureScope for the length of the test.
 */
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Tests.Runtime;

public class ConvertSimpleTypeTests
{
    /// <summary>
    /// Each row is value, destination type and expected result. Empty text gives the destination's
    /// default (0, false or null), but a null value gives null even when the destination is int, so
    /// callers that unbox must tell the two apart.
    /// </summary>
    public static TheoryData<object?, Type, object?> Conversions => new()
    {
        { "12", typeof(int), 12 },
        { "true", typeof(bool), true },
        { "-7", typeof(long), -7L },
        // No converter reads an int, so the int's own converter writes one: the second attempt.
        { 5, typeof(long), 5L },
        { 12, typeof(string), "12" },
        { "", typeof(int), 0 },
        { "", typeof(bool), false },
        { "", typeof(Version), null },
        { null, typeof(int), null },
        { null, typeof(string), null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Converts_or_gives_the_default_without_a_log_line(object? value, Type destination, object? expected)
    {
        using var log = new LogCapture();

        var result = Tools.ConvertSimpleType(value, destination);

        Assert.Equal(expected, result);
        // The runtime types are compared as well, so a boxed int 5 cannot pass for the expected
        // 5L. For a null result both sides are null.
        Assert.Equal(expected?.GetType(), result?.GetType());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_value_that_already_has_the_type_comes_back_as_the_same_object()
    {
        // Built at run time so that the text is an object of its own, not a shared literal; Same
        // then shows that no copy was made.
        var text = new string('x', 3);
        var version = new Version(1, 2);

        Assert.Same(text, Tools.ConvertSimpleType(text, typeof(string)));
        // The types need not be identical: a Version already is an object, so being assignable is
        // enough to skip conversion.
        Assert.Same(version, Tools.ConvertSimpleType(version, typeof(object)));
    }

    [Theory]
    [InlineData("abc", typeof(int), 0)]
    [InlineData("1.5", typeof(int), 0)]
    [InlineData("maybe", typeof(bool), false)]
    [InlineData("not a version", typeof(Version), null)]
    public void A_failed_conversion_logs_the_error_and_gives_the_default(string value, Type destination, object? expected)
    {
        using var log = new LogCapture();

        var result = Tools.ConvertSimpleType(value, destination);

        Assert.Equal(expected, result);
        // Exactly one line: a converter was found and its attempt failed, so the separate
        // cannot-convert line does not appear here.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        // The prefix ends with a newline, and the next check needs at least one character after
        // it. The wording of the exception is left open because it belongs to the runtime.
        Assert.StartsWith("类型转换出错：'" + value + "' ==> " + destination + "\n", line.Text);
        Assert.True(line.Text.Length > ("类型转换出错：'" + value + "' ==> " + destination + "\n").Length, "the error's message follows");
    }

    [Fact]
    public void No_converter_either_way_logs_cannot_convert_then_the_failure_of_the_attempt()
    {
        using var log = new LogCapture();
        var value = new object();

        var result = Tools.ConvertSimpleType(value, typeof(int));

        Assert.Equal(0, result);
        // The order is part of the check: the missing converter is reported first, then the
        // attempt still runs, fails and adds its own line. Only after both does the default 0 come
        // back.
        Assert.Collection(log.Lines,
            l => Assert.Equal((LogLevel.Error, "无法转换成类型：'System.Object' ==> System.Int32"), (l.Level, l.Text)),
            l => Assert.StartsWith("类型转换出错：'System.Object' ==> System.Int32\n", l.Text));
    }

    [Fact]
    public void Numbers_are_read_in_the_current_culture()
    {
        // German writes the decimal separator as a comma, so "1,5" reads as 1.5; a converter fixed
        // to the invariant culture would not give that value.
        using var _ = new CultureScope("de-DE");

        Assert.Equal(1.5f, Tools.ConvertSimpleType("1,5", typeof(float)));
    }
}

public class ToolsTextAndTimeTests
{
    // Both owners' names go through one rule, and the text is the same in every culture.
    [Theory]
    [InlineData(0f, "", "0.00B")]
    [InlineData(1023f, "", "1023.00B")]
    [InlineData(1024f, "", "1.00KB")]
    [InlineData(1536f, "", "1.50KB")]
    [InlineData(1536f, "de-DE", "1.50KB")]
    [InlineData(1536f, "zh-CN", "1.50KB")]
    // Just under a megabyte still counts in kilobytes, rounded up in the text.
    [InlineData(1048575f, "", "1024.00KB")]
    [InlineData(1048575f, "fr-FR", "1024.00KB")]
    [InlineData(1048576f, "", "1.00MB")]
    [InlineData(3145728f, "de-DE", "3.00MB")]
    [InlineData(5767168f, "", "5.50MB")]
    public void GetDisplaySize_picks_the_unit_at_the_binary_thresholds_in_any_culture(float bytes, string culture, string expected)
    {
        using var _ = new CultureScope(culture);

        // The unit is chosen before the number is rounded: 1048575 is below 1048576, so it is
        // divided by 1024 to 1023.999 and printed as 1024.00KB rather than 1.00MB.
        Assert.Equal(expected, Tools.GetDisplaySize(bytes));
        Assert.Equal(expected, AssetMgr.GetDisplaySize(bytes));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1000, 1)]
    [InlineData(1999, 1)]
    [InlineData(1_000_000_000_000, 1_000_000_000)]
    public void TimeStamp_counts_whole_seconds_since_1970(long millisecondsAfterEpoch, long expected)
    {
        // Adding to UnixEpoch keeps the UTC kind, so no local offset enters the result. 1999 ms
        // must give 1: the fraction is cut off, not rounded.
        var utc = DateTime.UnixEpoch.AddMilliseconds(millisecondsAfterEpoch);

        Assert.Equal(expected, Tools.ToTimeStamp(utc));
    }

    [Fact]
    public void TimeStamp_is_the_current_unix_time()
    {
        // The clock may pass into the next second between the reads, so the stamp is held between
        // two readings instead of being compared with one.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var stamp = Tools.TimeStamp;
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.InRange(stamp, before, after);
    }

    [Theory]
    [InlineData("abc", "/", "abc/")]
    [InlineData("abc/", "/", "abc/")]
    [InlineData("", "/", "/")]
    [InlineData("abc", "", "abc")]
    // A culture-aware test would ignore the soft hyphen and leave the text as it was.
    [InlineData("abc", "c\u00AD", "abcc\u00AD")]
    public void EnsureEndWith_appends_only_a_missing_suffix(string source, string endWith, string expected)
    {
        Tools.EnsureEndWith(ref source, endWith);
        Assert.Equal(expected, source);

        // A second call on the result must change nothing, which lets callers apply it without
        // knowing whether the suffix is already there.
        Tools.EnsureEndWith(ref source, endWith);
        Assert.Equal(expected, source);
    }
}
