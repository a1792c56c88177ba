/*
 * Exercises the callbacks through which an update reports to UpdateScreen: progress, message,
 * version and finish. Each test calls Open, which loads a small scene, finds the screen in it and
 * steps one frame; a test that needs a configuration record writes it to the temporary resource
 * folder first. The resource root and the startup state are static, so the constructor and Dispose
 * reset them around each test.
 */
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Tests.Update;

/// <summary>
/// GameEntryFailureTests loads ScreenScene too. The screen's fields name their targets by full
/// object path, so renaming or moving an object there means changing the paths with it.
/// </summary>
public sealed class UpdateScreenTests : IDisposable
{
    // The screen under a parent, as the scene mask places it.
    internal const string ScreenScene = """
        { "name": "Screen", "objects": [ { "name": "Canvas",
          "components": [ { "type": "Oriel.Engine.Canvas" } ],
          "children": [ { "name": "UpdateScreen", "components": [ { "type": "Oriel.Core.UpdateScreen", "fields": {
              "progressBar": "Canvas/UpdateScreen/Bar", "progressV": "Canvas/UpdateScreen/Bar/Percent",
              "progressText": "Canvas/UpdateScreen/Status", "version": "Canvas/UpdateScreen/Version" } } ],
            "children": [
              { "name": "Bar", "components": [ { "type": "Oriel.Engine.Slider" } ],
                "children": [ { "name": "Percent", "components": [ { "type": "Oriel.Engine.TextLabel" } ] } ] },
              { "name": "Status", "components": [ { "type": "Oriel.Engine.TextLabel" } ] },
              { "name": "Version", "components": [ { "type": "Oriel.Engine.TextLabel" } ] } ] } ] } ] }
        """;

    private readonly string _resourcesBefore = Resources.Root;
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host = new();
    private UpdateScreen _screen = null!;

    public UpdateScreenTests()
    {
        // The folder starts out without an AppConfig.json, which is what the test without a
        // configuration record relies on.
        Resources.Root = _folder.Path;
        StartupState.Reset();
    }

    public void Dispose()
    {
        // The host is shut down before the resource root is put back and the folder behind it is
        // deleted.
        _host.Dispose();
        StartupState.Reset();
        Resources.Root = _resourcesBefore;
        _folder.Dispose();
    }

    private Slider Bar => _screen.progressBar!;

    [Fact]
    public void Progress_shows_the_bar_with_a_truncated_percentage()
    {
        Open();
        // The bar stays hidden until the first progress report, so a start without a download
        // shows none.
        Assert.False(Bar.SceneObject.ActiveSelf);

        // 0.999 must read 99%: the percentage is cut off, so 100% appears only when the work is
        // complete. The final 0 checks that progress may fall back and that the bar stays visible
        // at zero.
        foreach (var (progress, shown) in new[] { (0.5f, "50%"), (0.999f, "99%"), (1f, "100%"), (0f, "0%") })
        {
            _screen.OnProgress(progress);
            Assert.Equal(progress, Bar.value);
            Assert.True(Bar.SceneObject.ActiveInHierarchy);
            Assert.Equal(shown, _screen.progressV!.text);
        }

        _screen.OnMessage("下载中");
        Assert.Equal("下载中", _screen.progressText!.text);
    }

    [Fact]
    public void Every_finish_hides_the_bar_and_only_a_retry_relinks_once_per_call()
    {
        Open();
        var relinks = 0;
        _screen.OnUpdateRelink = () => relinks++;

        // Pairs of a result and the running total of relinks expected after it. The first 2 brings
        // the total to 1, 0 and 5 leave it there, and the second 2 brings it to 2, so the handler
        // is not used up by its first call.
        foreach (var (result, expected) in new[] { (2, 1), (0, 1), (5, 1), (2, 2) })
        {
            // Shows the bar again before each finish; otherwise the hidden bar could be left over
            // from the round before.
            _screen.OnProgress(0.3f);
            _screen.OnUpdateFinish(result);
            _host.Step();
            Assert.False(Bar.SceneObject.ActiveSelf, $"bar after result {result}");
            Assert.Equal(expected, relinks);
        }

        // A retry shows the bar again with the next report.
        _screen.OnProgress(0.1f);
        Assert.True(Bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_version_line_shows_the_configured_version_until_the_package_reports_its_own()
    {
        // Has to be in place before Open, since the version line is already checked right after
        // it.
        File.WriteAllText(_folder.Combine("AppConfig.json"), """{ "AppVersion": "1.0" }""");
        Open();
        // The screen puts the "v" in front of the configured "1.0", whereas OnVersion's text
        // already carries its own and is shown as given.
        Assert.Equal("资源版本号: v1.0", _screen.version!.text);

        _screen.OnVersion("v1.2");
        Assert.Equal("资源版本号: v1.2", _screen.version.text);
    }

    [Fact]
    public void Without_a_configuration_record_the_version_line_reads_initial_version()
    {
        Open();
        Assert.Equal("初始版本", _screen.version!.text);
    }

    [Fact]
    public void The_screen_and_its_parent_survive_the_load_of_the_next_scene()
    {
        Open();
        // The parent is checked because the screen hangs under a canvas: that whole branch has to
        // be in the persistent scene for the screen to outlive a scene change.
        Assert.Same(World.PersistentScene, _screen.SceneObject.Parent!.Scene);

        // The scene that replaces the first one leaves the screen in place.
        SceneManager.LoadScene(SceneDocument.Parse("""{ "name": "Next", "objects": [] }"""));
        _host.Step();
        Assert.True(_screen.IsAlive);
    }

    private void Open()
    {
        // As in the player, work left pending is the loop's: it would otherwise hold the test
        // runner, which waits for every operation started on its own context.
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        SceneManager.LoadScene(SceneDocument.Parse(ScreenScene));
        _screen = SceneObject.FindFirst<UpdateScreen>()!;
        // One frame lets the screen finish starting up before a test looks at it.
        _host.Step();
    }
}
