/*
 * Loads the player's first scene in a headless host and checks its structure, its layout at
 * several window sizes and its error for a badly formed field. Open sets the window size, loads
 * the scene and steps the host until the update screen exists, then returns the mask from which
 * the tests reach the rest of the tree. Resources.Root, StartupState and the synchronization
 * context are process-wide, so the class belongs to the engine collection and resets the start-up
 * state before and after each test.
 */
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Player.Tests;

[Collection(EngineCollection.Name)]
public sealed class BootSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public BootSceneTests()
    {
        // Must be set before Open, which loads the boot scene through Resources.
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        StartupState.Reset();
    }

    public void Dispose()
    {
        MessageBox.Dispose();
        _host.Dispose();
        StartupState.Reset();
    }

    [Fact]
    public void The_first_scene_binds_the_boot_driver_the_mask_and_an_update_screen_drawn_below_the_mask()
    {
        var mask = Open(1280, 720);

        var boot = SceneObject.FindFirst<AotMainUse>()!;
        // The path equals the bare object name, so the boot object must sit at the root of the
        // scene; a parent would add a prefix.
        Assert.Equal(AotMainUse.BootObjectName, boot.SceneObject.PathInScene);

        // The layers start opaque; the logo is faded in later.
        OpacityGroup[] layers = [mask.CanvasGroup_Black!, mask.CanvasGroup_White!, mask.CanvasGroup_WZ!, mask.CanvasGroup_Logo!];
        Assert.Equal([1f, 1f, 1f, 0f], layers.Select(l => l.alpha));
        // The added slash makes this a test for descendants: a sibling whose name merely begins
        // with the mask's name does not pass.
        Assert.All(layers, l => Assert.StartsWith(mask.SceneObject.PathInScene + "/", l.SceneObject.PathInScene, StringComparison.Ordinal));
        Assert.Equal(AppSetting.GetAppConfig().IsDebug, mask.TestTrans!.ActiveSelf);

        // Later siblings draw on top, so the mask must be the last child of the shared parent.
        var screen = SceneObject.FindFirst<UpdateScreen>()!;
        var parent = mask.SceneObject.Parent!;
        Assert.Same(parent, screen.SceneObject.Parent);
        Assert.Same(mask.SceneObject, parent.Children[^1]);

        Assert.NotNull(screen.progressV);
        Assert.NotNull(screen.progressText);
        Assert.False(screen.progressBar!.SceneObject.ActiveSelf);
        Assert.Equal("资源版本号: v" + AppSetting.AppVersion, screen.version!.text);
        // Progress is a fraction from 0 to 1 shown as a percentage: 0.42 becomes "42%".
        // ActiveInHierarchy also requires the parents of the text to be active.
        screen.OnProgress(0.42f);
        Assert.Equal("42%", screen.progressV.text);
        Assert.True(screen.progressV.SceneObject.ActiveInHierarchy);

        // Every character of the first scene is in the font: nothing falls back to a box.
        foreach (var label in LabelsUnder(parent))
        {
            // Glyphs are looked up at the pixel size the label would use for its own rectangle, so
            // the check covers the size that is really drawn.
            var size = label.GetGenerationSettings(label.rect.Size).PixelSize;
            Assert.All(label.text, c => Assert.False(FontAtlas.Default.GetGlyph(c, size).IsFallback, $"'{c}' of {label.SceneObject.PathInScene} is not in the font"));
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void At_any_window_size_the_covers_fill_it_and_every_text_fits_inside_it(int width, int height)
    {
        var mask = Open(width, height);
        var parent = mask.SceneObject.Parent!;
        // Covers must match this rectangle to within half a pixel, which leaves room for rounding
        // when the layout is scaled.
        var window = new ScreenRect(0, 0, width, height);

        foreach (var cover in new[] { mask.CanvasGroup_Black!.SceneObject, mask.CanvasGroup_WZ!.SceneObject, parent.Find("UpdateScreen/Backdrop")! })
        {
            var rect = RectLayout.ScreenRectOf(cover);
            Assert.Equal(width, rect.Width, 0.5f);
            Assert.Equal(height, rect.Height, 0.5f);
        }

        foreach (var label in LabelsUnder(parent))
        {
            var where = $"{label.SceneObject.PathInScene} at {width}x{height}";
            Assert.True(Inside(RectLayout.ScreenRectOf(label.SceneObject), window), $"{where} leaves the window");
            // Preferred size is what the text needs and rect is what the layout gives it; text
            // that needs more would be clipped or spill over, even if the rectangle itself is
            // inside the window.
            Assert.True(label.preferredWidth <= label.rect.Width + 0.5f, $"{where}: the text is wider than its rectangle");
            Assert.True(label.preferredHeight <= label.rect.Height + 0.5f, $"{where}: the text is taller than its rectangle");
        }
    }

    [Fact]
    public void A_label_colour_of_the_wrong_form_fails_the_scene_naming_the_field()
    {
        // The JSON is well formed and the component type exists, so the load can fail on the
        // colour value alone.
        var document = SceneDocument.Parse("""
            { "name": "Bad", "objects": [ { "name": "Title", "components": [
              { "type": "Oriel.Engine.TextLabel", "fields": { "color": "red" } } ] } ] }
            """);

        var error = Assert.Throws<FormatException>(() => SceneManager.LoadScene(document));
        Assert.Contains("'color'", error.Message);
        Assert.Contains("#RRGGBB", error.Message);
    }

    /// <summary>Loads the first scene and runs it until the mask has brought up the update screen,
    /// well before the opening ends and the version check would start.</summary>
    private SceneMask Open(int width, int height)
    {
        // The size is set before loading, so the scene is laid out for this window from its first
        // frame.
        _host.SetScreenSize(width, height);

        // As in the player: work left pending belongs to the loop, not to the test runner.
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        SceneManager.LoadScene(Resources.Load<SceneDocument>(Program.BootScene)!);
        // Inactive objects count too, so the wait ends as soon as the screen exists. RunUntil
        // gives up after ten seconds and the assertion then fails.
        Assert.True(_host.RunUntil(() => SceneObject.FindFirst<UpdateScreen>(includeInactive: true) is not null, TimeSpan.FromSeconds(10)));
        _host.Step(2);
        // Guards the tests' assumption that nothing has begun to fade or load yet; a slow start
        // fails here with a clear message and not later with odd alpha values.
        Assert.True(Time.GameTime < 0.8f, "the update screen came up too late to test the scene at rest");
        return SceneObject.FindFirst<SceneMask>()!;
    }

    /// <summary>
    /// Depth-first and lazy: the object's own labels come first, then those of its children,
    /// through recursion.
    /// </summary>
    private static IEnumerable<TextLabel> LabelsUnder(SceneObject obj) =>
        obj.GetComponents<TextLabel>().Concat(obj.Children.SelectMany(LabelsUnder));

    /// <summary>
    /// Allows half a pixel on each side: in a window 800 wide, a left edge at -0.5 and a right edge
    /// at 800.5 still pass, while -0.6 does not.
    /// </summary>
    private static bool Inside(ScreenRect rect, ScreenRect window) =>
        rect.X >= window.X - 0.5f && rect.Y >= window.Y - 0.5f
        && rect.X + rect.Width <= window.X + window.Width + 0.5f && rect.Y + rect.Height <= window.Y + window.Height + 0.5f;
}
