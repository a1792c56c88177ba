using System.Diagnostics;
using System.Numerics;
using Oriel.Engine;

namespace Oriel.Tests;

public sealed class HyperlinkMarkupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HyperlinkClick _label;

    public HyperlinkMarkupTests()
    {
        _label = WidgetUi.Add<HyperlinkClick>(WidgetUi.Canvas(), "Link", new Vector2(1200, 200));
        _label.fontSize = 24;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Source text → display text and links as (id, name, url, hex colour, start, end).</summary>
    public static TheoryData<string, string, (string Id, string Name, string Url, string Hex, int Start, int End)[]> Conversions => new()
    {
        {
            "Go to <href=a#n##Shop#color|FF0000/> now",
            "Go to <color=#FF0000>Shop</color> now",
            [("a", "n", "Shop", "FF0000", 16, 32)]
        },
        // The name part swallows "##Buy"; without a colour word the link is pure blue.
        { "<href=x##Buy/>", "<color=#0000FF></color>", [("x", "#Buy", "", "0000FF", 0, 0)] },
        { "<href=abc#color|red/>", "<color=#0000FF></color>", [("abc", "color|red", "", "0000FF", 0, 0)] },
        { "<href=x|12|3##Buy/>", "<color=#0000FF>Buy</color>", [("x", "", "Buy", "0000FF", 0, 12)] },
        { "<href=a#n##Go#color|red|blue/>", "<color=#FF0000>Go</color>", [("a", "n", "Go", "FF0000", 0, 8)] },
        // A word that is no colour, alone or after "#", takes the label's own colour (white).
        { "<href=a#n##Go#color|zzz/>", "<color=#FFFFFF>Go</color>", [("a", "n", "Go", "FFFFFF", 0, 8)] },
        // Frames in the link colour; the range covers the frame too: "[Shop]" is six glyphs after "a".
        {
            "a <href=S#n##Shop#color|00FF00/>",
            "a <color=#00FF00>[</color><color=#00FF00>Shop</color><color=#00FF00>]</color>",
            [("S", "n", "Shop", "00FF00", 4, 28)]
        },
        { "<href=s#n##Go/>", "<color=#0000FF>(</color><color=#0000FF>Go</color><color=#0000FF>)</color>", [("s", "n", "Go", "0000FF", 0, 16)] },
        { "<href=sS#n##Go/>", "<color=#0000FF>[</color><color=#0000FF>Go</color><color=#0000FF>]</color>", [("sS", "n", "Go", "0000FF", 0, 16)] },
        // Spaces count neither inside a range nor between ranges; a framed link does not shift the next.
        {
            "x <href=S#n##A B/> y <href=b#m##CD/>",
            "x <color=#0000FF>[</color><color=#0000FF>A B</color><color=#0000FF>]</color> y <color=#0000FF>CD</color>",
            [("S", "n", "A B", "0000FF", 4, 20), ("b", "m", "CD", "0000FF", 24, 32)]
        },
        // Other tags and line breaks draw nothing, so the range starts after the two drawn glyphs.
        // (An opening "<color=…>" before a link cannot serve here: the lazy id runs across it.)
        { "ab</color>\n<href=a#n##Go/>", "ab</color>\n<color=#0000FF>Go</color>", [("a", "n", "Go", "0000FF", 8, 16)] },
        { "plain text <b>kept</b>", "plain text <b>kept</b>", [] },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Link_tags_become_coloured_display_text_with_the_vertex_range_of_their_drawn_glyphs(
        string source, string output, (string Id, string Name, string Url, string Hex, int Start, int End)[] links)
    {
        _label.text = source;

        Assert.Equal(output, _label.OutputText);
        Assert.Equal(source, _label.text);
        Assert.Equal(links.Length > 0, _label.IsHaveHref);
        var actual = _label.HrefInfos.Select(h => (h.id, h.name, h.url, HtmlColor.ToRgbHex(h.color.ToColor()), h.startIndex, h.endIndex));
        Assert.Equal(links, actual);
    }

    [Fact]
    public void The_ranges_name_exactly_the_link_glyphs_of_the_drawn_mesh()
    {
        _label.text = "x y</color>\nab <href=S#n##Buy it#color|FF0000/>!";
        _host.Step();

        var link = _label.HrefInfos[0];
        var red = new Color(255, 0, 0);

        // The glyphs come first ("xyab[Buyit]!"), the underline quads after them.
        var glyphs = _label.MeshVertices[..(4 * 12)].ToArray();
        var redVertices = Enumerable.Range(0, glyphs.Length).Where(i => glyphs[i].Color == red).ToArray();
        Assert.Equal(Enumerable.Range(link.startIndex, link.endIndex - link.startIndex), redVertices);
    }

    [Fact]
    public void Clearing_the_text_clears_the_links_and_the_same_text_again_changes_nothing()
    {
        _label.text = "see <href=a#n##Shop/>";
        _host.Step();
        _label.text = "see <href=a#n##Shop/>";
        Assert.False(_label.IsVerticesDirty);
        Assert.Single(_label.HrefInfos);

        _label.text = "";
        Assert.Equal("", _label.OutputText);
        Assert.Empty(_label.HrefInfos);
        Assert.False(_label.IsHaveHref);
        Assert.True(_label.IsVerticesDirty);
    }

    [Fact]
    public void A_huge_text_of_unterminated_tags_converts_in_bounded_time_and_is_shown_without_links()
    {
        using var log = new LogCapture();
        var text = string.Concat(Enumerable.Repeat("<href=x#y|1##z#", 100_000 / 15));

        var clock = Stopwatch.StartNew();
        _label.text = text;
        clock.Stop();

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"conversion took {clock.Elapsed}");
        Assert.Equal(text, _label.OutputText);
        Assert.False(_label.IsHaveHref);
        Assert.Contains(log.Of(LogLevel.Warning), l => l.Text.Contains("HyperlinkClick", StringComparison.Ordinal));
    }

    // The first character's advance and the first line's height are taken as the layout gives
    // them, at the label's pixel size: not divided by the pixels per unit as the fallbacks are.
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    public void Char_size_is_measured_from_the_first_character_and_line(int screenWidth, int screenHeight, float pixelsPerUnit)
    {
        Screen.SetSize(screenWidth, screenHeight);
        _label.text = "W<href=a#n##x/>";

        Assert.Equal(pixelsPerUnit, _label.pixelsPerUnit);
        var settings = _label.GetGenerationSettings(_label.rect.Size);
        Assert.Equal(settings.Font.GetGlyph('W', settings.PixelSize).Advance, _label.CharWidth);
        Assert.Equal(FontAtlas.LineHeight(settings.PixelSize), _label.CharHeight);
    }
}
