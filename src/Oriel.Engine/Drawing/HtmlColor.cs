/*
 * Turns markup colour text into a Color, and a Color's red, green and blue back into hex digits.
 * TryParse branches on the first character: after '#' the text is read as one hex number whose
 * digit count picks the layout, and other text is looked up in a name table that ignores case.
 * Text it cannot read gives false, not an exception.
 */
using System.Globalization;

namespace Oriel.Engine;

/// <summary>Colours as rich text and markup write them: "#RGB", "#RGBA", "#RRGGBB",
/// "#RRGGBBAA" or a colour name (the sixteen basic HTML names, plus orange, grey and clear).</summary>
public static class HtmlColor
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0), ["silver"] = new(192, 192, 192), ["gray"] = new(128, 128, 128),
        ["grey"] = new(128, 128, 128), ["white"] = new(255, 255, 255), ["maroon"] = new(128, 0, 0),
        ["red"] = new(255, 0, 0), ["purple"] = new(128, 0, 128), ["fuchsia"] = new(255, 0, 255),
        ["magenta"] = new(255, 0, 255), ["green"] = new(0, 128, 0), ["lime"] = new(0, 255, 0),
        ["olive"] = new(128, 128, 0), ["yellow"] = new(255, 255, 0), ["navy"] = new(0, 0, 128),
        ["blue"] = new(0, 0, 255), ["teal"] = new(0, 128, 128), ["aqua"] = new(0, 255, 255),
        ["cyan"] = new(0, 255, 255), ["orange"] = new(255, 165, 0), ["clear"] = new(0, 0, 0, 0),
    };

    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length == 0)
            return false;
        if (text[0] != '#')
        {
            // Looks the span up against the string keys directly, so no string is allocated.
            var lookup = Names.GetAlternateLookup<ReadOnlySpan<char>>();
            return lookup.TryGetValue(text, out color);
        }

        var digits = text[1..];
        // This style takes no sign, space or 0x prefix. A lone '#' fails here, as does a value
        // over 32 bits; nine zeros parse, and the length switch refuses them.
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return false;
        switch (digits.Length)
        {
            case 3:
                color = new Color(Short(v >> 8), Short(v >> 4), Short(v));
                return true;
            case 4:
                color = new Color(Short(v >> 12), Short(v >> 8), Short(v >> 4), Short(v));
                return true;
            // Each cast keeps the low eight bits: for #FFA500, v >> 8 is 0xFFA5 and green becomes
            // 0xA5.
            case 6:
                color = new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            case 8:
                color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                return false;
        }

        // Times 17 repeats the digit: 0xA gives 170, which is 0xAA. The mask drops the digits to
        // its left.
        static byte Short(uint nibble) => (byte)((nibble & 0xF) * 17);
    }

    /// <summary>"RRGGBB": six upper-case hex digits, no '#'.</summary>
    public static string ToRgbHex(Color color) => $"{color.R:X2}{color.G:X2}{color.B:X2}";
}
