using System.Globalization;
using System.Text;

namespace Oriel.Engine;

/// <summary>
/// Makes text from outside the player (service replies, URL-scheme texts, names and errors from
/// servers) safe for one log line: line breaks, tabs and every other control character, the
/// Unicode line separators and the bidirectional overrides are written as escapes, so such a
/// text can neither start a forged line nor disguise one. A backslash doubles, so the escapes
/// stay unambiguous.
/// </summary>
public static class LogText
{
    /// <summary>The text with its unsafe characters escaped (\n, \r, \t, \\, \xNN, \uNNNN);
    /// the same instance when there was nothing to escape; "" for null.</summary>
    public static string Outside(string? text)
    {
        if (text is null)
            return "";
        var first = IndexOfUnsafe(text);
        if (first < 0)
            return text;

        var escaped = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\n':
                    escaped.Append("\\n");
                    break;
                case '\r':
                    escaped.Append("\\r");
                    break;
                case '\t':
                    escaped.Append("\\t");
                    break;
                case '\\':
                    escaped.Append("\\\\");
                    break;
                default:
                    if (!IsUnsafe(c))
                        escaped.Append(c);
                    else if (c <= '\u00FF')
                        escaped.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
                    else
                        escaped.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }

        return escaped.ToString();
    }

    private static int IndexOfUnsafe(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\\' || IsUnsafe(text[i]))
                return i;
        }

        return -1;
    }

    // C0 and C1 controls and DEL; the line and paragraph separators; the bidirectional
    // embeddings, overrides and isolates, which reorder what a terminal shows.
    private static bool IsUnsafe(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';
}
