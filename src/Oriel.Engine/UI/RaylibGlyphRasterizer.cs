using System.Runtime.InteropServices;
using Raylib_cs;

namespace Oriel.Engine;

/// <summary>
/// Rasterises glyphs from a font file's bytes with Raylib's font loader, on the CPU: it needs no
/// window, so the headless side lays text out with the very metrics the window draws with. The
/// one place outside the Raylib folder that calls Raylib; what it returns is plain data.
/// </summary>
internal static class RaylibGlyphRasterizer
{
    /// <summary>The glyphs of <paramref name="codepoints"/> at a pixel size, in their order.</summary>
    public static unsafe GlyphBitmap[] Rasterise(byte[] fontData, string fontFile, int fontSize, List<int> codepoints)
    {
        var glyphs = new GlyphBitmap[codepoints.Count];
        fixed (byte* font = fontData)
        fixed (int* wanted = CollectionsMarshal.AsSpan(codepoints))
        {
            var infos = Raylib.LoadFontData(font, fontData.Length, fontSize, wanted, codepoints.Count, FontType.Default);
            if (infos is null)
                throw new InvalidDataException($"{fontFile} could not be read as a font");
            try
            {
                for (var i = 0; i < codepoints.Count; i++)
                    glyphs[i] = Copy(infos[i]);
            }
            finally
            {
                Raylib.UnloadFontData(infos, codepoints.Count);
            }
        }

        return glyphs;
    }

    private static unsafe GlyphBitmap Copy(GlyphInfo info)
    {
        var image = info.Image;

        // Raylib gives the space an empty image (for packing atlases of its own); it draws nothing.
        var draws = image.Data != null && image.Width > 0 && image.Height > 0
            && image.Format == PixelFormat.UncompressedGrayscale && info.Value != ' ';
        return draws
            ? new GlyphBitmap(info.AdvanceX, info.OffsetX, info.OffsetY, image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray())
            : new GlyphBitmap(info.AdvanceX, 0, 0, 0, 0, null);
    }
}
