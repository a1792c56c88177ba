using System.Globalization;

namespace Oriel.Engine;

/// <summary>A colour as red, green, blue and opacity bytes. Scene files write it as
/// "#RRGGBB" (opaque) or "#RRGGBBAA".</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color White => new(255, 255, 255);

    public static Color Black => new(0, 0, 0);

    public static Color Transparent => new(0, 0, 0, 0);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (hex digits of either case).</summary>
    public static Color Parse(string text) =>
        TryParse(text, out var color) ? color
        : throw new FormatException($"'{text}' is not a colour; write #RRGGBB or #RRGGBBAA");

    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (text is null || (text.Length != 7 && text.Length != 9) || text[0] != '#')
            return false;
        var digits = text.AsSpan(1);
        if (!Channel(digits, 0, out var r) || !Channel(digits, 1, out var g) || !Channel(digits, 2, out var b))
            return false;
        byte a = 255;
        if (digits.Length == 8 && !Channel(digits, 3, out a))
            return false;
        color = new Color(r, g, b, a);
        return true;

        static bool Channel(ReadOnlySpan<char> digits, int index, out byte value) =>
            byte.TryParse(digits.Slice(index * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The scene-file form: "#RRGGBB" when opaque, else "#RRGGBBAA".</summary>
    public string ToHex() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    public override string ToString() => ToHex();
}
