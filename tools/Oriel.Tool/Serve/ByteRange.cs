namespace Oriel.Tool;

/// <summary>
/// A single byte range of a "Range" header, resolved against the file's length. Forms:
/// "bytes=a-b", "bytes=a-" and "bytes=-n". A header that is not one well-formed byte range is
/// ignored (the whole file is sent), as HTTP allows; a well-formed range that starts past the
/// end, or an empty suffix, is unsatisfiable (416).
/// </summary>
public readonly record struct ByteRange(long Start, long End)
{
    public long Length => End - Start + 1;

    public static RangeOutcome Resolve(string? header, long fileLength, out ByteRange range)
    {
        range = default;
        if (header is null || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            return RangeOutcome.WholeFile;
        var ranges = header[6..].Trim();
        var dash = ranges.IndexOf('-');
        if (ranges.Contains(',') || dash < 0)
            return RangeOutcome.WholeFile;
        var first = ranges[..dash].Trim();
        var last = ranges[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!TryNumber(last, out var suffix))
                return RangeOutcome.WholeFile;
            if (suffix == 0 || fileLength == 0)
                return RangeOutcome.Unsatisfiable;
            range = new ByteRange(Math.Max(0, fileLength - suffix), fileLength - 1);
            return RangeOutcome.Partial;
        }

        if (!TryNumber(first, out var start))
            return RangeOutcome.WholeFile;
        var end = fileLength - 1;
        if (last.Length > 0)
        {
            if (!TryNumber(last, out end) || end < start)
                return RangeOutcome.WholeFile;
        }

        if (start >= fileLength)
            return RangeOutcome.Unsatisfiable;
        range = new ByteRange(start, Math.Min(end, fileLength - 1));
        return RangeOutcome.Partial;
    }

    private static bool TryNumber(string text, out long value)
    {
        value = 0;
        return text.Length > 0 && text.All(char.IsAsciiDigit) && long.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out value);
    }
}
