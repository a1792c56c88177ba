/*
 * Opens the widget gallery in a headless host, clicks its widgets at computed screen positions and
 * reads the outcome from the status label. The constructor runs 30 frames, so both tests start
 * from a scene that is already laid out. The second test measures idle frames and expects no
 * allocation and no mesh rebuild.
 */
using System.Numerics;
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Player.Tests;

[Collection(EngineCollection.Name)]
public sealed class GallerySceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public GallerySceneTests()
    {
        _host.SetScreenSize(1280, 720);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        DemoScenes.Open(DemoScene.Gallery);
        _host.Step(30);
    }

    public void Dispose()
    {
        MessageBox.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Looks the label up again on each read, so it returns the text left by the latest click.
    /// </summary>
    private string Status => SceneObject.FindFirst<GalleryDriver>()!.SceneObject.Find("Status")!.GetComponent<TextLabel>()!.text;

    [Fact]
    public void Every_widget_of_the_gallery_reports_its_clicks_on_screen()
    {
        var box = SceneManager.ActiveScene!.Find("控件展示 · Gallery")!;
        Assert.True(box.ActiveSelf);
        var ok = box.Find("Buttons/Ok")!;
        ClickCentre(ok, RectLayout.LocalRectOf(ok).Center);
        Assert.StartsWith("MessageBox: Ok", Status, StringComparison.Ordinal);

        var hyperlink = SceneObject.FindFirst<HyperlinkClick>()!;
        var bundle = hyperlink.HrefInfos[0];
        // The link's text is broken over two boxes; clicking the second one shows that the
        // continuation reacts as well.
        Assert.Equal(2, bundle.boxes.Count);
        ClickCentre(hyperlink.SceneObject, bundle.boxes[1].Center);
        Assert.Equal("HyperlinkClick: 限时特惠礼包 Limited bundle", Status);

        var rich = SceneObject.FindFirst<RichTextLabel>()!;
        // First throws if no grid point hits a link, so a missing link fails the test here.
        var onLink = Grid(rich.SceneObject).First(p => rich.FindIntersectingLink(p) >= 0);
        _host.Click(onLink);
        Assert.StartsWith("TMPTextClick 点击 click: ", Status, StringComparison.Ordinal);

        var title = SceneObject.FindFirst<Text2D_Outline>()!.SceneObject;
        ClickCentre(title, RectLayout.LocalRectOf(title).Center);
        Assert.StartsWith("Text2D_Outline", Status, StringComparison.Ordinal);
        Assert.True(box.ActiveSelf);
    }

    [Fact]
    public void A_gallery_frame_with_nothing_changed_allocates_nothing_and_rebuilds_no_mesh()
    {
        _host.Step(30);
        // ToArray finishes the lazy scene walk before measuring starts, so its own allocations are
        // not counted.
        var graphics = GraphicsOf(SceneManager.ActiveScene!).ToArray();
        var versions = graphics.Select(g => g.MeshVersion).ToArray();

        // This counter covers the current thread alone, so it sees the work that Step does on the
        // test's thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(20);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The versions are read again here, after the 20 frames, and compared in the same order.
        Assert.Equal(versions, graphics.Select(g => g.MeshVersion));
    }

    private void ClickCentre(SceneObject obj, Vector2 local) => _host.Click(RectLayout.MappingOf(obj).ToScreen(local));

    private static IEnumerable<Vector2> Grid(SceneObject obj)
    {
        var rect = RectLayout.ScreenRectOf(obj);
        // Points lie 4 pixels apart, starting 2 inside the edge: a 10 by 10 rectangle at the
        // origin gives y 8 and 4, and x 2 and 6 for each.
        for (var y = rect.Y + rect.Height - 2; y > rect.Y; y -= 4)
        {
            for (var x = rect.X + 2; x < rect.X + rect.Width; x += 4)
                yield return new Vector2(x, y);
        }
    }

    private static IEnumerable<Graphic> GraphicsOf(Scene scene)
    {
        // An explicit stack replaces recursion, so the last root and last child are visited first;
        // the order does not matter to the caller as long as it stays the same.
        var pending = new Stack<SceneObject>(scene.RootObjects);
        while (pending.Count > 0)
        {
            var obj = pending.Pop();
            foreach (var graphic in obj.GetComponents<Graphic>())
                yield return graphic;
            foreach (var child in obj.Children)
                pending.Push(child);
        }
    }
}
