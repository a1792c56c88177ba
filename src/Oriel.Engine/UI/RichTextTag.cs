namespace Oriel.Engine;

/// <summary>The rich-text tags text labels draw: &lt;color=#RRGGBB&gt; (or #RRGGBBAA, #RGB, a
/// name; quotes allowed) … &lt;/color&gt;, and &lt;link="id"&gt; … &lt;/link&gt;. Anything else
/// between angle brackets is plain text, so a stray "&lt;" is drawn as it stands.</summary>
internal readonly record struct RichTextTag(RichTextTagKind Kind, int Length, Color Color, string LinkId)
{
    // Tags longer than this are not tags: a runaway "<" must not make the parser scan the whole text.
    private const int MaxLength = 128;

    public static bool TryRead(string text, int at, out RichTextTag tag)
    {
        tag = default;
        var limit = Math.Min(text.Length, at + MaxLength);
        var close = text.IndexOf('>', at + 1, limit - at - 1);
        if (close < 0)
            return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        var length = close - at + 1;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            tag = new RichTextTag(RichTextTagKind.ColorEnd, length, default, "");
            return true;
        }

        if (body.Equals("/link", StringComparison.OrdinalIgnoreCase))
        {
            tag = new RichTextTag(RichTextTagKind.LinkEnd, length, default, "");
            return true;
        }

        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!HtmlColor.TryParse(Unquote(body[6..]), out var color))
                return false;
            tag = new RichTextTag(RichTextTagKind.Color, length, color, "");
            return true;
        }

        if (body.StartsWith("link=", StringComparison.OrdinalIgnoreCase))
        {
            tag = new RichTextTag(RichTextTagKind.Link, length, default, Unquote(body[5..]).ToString());
            return true;
        }

        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] is '"' or '\'') && value[^1] == value[0] ? value[1..^1] : value;
}
