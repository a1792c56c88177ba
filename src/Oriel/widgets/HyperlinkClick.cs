using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Oriel.Engine;

/// <summary>
/// A text label whose text may hold link tags, «&lt;href=id#name##text#color|FF0000/&gt;»: each
/// tag is drawn as its display text in the link colour (framed by [ ] when the id holds "S",
/// by ( ) when it holds only "s"), underlined, and a click on it hands the display text to the
/// receiver set by <see cref="SetStrAction"/>. Main thread.
/// </summary>
public partial class HyperlinkClick : TextLabel, IPointerClickHandler
{
    public const string m_RegexTag = @"\<([0-9A-Za-z]+)=(.+?)(#(.+?))?((\|[0-9]+){0,2})(##(.+?))?(#color((\|[0-9A-Za-z]+){0,2}))?\/>";

    /// <summary>Longest time one tag search may take; a pathological text (many unterminated
    /// tags) makes the lazy groups backtrack over the whole rest of the text for each "&lt;".</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(40);

    /// <summary>Longest time all tag searches of one conversion may take together.</summary>
    public static readonly TimeSpan ConversionBudget = TimeSpan.FromMilliseconds(80);

    private static readonly Regex m_Regex = new(m_RegexTag, RegexOptions.Singleline, MatchTimeout);
    private static readonly StringBuilder m_TextBuilder = new();
    private static readonly ColorF PureBlue = new(0, 0, 1, 1);

    public readonly HrefClickEvent onHrefClick = new();
    public float m_HrefLineOffset = 1;
    public float m_HrefLineHeight = 4;
    public float m_HrefLineLength = 10;
    public float m_HrefLineRario = 1;

    // Display-text positions of each link's drawn part (frames included), parallel to m_HrefInfos.
    private readonly List<(int Start, int End)> _linkSpans = new();
    private readonly MeshVertex[] m_TempVerts = new MeshVertex[4];
    private readonly List<HrefInfo> m_HrefInfos = new();
    private Action<string>? strAction;
    private string m_OutputText = "";
    private bool isHaveHref;
    private LineInfo m_HrefLineInfo = new();
    private float currentLineLength;

    public float CharWidth { get; private set; }

    public float CharHeight { get; private set; }

    /// <summary>The text as drawn: tags replaced by their coloured display texts.</summary>
    public string OutputText => m_OutputText;

    public bool IsHaveHref => isHaveHref;

    /// <summary>The links of the current text, in order; their boxes follow the last built mesh.</summary>
    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    /// <summary>The underline parameters in use.</summary>
    public LineInfo HrefLineInfo => m_HrefLineInfo;

    /// <summary>The source text, tags included.</summary>
    public override string text
    {
        get => base.text;
        set
        {
            value ??= "";
            if (value.Length == 0)
            {
                if (base.text.Length == 0)
                    return;
                base.text = "";
                m_OutputText = GetOutputText();
                SetVerticesDirty();
                return;
            }

            if (value == base.text)
                return;
            base.text = value;
            m_OutputText = GetOutputText();
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>Sets the receiver of clicked links' display texts; null silences clicks.</summary>
    public void SetStrAction(Action<string>? action) => strAction = action;

    protected override void OnCreated()
    {
        InitInfo();
        m_OutputText = GetOutputText();
        StartRoutine(RedrawLater());
        base.OnCreated();
    }

    protected override void OnEnabled()
    {
        // The display text is made of colour tags, which must be interpreted.
        supportRichText = true;
        base.OnEnabled();
    }

    /// <summary>Converts the source text into the display text and refills the link records.</summary>
    protected string GetOutputText()
    {
        m_HrefInfos.Clear();
        _linkSpans.Clear();
        isHaveHref = false;
        m_TextBuilder.Clear();
        var source = base.text;
        if (source.Length == 0)
            return "";

        MeasureCharSize(source);
        if (!TryFindTags(source, out var matches))
            return source;

        var cursor = 0;
        foreach (var match in matches)
        {
            var id = match.Groups[2].Value;
            var name = match.Groups[4].Success ? match.Groups[4].Value : "";
            var display = match.Groups[8].Success ? match.Groups[8].Value : "";
            var colorWord = FirstColorWord(match.Groups[10].Value);
            isHaveHref = true;

            var linkColor = GetColor(colorWord, PureBlue);
            var hex = HtmlColor.ToRgbHex(linkColor.ToColor() with { A = 255 });
            m_TextBuilder.Append(source, cursor, match.Index - cursor);
            var start = m_TextBuilder.Length;
            var (open, close) = id.Contains('S') ? ("[", "]") : id.Contains('s') ? ("(", ")") : ("", "");
            if (open.Length > 0)
                m_TextBuilder.Append("<color=#").Append(hex).Append('>').Append(open).Append("</color>");
            m_TextBuilder.Append("<color=#").Append(hex).Append('>').Append(display).Append("</color>");
            if (close.Length > 0)
                m_TextBuilder.Append("<color=#").Append(hex).Append('>').Append(close).Append("</color>");
            _linkSpans.Add((start, m_TextBuilder.Length));
            m_HrefInfos.Add(new HrefInfo { id = id, name = name, url = display, color = linkColor });
            cursor = match.Index + match.Length;
        }

        m_TextBuilder.Append(source, cursor, source.Length - cursor);
        var output = m_TextBuilder.ToString();
        AssignVertexRanges(output);
        return output;
    }

    private static string FirstColorWord(string group)
    {
        // "|red|blue" → "red": the first word counts, a second is ignored.
        if (group.Length == 0)
            return "";
        var rest = group.AsSpan(1);
        var bar = rest.IndexOf('|');
        return (bar < 0 ? rest : rest[..bar]).ToString();
    }

    /// <summary>All tag matches, or false when the search ran out of time (then the text is shown
    /// without links, so one bad text never freezes a frame).</summary>
    private bool TryFindTags(string source, out List<Match> matches)
    {
        matches = new List<Match>();
        var clock = Stopwatch.StartNew();
        try
        {
            for (var match = m_Regex.Match(source); match.Success; match = match.NextMatch())
            {
                matches.Add(match);
                if (clock.Elapsed > ConversionBudget)
                    throw new RegexMatchTimeoutException(source.Length > 64 ? source[..64] : source, m_RegexTag, ConversionBudget);
            }

            return true;
        }
        catch (RegexMatchTimeoutException)
        {
            Log.Warning($"HyperlinkClick: 链接标签解析超时，文本按原样显示，不带链接 (link tags of a {source.Length}-character text on '{SceneObject.PathInScene}' took longer than {ConversionBudget.TotalMilliseconds} ms; shown without links)");
            matches.Clear();
            return false;
        }
    }

    /// <summary>
    /// Gives every link the vertex range of exactly its drawn glyphs, its frame included: the
    /// display text is laid out as the drawing lays it out (four vertices per drawn character,
    /// none for spaces, line breaks and tags), so other rich-text tags and line breaks before a
    /// link do not shift it. Counting characters of the source instead would misplace the
    /// ranges of framed links and of links after such tags.
    /// </summary>
    private void AssignVertexRanges(string output)
    {
        var settings = GetGenerationSettings(new Vector2(1e6f, 1e6f));
        settings.RichText = true;
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        var generator = cachedTextGeneratorForLayout;
        generator.Populate(output, settings);
        var characters = generator.Characters;
        var size = settings.PixelSize;
        var c = 0;
        var drawn = 0;
        for (var l = 0; l < m_HrefInfos.Count; l++)
        {
            var (start, end) = _linkSpans[l];
            for (; c < characters.Count && characters[c].CharIndex < start; c++)
                drawn += Draws(output, characters[c].CharIndex, settings.Font, size) ? 1 : 0;
            m_HrefInfos[l].startIndex = drawn * 4;
            for (; c < characters.Count && characters[c].CharIndex < end; c++)
                drawn += Draws(output, characters[c].CharIndex, settings.Font, size) ? 1 : 0;
            m_HrefInfos[l].endIndex = drawn * 4;
        }
    }

    private static bool Draws(string text, int index, FontAtlas font, int size)
    {
        var rune = Rune.GetRuneAt(text, index);
        return rune.Value != '\n' && font.GetGlyph(rune.Value, size).HasImage;
    }

    private void MeasureCharSize(string source)
    {
        var ppu = pixelsPerUnit;
        var generator = cachedTextGeneratorForLayout;
        var settings = GetGenerationSettings(rect.Size);
        generator.Populate(source, settings);
        CharWidth = generator.Size.X / ppu;
        CharHeight = generator.Size.Y / ppu;
        // The first character's advance and line's height are the layout's own figures (pixels at
        // the label's size); only the preferred-size fallbacks are turned into canvas units.
        if (generator.CharacterCount > 0)
            CharWidth = generator.Characters[0].Advance;
        if (generator.LineCount > 0)
            CharHeight = generator.Lines[0].Height;
    }

    private ColorF GetColor(string colorWord, ColorF oldColor)
    {
        if (string.IsNullOrEmpty(colorWord))
            return oldColor;
        if (HtmlColor.TryParse(colorWord, out var parsed))
            return ColorF.From(parsed);
        if (HtmlColor.TryParse("#" + colorWord, out parsed))
            return ColorF.From(parsed);
        return ColorF.From(color);
    }

    private void InitInfo() => m_HrefLineInfo = new LineInfo
    {
        m_LineOffset = m_HrefLineOffset,
        m_LineHeight = m_HrefLineHeight,
        m_SingleLineLength = m_HrefLineLength,
        m_BrokenLineRario = m_HrefLineRario,
        m_SingleLineRatio = 1.2f,
        m_LineRatio = 0.1f,
        m_OffsetRatio = 0,
    };

    private System.Collections.IEnumerator RedrawLater()
    {
        // The font atlas may still grow in the first frames; one more rebuild catches it.
        yield return new WaitForSeconds(0.2f);
        SetVerticesDirty();
    }
}
