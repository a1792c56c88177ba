namespace Oriel.Release;

/// <summary>The texts a signed document may carry as names: package names and versions (letters,
/// digits, '.', '_' and '-', as the package files name them), file names of a package folder, and
/// SHA-256 values in lowercase hex.</summary>
public static class TrustNames
{
    public static bool IsName(string? text) =>
        text is { Length: > 0 and <= 64 } && char.IsAsciiLetterOrDigit(text[0]) && text.All(IsNameChar);

    /// <summary>A file of a package folder: a name, with no folder part.</summary>
    public static bool IsFileName(string? text) =>
        text is { Length: > 0 and <= 160 } && char.IsAsciiLetterOrDigit(text[0]) && text.All(IsNameChar);

    public static bool IsSha256(string? text) =>
        text is { Length: 64 } && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    private static bool IsNameChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-';
}
