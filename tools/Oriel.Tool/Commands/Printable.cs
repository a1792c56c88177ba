namespace Oriel.Tool;

/// <summary>Text from outside (a command line, a request) made safe for one line of a message
/// or a log: control characters, line breaks included, are written as \uXXXX.</summary>
internal static class Printable
{
    public static string Of(string text) =>
        text.Any(char.IsControl) ? string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString())) : text;
}
