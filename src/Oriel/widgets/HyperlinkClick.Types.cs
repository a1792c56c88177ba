using Oriel.Engine;

public partial class HyperlinkClick
{
    /// <summary>The tag kinds of the markup; every kind is converted alike.</summary>
    public enum MatchType
    {
        none = 0,
        gap = 1,
        href = 2,
        icon = 3,
        line = 4,
    }

    public enum LineType
    {
        straight = 0,
        wavy = 1,
    }

    /// <summary>A link region: its tag parts, its vertices in the drawn mesh and its rectangles.</summary>
    public class BoxInfo
    {
        public string id = "";

        /// <summary>First vertex of the link's drawn glyphs (its frame included).</summary>
        public int startIndex;

        /// <summary>One past the link's last drawn vertex.</summary>
        public int endIndex;

        public string name = "";

        public ColorF color;

        /// <summary>One rectangle per drawn line, in the label's local units; rebuilt with the mesh.</summary>
        public readonly List<LocalRect> boxes = new();
    }

    public class HrefInfo : BoxInfo
    {
        /// <summary>The link's display text; a click reports it.</summary>
        public string url = "";
    }

    /// <summary>Underline parameters, fixed when the component is created.</summary>
    public class LineInfo
    {
        public float m_LineOffset;
        public float m_LineHeight = 4;
        public float m_SingleLineLength = 20;
        public float m_BrokenLineRario = 1;
        public float m_SingleLineRatio = 1.2f;
        public float m_LineRatio = 0.1f;
        public float m_OffsetRatio = 0.1f;
        public LineType m_LineType = LineType.straight;
    }

    /// <summary>An event with three strings; nothing in the client raises it.</summary>
    public class HrefClickEvent
    {
        private readonly List<Action<string, string, string>> _listeners = new();

        public void AddListener(Action<string, string, string> listener) => _listeners.Add(listener);

        public void RemoveListener(Action<string, string, string> listener) => _listeners.Remove(listener);

        public void Invoke(string a, string b, string c)
        {
            foreach (var listener in _listeners.ToArray())
                listener(a, b, c);
        }
    }

    /// <summary>A colour as four floats from 0 to 1.</summary>
    public readonly record struct ColorF(float r, float g, float b, float a)
    {
        public static ColorF From(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

        /// <summary>8-bit components, each rounded to the nearest (halves to even) and clamped.</summary>
        public Color ToColor() => new(Byte(r), Byte(g), Byte(b), Byte(a));

        private static byte Byte(float v) => (byte)Math.Clamp(Math.Round(v * 255, MidpointRounding.ToEven), 0, 255);
    }
}
