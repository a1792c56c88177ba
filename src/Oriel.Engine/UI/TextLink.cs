namespace Oriel.Engine;

/// <summary>A link of rich text (&lt;link="id"&gt;text&lt;/link&gt;): its id, its visible text, and
/// the characters and vertices of that text in the generator's lists.</summary>
public sealed class TextLink
{
    internal TextLink(string id, int firstCharacter)
    {
        Id = id;
        FirstCharacter = firstCharacter;
    }

    public string Id { get; }

    /// <summary>Index of its first character in <see cref="TextGenerator.Characters"/>.</summary>
    public int FirstCharacter { get; }

    public int CharacterCount { get; internal set; }

    /// <summary>Index of its first vertex.</summary>
    public int StartVertex { get; private set; }

    /// <summary>One past its last vertex (equal to <see cref="StartVertex"/> when nothing is drawn).</summary>
    public int EndVertex { get; internal set; }

    public string Text { get; internal set; } = "";

    /// <summary>The visible text of the link (tags removed).</summary>
    public string GetLinkText() => Text;

    public override string ToString() => $"link '{Id}': {Text}";

    internal void StartAt(int vertex) => StartVertex = EndVertex = vertex;
}
