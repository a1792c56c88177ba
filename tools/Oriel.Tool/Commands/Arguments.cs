/*
 * Turns a command's argument list into a dictionary once, in the constructor, so a malformed list
 * fails before any value is read. Optional is the one lookup; Required, Duration and Number call
 * it and add their own checks. Bad input surfaces as a UsageException naming the option.
 */
namespace Oriel.Tool;

/// <summary>The "--name value" options of one command; unknown or repeated options are errors.</summary>
public sealed class Arguments
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public Arguments(IEnumerable<string> args, params string[] known)
    {
        using var items = args.GetEnumerator();
        while (items.MoveNext())
        {
            // Names and values are taken in pairs. The dashes are cut before the lookup, so known
            // holds "out" for "--out", matched case-sensitively. The item after a name is its
            // value even when it starts with dashes.
            var name = items.Current;
            if (!name.StartsWith("--", StringComparison.Ordinal) || !known.Contains(name[2..]))
                throw new UsageException($"unknown option '{name}'");
            if (!items.MoveNext())
                throw new UsageException($"option '{name}' needs a value");
            if (!_values.TryAdd(name[2..], items.Current))
                throw new UsageException($"option '{name}' is given twice");
        }
    }

    public string? Optional(string name) => _values.GetValueOrDefault(name);

    public string Required(string name) => Optional(name) ?? throw new UsageException($"option '--{name}' is required");

    /// <summary>A span such as 90s, 30m, 12h or 7d; <paramref name="fallback"/> when not given.</summary>
    public TimeSpan Duration(string name, TimeSpan fallback)
    {
        var text = Optional(name);
        if (text is null)
            return fallback;
        var unit = text.Length > 1 ? text[^1] : ' ';
        // "90s" splits into count 90 and unit 's'. NumberStyles.None admits digits alone, so "-5m"
        // and "1.5h" are refused, as are "0s" and "90".
        if (!int.TryParse(text.AsSpan(0, text.Length - 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count) || count < 1 || unit is not ('s' or 'm' or 'h' or 'd'))
            throw new UsageException($"option '--{name}' must be a span such as 90s, 30m, 12h or 7d");
        return unit switch { 's' => TimeSpan.FromSeconds(count), 'm' => TimeSpan.FromMinutes(count), 'h' => TimeSpan.FromHours(count), _ => TimeSpan.FromDays(count) };
    }

    public int Number(string name, int fallback, int min, int max)
    {
        var text = Optional(name);
        if (text is null)
            return fallback;
        // Both bounds are inclusive; the fallback returned above is not checked against them.
        if (!int.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new UsageException($"option '--{name}' must be a whole number from {min} to {max}");
        return value;
    }
}
