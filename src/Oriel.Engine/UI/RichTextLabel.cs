using System.Numerics;

namespace Oriel.Engine;

/// <summary>
/// A text label whose rich text may hold links, &lt;link="id"&gt;text&lt;/link&gt;: the tags draw
/// nothing, and the label tells which link lies under a screen point and gives each link's id
/// and visible text. Rich text is always on. The links follow the last built mesh.
/// </summary>
public class RichTextLabel : TextLabel
{
    /// <summary>The links of the drawn text, in order.</summary>
    public IReadOnlyList<TextLink> links => cachedTextGenerator.Links;

    /// <summary>Index in <see cref="links"/> of the link under a screen point, or -1. A link
    /// covers its characters' advances by the full line height, so gaps between letters hit.</summary>
    public int FindIntersectingLink(Vector2 screenPoint)
    {
        if (links.Count == 0 || !RectLayout.ScreenPointToLocalPoint(SceneObject, screenPoint, out var local))
            return -1;
        return cachedTextGenerator.FindLinkAt(LocalToLayoutPoint(local));
    }

    /// <summary>The visible text of a link by index.</summary>
    public string GetLinkText(int index) => links[index].GetLinkText();

    protected internal override void OnCreated() => supportRichText = true;
}
