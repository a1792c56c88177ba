using System.Text.RegularExpressions;

namespace Oriel.Tool;

/// <summary>
/// The grammar of a code module's version: Semantic Versioning 2.0, MAJOR.MINOR.PATCH with an
/// optional pre-release ("-rc.1", "-20260101120000") and build ("+abc.5") of dot-separated
/// identifiers of [0-9A-Za-z-]. The text goes to MSBuild as -p:Version=V, where a comma or a
/// semicolon starts another property and "$(...)" or "%xx" is expanded, so nothing outside the
/// grammar may pass; each number is at most 65534, the most an assembly version holds.
/// </summary>
public static partial class VersionText
{
    public const int MaxLength = 64;

    public static bool IsModuleVersion(string? text)
    {
        if (text is null || text.Length > MaxLength)
            return false;
        var match = SemVer().Match(text);
        return match.Success && Enumerable.Range(1, 3).All(i => int.TryParse(match.Groups[i].ValueSpan, out var n) && n <= 65534);
    }

    /// <summary>Throws a usage error naming the text when it is not a module version.</summary>
    public static string CheckModuleVersion(string text) =>
        IsModuleVersion(text) ? text
            : throw new UsageException($"'{Printable.Of(text)}' is not a version: use MAJOR.MINOR.PATCH with an optional -pre-release and +build of letters, digits, '-' and '.' (Semantic Versioning 2.0), each number at most 65534");

    // [0-9] and \z rather than \d and $: .NET's \d takes any Unicode digit and $ matches before a final newline.
    [GeneratedRegex(@"^(0|[1-9][0-9]*)\.(0|[1-9][0-9]*)\.(0|[1-9][0-9]*)(-(0|[1-9][0-9]*|[0-9]*[A-Za-z-][0-9A-Za-z-]*)(\.(0|[1-9][0-9]*|[0-9]*[A-Za-z-][0-9A-Za-z-]*))*)?(\+[0-9A-Za-z-]+(\.[0-9A-Za-z-]+)*)?\z", RegexOptions.CultureInvariant)]
    private static partial Regex SemVer();
}
