using System.Numerics;
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Tests.Update;

public sealed class SceneMaskTests : IDisposable
{
    // Four layers, a marker, and a size offset that only a fit clears.
    private const string MaskScene = """
        { "name": "Mask", "objects": [ { "name": "Canvas",
          "components": [ { "type": "Oriel.Engine.Canvas", "fields": { "referenceResolution": [1280, 720] } } ],
          "children": [ { "name": "Mask", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [7, 7] },
            "components": [ { "type": "Oriel.Core.SceneMask", "fields": {
              "CanvasGroup_Black": "Canvas/Mask/Black", "CanvasGroup_White": "Canvas/Mask/White",
              "CanvasGroup_WZ": "Canvas/Mask/WZ", "CanvasGroup_Logo": "Canvas/Mask/White/Logo", "TestTrans": "Canvas/Mask/Debug" } } ],
            "children": [
              { "name": "Black", "components": [ { "type": "Oriel.Engine.OpacityGroup" } ] },
              { "name": "White", "components": [ { "type": "Oriel.Engine.OpacityGroup" } ],
                "children": [ { "name": "Logo", "components": [ { "type": "Oriel.Engine.OpacityGroup" } ] } ] },
              { "name": "WZ", "components": [ { "type": "Oriel.Engine.OpacityGroup" } ] },
              { "name": "Debug" } ] } ] } ] }
        """;

    private const string ScreenTemplate = """
        { "name": "UpdateScreen", "components": [ { "type": "Oriel.Core.UpdateScreen", "fields": {
            "progressBar": "Bar", "progressV": "Percent", "progressText": "Status", "version": "Version" } } ],
          "children": [
            { "name": "Bar", "components": [ { "type": "Oriel.Engine.Slider" } ] },
            { "name": "Percent", "components": [ { "type": "Oriel.Engine.TextLabel" } ] },
            { "name": "Status", "components": [ { "type": "Oriel.Engine.TextLabel" } ] },
            { "name": "Version", "components": [ { "type": "Oriel.Engine.TextLabel" } ] } ] }
        """;

    private readonly string _resourcesBefore = Resources.Root;
    private readonly string _testHostBefore = AppEnvironment.TestResourceHost;
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host = new(0.01);
    private SceneMask _mask = null!;

    public SceneMaskTests()
    {
        Screen.SetSize(1280, 720);
        Directory.CreateDirectory(_folder.Combine("ULoad"));
        File.WriteAllText(_folder.Combine("ULoad", "UpdateScreen.template"), ScreenTemplate);
        Resources.Root = _folder.Path;

        // The check that the second signal starts must not reach a real server.
        AppEnvironment.TestResourceHost = "127.0.0.1:9";
        StartupState.Reset();
    }

    public void Dispose()
    {
        MessageBox.Dispose();
        _host.Dispose();
        StartupState.Reset();
        AppEnvironment.TestResourceHost = _testHostBefore;
        Resources.Root = _resourcesBefore;
        _folder.Dispose();
    }

    private UpdateScreen? UpdateScreen => SceneObject.FindFirst<UpdateScreen>(includeInactive: true);

    private OpacityGroup Layer(string path) => _mask.SceneObject.Find(path)!.GetComponent<OpacityGroup>()!;

    [Fact]
    public void The_opening_plays_on_its_timetable_and_its_end_starts_the_version_check()
    {
        Open(isDebug: false);

        // (seconds, notice, logo, white, black still there, check started); null: between 0 and 1.
        (double At, float? Notice, float? Logo, float? White, bool Black, bool Checking)[] timetable =
        [
            (0.05, 1, 0, 1, true, false),
            (0.75, 1, 0, 1, true, false),
            (1.05, null, 0, 1, true, false),
            (1.35, 0, 0, 1, true, false),
            (1.70, 0, null, 1, true, false),
            (1.85, 0, 1, 1, true, false),
            (2.55, 0, 1, 1, true, false),
            (2.85, 0, null, 1, true, false),
            (3.15, 0, 0, null, true, false),
            (3.40, 0, 0, null, true, false),
            (3.75, 0, 0, 0, false, true),
        ];

        var black = Layer("Black");
        foreach (var row in timetable)
        {
            // Just before the end nothing has been released yet.
            if (row.At == 3.75)
            {
                RunTo(3.66);
                Assert.True(black.SceneObject.IsAlive);
                Assert.Null(UpdateScreen!.OnUpdateRelink);
            }

            RunTo(row.At);
            var at = $"at {row.At} s";
            AssertOpacity(row.Notice, Layer("WZ").alpha, "notice " + at);
            AssertOpacity(row.Logo, Layer("White/Logo").alpha, "logo " + at);
            AssertOpacity(row.White, Layer("White").alpha, "white " + at);
            Assert.True(row.Black == black.SceneObject.IsAlive, "black cover " + at);
            // The screen's template loads off the main thread, so in the first frames it may not be up yet.
            Assert.True(row.Checking == (UpdateScreen?.OnUpdateRelink is not null), "version check " + at);
        }

        // The mask stays; only the black cover is gone.
        Assert.True(_mask.IsAlive);
    }

    [Fact]
    public void The_update_screen_lands_beside_the_mask_and_below_it()
    {
        Open(isDebug: false);
        Assert.True(_host.RunUntil(() => UpdateScreen is not null, TimeSpan.FromSeconds(5)));
        var canvas = _mask.SceneObject.Parent!;

        // Later siblings draw on top: the covers must stay in front of the screen.
        Assert.Equal(["UpdateScreen", "Mask"], canvas.Children.Select(c => c.Name));
        Assert.Same(canvas, UpdateScreen!.SceneObject.Parent);
        Assert.True(_mask.SceneObject.ActiveInHierarchy);
        Assert.Null(UpdateScreen.OnUpdateRelink);
    }

    [Fact]
    public void The_rectangle_is_fitted_on_the_first_frame_and_once_after_each_resize()
    {
        Open(isDebug: false);
        var rect = _mask.Rect;
        Assert.Equal(Vector2.Zero, rect.SizeDelta);
        Assert.Equal((1280, 720), (_mask.width, _mask.height));

        // A frame with the same screen leaves the rectangle alone.
        var untouched = new Vector2(3, 3);
        rect.SizeDelta = untouched;
        _host.Step();
        Assert.Equal(untouched, rect.SizeDelta);

        // Wider than 2.1 : 1, the layer is held to 2.1 times the height: 900 pixels narrower,
        // set in the canvas's units.
        _host.SetScreenSize(3000, 1000);
        _host.Step();
        Assert.Equal(-900f, rect.SizeDelta.X * Canvas.RootOf(_mask.SceneObject)!.ScaleFactor, 0.05f);
        Assert.Equal(0f, rect.SizeDelta.Y);
        Assert.Equal((3000, 1000), (_mask.width, _mask.height));
        rect.SizeDelta = untouched;
        _host.Step(2);
        Assert.Equal(untouched, rect.SizeDelta);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_debug_marker_is_shown_only_in_debug_configuration(bool isDebug)
    {
        Open(isDebug);
        Assert.Equal(isDebug, _mask.SceneObject.Find("Debug")!.ActiveSelf);
    }

    private void Open(bool isDebug)
    {
        File.WriteAllText(_folder.Combine("AppConfig.json"),
            $$"""{ "IsDebug": {{(isDebug ? "true" : "false")}}, "AppVersion": "1.0", "AppChannel": 0, "HotUpdateModel": "Host" }""");
        // As in the player, work left pending is the loop's: it would otherwise hold the test
        // runner, which waits for every operation started on its own context.
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        AppSetting.ForgetConfig();
        SceneManager.LoadScene(SceneDocument.Parse(MaskScene));
        _mask = SceneObject.FindFirst<SceneMask>()!;
        _host.Step();
    }

    /// <summary>Runs frames until the given seconds have passed since the mask was made, letting
    /// the update screen's load finish on its worker meanwhile.</summary>
    private void RunTo(double seconds) =>
        Assert.True(_host.RunUntil(() => Time.GameTimeAsDouble >= seconds, TimeSpan.FromSeconds(30)));

    private static void AssertOpacity(float? expected, float actual, string what)
    {
        if (expected is { } exact)
            Assert.True(Math.Abs(exact - actual) < 1e-4, $"{what}: {actual}, expected {exact}");
        else
            Assert.True(actual is > 0.01f and < 0.99f, $"{what}: {actual}, expected between 0 and 1");
    }
}
