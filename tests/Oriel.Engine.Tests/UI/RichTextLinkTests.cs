/*
 * Checks how rich text tags become links, colours or plain text. Both tests set a label's text,
 * step the host so the mesh is built, and compare vertex counts with the characters that should be
 * drawn, at four vertices each. The helpers turn quad numbers into screen points for the link
 * lookup; quads are counted over drawn characters only, so spaces and tags must be left out when
 * choosing an index.
 */
using System.Numerics;

namespace Oriel.Engine.Tests;

public sealed class RichTextLinkTests
{
    [Fact]
    public void A_rich_text_label_tells_which_link_lies_under_a_screen_point()
    {
        using var host = new HeadlessHost();
        var label = Ui.Add<RichTextLabel>(Ui.Canvas(2560, 1440), "Label", new Vector2(600, 60));
        label.fontSize = 24;
        label.alignment = TextAnchor.MiddleLeft;
        // One id is quoted and one is bare, and the second link wraps a colour tag that must not
        // end up in its text.
        label.text = "Read <link=\"rules\">the rules</link> or <link=shop><color=#FF0000>商店</color></link>!";
        host.Step();

        Assert.Equal(["rules", "shop"], label.links.Select(l => l.Id));
        Assert.Equal("the rules", label.GetLinkText(0));
        Assert.Equal("商店", label.GetLinkText(1));

        // Vertex ranges cover exactly the link's drawn glyphs: "Read" is 4, "therules" 8, "or" 2.
        Assert.Equal((16, 48), (label.links[0].StartVertex, label.links[0].EndVertex));
        // 4 + 8 + 2 = 14 glyphs come before, so the range starts at 4 * 14 = 56; two ideographs
        // add 8. The end is exclusive.
        Assert.Equal((56, 64), (label.links[1].StartVertex, label.links[1].EndVertex));
        Assert.Equal(4 * "Readtherulesor商店!".Length, label.MeshVertexCount);

        Assert.Equal(0, label.FindIntersectingLink(CentreOfQuad(label, 4)));  // 't' of "the"
        // A space has no quad of its own, so the link's area has to bridge the gap between quads 6
        // and 7.
        Assert.Equal(0, label.FindIntersectingLink(Between(label, 6, 7)));   // the space inside the link
        Assert.Equal(1, label.FindIntersectingLink(CentreOfQuad(label, 15))); // 店
        Assert.Equal(-1, label.FindIntersectingLink(CentreOfQuad(label, 1)));  // 'e' of "Read"
        Assert.Equal(-1, label.FindIntersectingLink(CentreOfQuad(label, 16))); // '!'
        // 80 pixels are 40 canvas units at this screen size, beyond the label's half height of 30.
        Assert.Equal(-1, label.FindIntersectingLink(CentreOfQuad(label, 4) + new Vector2(0, 80)));
    }

    [Fact]
    public void Tags_that_are_not_ours_or_not_closed_are_drawn_as_text()
    {
        using var host = new HeadlessHost();
        var label = Ui.Add<TextLabel>(Ui.Canvas(), "Label", new Vector2(1200, 60));
        label.text = "a<b>b</b><color=nope>c</color> <color=#00FF00>d";
        host.Step();

        // "<b>", "</b>" and the bad colour stay; "</color>" with nothing open and the good colour tag draw nothing.
        var drawn = "a<b>b</b><color=nope>c</color>".Replace("</color>", "").Length + 1;
        // The kept text has 22 characters and the final "d" adds one, so 23 quads are expected.
        // The space counts for nothing.
        Assert.Equal(4 * drawn, label.MeshVertexCount);
        // The last vertex belongs to "d": a colour tag that is never closed still holds to the end
        // of the text.
        Assert.Equal(new Color(0, 255, 0), label.MeshVertices[^1].Color);

        label.supportRichText = false;
        host.Step();
        Assert.Equal(4 * label.text.Count(c => c != ' '), label.MeshVertexCount);
    }

    /// <summary>
    /// Averages two opposite corners, vertices 0 and 2 of the quad, and maps the result from the
    /// label's local space to the screen.
    /// </summary>
    private static Vector2 CentreOfQuad(TextLabel label, int quad)
    {
        var v = label.MeshVertices;
        var centre = (new Vector2(v[4 * quad].Position.X, v[4 * quad].Position.Y) + new Vector2(v[(4 * quad) + 2].Position.X, v[(4 * quad) + 2].Position.Y)) / 2;
        return Ui.ScreenOf(label.SceneObject, centre);
    }

    /// <summary>
    /// Halfway from the left quad's right edge to the right quad's left edge, at the left quad's
    /// mid height. Both quads must be on the same line.
    /// </summary>
    private static Vector2 Between(TextLabel label, int left, int right)
    {
        var v = label.MeshVertices;
        var x = (v[(4 * left) + 1].Position.X + v[4 * right].Position.X) / 2;
        var y = (v[4 * left].Position.Y + v[(4 * left) + 2].Position.Y) / 2;
        return Ui.ScreenOf(label.SceneObject, new Vector2(x, y));
    }
}
