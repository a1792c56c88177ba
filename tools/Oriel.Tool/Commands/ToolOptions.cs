using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Oriel.Tool;

/// <summary>The kinds of "--name value" option the commands take. A value that does not parse is
/// an error of the command line that names the option, found before the command runs.</summary>
internal static class ToolOptions
{
    public static Option<string> Required(string name, string valueName, string description) =>
        new(name) { Description = description, HelpName = valueName, Required = true };

    public static Option<string?> Optional(string name, string valueName, string description) =>
        new(name) { Description = description, HelpName = valueName };

    public static Option<string> WithDefault(string name, string valueName, string description, string fallback) =>
        new(name) { Description = description, HelpName = valueName, DefaultValueFactory = _ => fallback };

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> Number(string name, string valueName, string description, int fallback, int min, int max) => new(name)
    {
        Description = description,
        HelpName = valueName,
        DefaultValueFactory = _ => fallback,
        CustomParser = result =>
        {
            if (int.TryParse(result.Tokens[0].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
                return value;
            result.AddError($"option '{name}' must be a whole number from {min} to {max}");
            return fallback;
        },
    };

    /// <summary>A whole number that the command checks itself (it depends on other options); null when not given.</summary>
    public static Option<int?> OptionalNumber(string name, string valueName, string description, int min) => new(name)
    {
        Description = description,
        HelpName = valueName,
        CustomParser = result =>
        {
            if (int.TryParse(result.Tokens[0].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min)
                return value;
            result.AddError($"option '{name}' must be a whole number from {min} to {int.MaxValue}");
            return null;
        },
    };

    /// <summary>A span such as 90s, 30m, 12h or 7d; null when not given (the command's default,
    /// which the description names).</summary>
    public static Option<TimeSpan?> Duration(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "SPAN",
        CustomParser = result => ParseDuration(result, name),
    };

    /// <summary>"-q": no progress line, whatever standard error is.</summary>
    public static Option<bool> Quiet() => new("--quiet", "-q") { Description = "Draw no progress on standard error." };

    private static TimeSpan? ParseDuration(ArgumentResult result, string name)
    {
        var text = result.Tokens[0].Value;
        var unit = text.Length > 1 ? text[^1] : ' ';
        if (!int.TryParse(text.AsSpan(0, Math.Max(0, text.Length - 1)), NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1 || unit is not ('s' or 'm' or 'h' or 'd'))
        {
            result.AddError($"option '{name}' must be a span such as 90s, 30m, 12h or 7d");
            return null;
        }

        return unit switch { 's' => TimeSpan.FromSeconds(count), 'm' => TimeSpan.FromMinutes(count), 'h' => TimeSpan.FromHours(count), _ => TimeSpan.FromDays(count) };
    }
}
