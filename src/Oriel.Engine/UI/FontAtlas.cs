using System.Globalization;
using System.Numerics;
using System.Text;

namespace Oriel.Engine;

/// <summary>
/// The glyphs of one font file (Latin and CJK), rasterised on demand, per pixel size, into one
/// growing atlas image held in memory. Needs no window: the headless side measures and lays
/// text out with exactly the metrics the window draws with, and the window host uploads
/// <see cref="Pixels"/> to the GPU. Main thread.
/// </summary>
public sealed class FontAtlas
{
    /// <summary>The largest atlas side, in pixels (a texture size every GPU takes).</summary>
    public const int MaxSize = 4096;

    /// <summary>The largest pixel size text may be drawn at.</summary>
    public const int MaxFontSize = 512;

    /// <summary>Bytes per atlas pixel: white ink, coverage in alpha, so a tint colours it.</summary>
    public const int BytesPerPixel = 2;

    // Empty border around each glyph, so filtered sampling of one glyph never picks up its neighbour.
    private const int Padding = 1;
    private const int Space = ' ';
    private const int Question = '?';
    private const int Ideograph = 0x4E00; // 一: the width of an ideographic space (U+3000)

    private static string _defaultFontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansSC-Regular.ttf");
    private static FontAtlas? _default;
    private static Task<FontAtlas>? _defaultLoading;

    private readonly byte[] _fontData;
    private readonly Dictionary<(int Codepoint, int Size), Glyph> _glyphs = new();
    private readonly ShelfPacker _packer;
    private byte[] _pixels;
    private int _dirtyTop = int.MaxValue;
    private int _dirtyBottom;

    // The thread that runs the constructor, until it returns: the atlas is that thread's alone.
    private int _builder = Environment.CurrentManagedThreadId;

    /// <summary>Loads a TrueType or OpenType font file; glyphs are made as text asks for them.</summary>
    public FontAtlas(string fontFile, int initialSize = 512)
    {
        if (initialSize < 16 || initialSize > MaxSize || !BitOperations.IsPow2(initialSize))
            throw new ArgumentOutOfRangeException(nameof(initialSize), "the atlas side must be a power of two from 16 to " + MaxSize);
        FontFile = Path.GetFullPath(fontFile);
        if (!File.Exists(FontFile))
            throw new FileNotFoundException($"font file not found: {FontFile} (set FontAtlas.DefaultFontPath, or run scripts/setup.sh to fetch the font)", FontFile);
        _fontData = File.ReadAllBytes(FontFile);
        _packer = new ShelfPacker(initialSize, initialSize);
        _pixels = new byte[initialSize * initialSize * BytesPerPixel];

        // Fail at load, not at the first drawn label, when the file is no font.
        if (!GetGlyph(Question, 16).HasImage)
            throw new InvalidDataException($"{FontFile} is not a font with Latin glyphs");
        _builder = 0;
    }

    /// <summary>The font file the player draws text with (the Fonts setting):
    /// Fonts/NotoSansSC-Regular.ttf beside the player's binaries unless the host changes it.</summary>
    public static string DefaultFontPath
    {
        get => _defaultFontPath;
        set
        {
            _defaultFontPath = Path.GetFullPath(value);
            _default = null;
            _defaultLoading = null;
        }
    }

    /// <summary>The atlas of <see cref="DefaultFontPath"/>, loaded on first use, or the one
    /// <see cref="LoadDefaultInBackground"/> loads (waited for; its error raised here).</summary>
    public static FontAtlas Default
    {
        get
        {
            MainThread.Check("FontAtlas.Default");
            if (_default is null && _defaultLoading is { } loading)
            {
                _defaultLoading = null;
                _default = loading.GetAwaiter().GetResult();
            }

            return _default ??= new FontAtlas(_defaultFontPath);
        }
    }

    /// <summary>Loads <see cref="Default"/> on a worker, so that a host reads the 10 MB font while
    /// its window opens. Until <see cref="Default"/> takes it the atlas is the worker's alone, and
    /// what the worker does, reading the file and rasterising one glyph with stb_truetype through
    /// Raylib's LoadFontData, touches no window or GPU state. Main thread.</summary>
    public static void LoadDefaultInBackground()
    {
        MainThread.Check("FontAtlas.LoadDefaultInBackground");
        if (_default is not null || _defaultLoading is not null)
            return;
        var path = _defaultFontPath;
        _defaultLoading = Task.Run(() => new FontAtlas(path));
    }

    public string FontFile { get; }

    /// <summary>Atlas width in pixels; doubles (with <see cref="Height"/>) as glyphs fill it.</summary>
    public int Width => _packer.Width;

    public int Height => _packer.Height;

    /// <summary>The atlas image: <see cref="Height"/> rows of <see cref="Width"/> pixels, top row
    /// first, <see cref="BytesPerPixel"/> bytes each (grey, alpha). Growing keeps every glyph
    /// where it was; only the coordinates' share of the whole changes.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Height of one line of text at a pixel size (the font's ascent to descent).</summary>
    public static float LineHeight(int fontSize) => fontSize;

    /// <summary>The glyph of a character at a pixel size, rasterising it if new. A character the
    /// font lacks gets the '?' glyph, marked <see cref="Glyph.IsFallback"/>.</summary>
    public Glyph GetGlyph(int codepoint, int fontSize)
    {
        CheckSize(fontSize);
        if (_glyphs.TryGetValue((codepoint, fontSize), out var glyph))
            return glyph;
        Rasterise([codepoint], fontSize);
        return _glyphs[(codepoint, fontSize)];
    }

    /// <summary>Rasterises, in one batch, the characters of a text that are new at this size.</summary>
    public void Prepare(string text, int fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        CheckSize(fontSize);
        List<int>? missing = null;
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = rune.Value;
            if (codepoint != '\n' && !_glyphs.ContainsKey((codepoint, fontSize)) && !(missing ??= new()).Contains(codepoint))
                missing.Add(codepoint);
        }

        if (missing is not null)
            Rasterise(missing, fontSize);
    }

    /// <summary>Width of the widest line and height of all lines of a text.</summary>
    public Vector2 Measure(string text, int fontSize) => TextLayout.Build(this, text, fontSize).Size;

    /// <summary>The rows changed since the last call, [top, bottom); false when none did.
    /// The window's texture uploads just those rows.</summary>
    internal bool TakeDirtyRows(out int top, out int bottom)
    {
        top = _dirtyTop;
        bottom = _dirtyBottom;
        _dirtyTop = int.MaxValue;
        _dirtyBottom = 0;
        return top < bottom;
    }

    private static void CheckSize(int fontSize)
    {
        if (fontSize < 1 || fontSize > MaxFontSize)
            throw new ArgumentOutOfRangeException(nameof(fontSize), fontSize, $"font sizes run from 1 to {MaxFontSize} pixels");
    }

    private void Rasterise(List<int> codepoints, int fontSize)
    {
        if (_builder != Environment.CurrentManagedThreadId)
            MainThread.Check("FontAtlas rasterising glyphs");

        // The stand-ins of missing and blank characters lead the batch, so they exist before
        // the characters that borrow from them.
        var batch = new List<int>(codepoints.Count + 3);
        foreach (var standIn in (ReadOnlySpan<int>)[Question, Space, Ideograph])
        {
            if (!_glyphs.ContainsKey((standIn, fontSize)))
                batch.Add(standIn);
        }

        foreach (var codepoint in codepoints)
        {
            if (!batch.Contains(codepoint))
                batch.Add(codepoint);
        }

        var bitmaps = RaylibGlyphRasterizer.Rasterise(_fontData, FontFile, fontSize, batch);
        for (var i = 0; i < batch.Count; i++)
        {
            var bitmap = bitmaps[i];
            if (bitmap.Coverage is null)
                continue;
            var (x, y) = Place(bitmap);
            _glyphs[(batch[i], fontSize)] = new Glyph(batch[i], fontSize, bitmap.Advance, bitmap.OffsetX, bitmap.OffsetY, x, y, bitmap.Width, bitmap.Height, false);
        }

        for (var i = 0; i < batch.Count; i++)
        {
            if (!_glyphs.ContainsKey((batch[i], fontSize)))
                _glyphs[(batch[i], fontSize)] = Blank(batch[i], fontSize, bitmaps[i].Advance);
        }
    }

    /// <summary>A character without pixels of its own: a space, an invisible character, or one the font lacks.</summary>
    private Glyph Blank(int codepoint, int fontSize, int advance)
    {
        if (advance > 0)
            return new Glyph(codepoint, fontSize, advance, 0, 0, 0, 0, 0, 0, false);
        if (Rune.IsValid(codepoint) && Rune.IsWhiteSpace(new Rune(codepoint)))
        {
            // Raylib gives blank glyphs other than U+0020 no advance; take the width of a like character.
            var width = codepoint == '\t' ? 4 * AdvanceOf(Space, fontSize)
                : AdvanceOf(codepoint == 0x3000 ? Ideograph : Space, fontSize);
            return new Glyph(codepoint, fontSize, width, 0, 0, 0, 0, 0, 0, false);
        }

        var category = Rune.IsValid(codepoint) ? Rune.GetUnicodeCategory(new Rune(codepoint)) : UnicodeCategory.OtherNotAssigned;
        if (codepoint == Question || category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            return new Glyph(codepoint, fontSize, 0, 0, 0, 0, 0, 0, 0, false);
        return _glyphs[(Question, fontSize)] with { Codepoint = codepoint, IsFallback = true };
    }

    private int AdvanceOf(int codepoint, int fontSize) =>
        _glyphs.TryGetValue((codepoint, fontSize), out var glyph) ? glyph.Advance : 0;

    private (int X, int Y) Place(GlyphBitmap bitmap)
    {
        int x, y;
        while (!_packer.TryPlace(bitmap.Width + 2 * Padding, bitmap.Height + 2 * Padding, out x, out y))
        {
            if (Width >= MaxSize && Height >= MaxSize)
                throw new InvalidOperationException($"the font atlas of {FontFile} is full at {MaxSize}x{MaxSize} pixels; draw fewer distinct sizes");
            Grow();
        }

        x += Padding;
        y += Padding;
        var source = bitmap.Coverage!;
        for (var row = 0; row < bitmap.Height; row++)
        {
            var target = ((y + row) * Width + x) * BytesPerPixel;
            for (var column = 0; column < bitmap.Width; column++)
            {
                _pixels[target++] = 255;
                _pixels[target++] = source[row * bitmap.Width + column];
            }
        }

        MarkDirty(y, y + bitmap.Height);
        return (x, y);
    }

    private void Grow()
    {
        var oldWidth = Width;
        var oldHeight = Height;
        _packer.Grow();
        var grown = new byte[Width * Height * BytesPerPixel];
        var oldStride = oldWidth * BytesPerPixel;
        for (var row = 0; row < oldHeight; row++)
            Array.Copy(_pixels, row * oldStride, grown, row * Width * BytesPerPixel, oldStride);
        _pixels = grown;
        MarkDirty(0, Height);
    }

    private void MarkDirty(int top, int bottom)
    {
        _dirtyTop = Math.Min(_dirtyTop, top);
        _dirtyBottom = Math.Max(_dirtyBottom, bottom);
    }
}
