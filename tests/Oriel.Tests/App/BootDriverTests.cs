/*
 * Runs the boot component on a headless host and calls its static entry points. The constructor
 * first prepares the files, addresses and start-up state and only then adds the component, because
 * the component applies the configuration when it is added. Results are read from the captured
 * log, from static state such as AppSetting, Application and MessageBox, and from the update
 * screen that NewUpdateScreen builds. Dispose first waits for the boot's background work and then
 * undoes the static changes, so that work never runs against another test's settings.
 */
using System.Diagnostics;
using System.Numerics;
using Oriel.Core;
using Oriel.Engine;
using Oriel.Player;

namespace Oriel.Tests;

/// <summary>The boot driver: its start gate, the update starter, the URL-scheme receiver, the
/// process controls and the wide-screen fit.</summary>
public sealed class BootDriverTests : IDisposable
{
    private readonly string _resourcesBefore = Resources.Root;
    private readonly string _serviceHostBefore = AppEnvironment.ServiceHost;
    /// <summary>
    /// Restart starts a process through this static delegate, so the real one is kept here and put
    /// back in Dispose.
    /// </summary>
    private readonly Action<ProcessStartInfo> _launcherBefore = PlayerRelaunch.Launcher;
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Created before the constructor body runs, so it is already listening when the boot component
    /// is added.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public BootDriverTests()
    {
        // Release channel against a port where nothing listens: each check is one logged request.
        File.WriteAllText(_folder.Combine("AppConfig.json"), """{ "IsDebug": false, "AppChannel": 1, "HotUpdateModel": "Host" }""");
        Directory.CreateDirectory(_folder.Combine("UIInit"));
        // Redirecting Resources.Root hides the player's own resources, so the dialog's template
        // has to be copied into the temporary folder for MessageBox to find it.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "PlayerResources", "UIInit", "MessageBox.template"), _folder.Combine("UIInit", "MessageBox.template"));
        Resources.Root = _folder.Path;
        AppEnvironment.ServiceHost = "127.0.0.1:1";
        // Cleared before the component exists, so that it reads the record and addresses set above
        // and not what an earlier test left behind.
        StartupState.Reset();
        Boot = new SceneObject(AotMainUse.BootObjectName).AddComponent<AotMainUse>();
        // The record has IsDebug false, so applying it switches the log off. The tests count and
        // search log lines, so the log must come back on after the component is added.
        Log.Enabled = true;
    }

    private AotMainUse Boot { get; }

    /// <summary>
    /// Counts requests begun, not answered. The "/vemologin" part of the path follows from
    /// AppChannel 1 in the record.
    /// </summary>
    private int ChecksStarted => _log.Lines.Count(l => l.Text.EndsWith("/vemologin/help/getAppInfo", StringComparison.Ordinal));

    public void Dispose()
    {
        // The boot's background preparations log when they end; they end inside this test.
        Assert.True(Boot.Preparations.Wait(TimeSpan.FromSeconds(30)), "the boot's preparations did not end");
        MessageBox.Dispose();
        _host.Dispose();
        _log.Dispose();
        PlayerRelaunch.Launcher = _launcherBefore;
        AppEnvironment.ServiceHost = _serviceHostBefore;
        StartupState.Reset();
        Resources.Root = _resourcesBefore;
        _folder.Dispose();
    }

    [Fact]
    public void The_second_start_signal_starts_the_check_and_every_later_one_starts_another()
    {
        // The first signal only arms the gate. Each later one starts a check, so three calls give
        // counts of 0, 1 and 2.
        AotMainUse.StartGameLoad();
        Assert.Equal(0, ChecksStarted);

        AotMainUse.StartGameLoad();
        Assert.Equal(1, ChecksStarted);

        AotMainUse.StartGameLoad();
        Assert.Equal(2, ChecksStarted);
    }

    [Fact]
    public void The_boot_object_applies_the_configuration_and_survives_scene_loads()
    {
        Assert.True(Application.RunInBackground);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        // This load replaces the current scene, and the step lets the host carry the change
        // through before the boot object is looked for.
        SceneManager.LoadScene(SceneDocument.Parse("""{ "name": "Next", "objects": [] }"""));
        _host.Step();
        Assert.True(Boot.IsAlive);
        Assert.Same(Boot, SceneObject.FindFirst<AotMainUse>());
    }

    [Fact]
    public void A_second_StartUpdate_replaces_the_restart_action_but_the_resource_addresses_keep_the_first()
    {
        var screen = NewUpdateScreen();

        AotMainUse.StartUpdate("http://127.0.0.1:1/first/");
        var first = screen.OnUpdateRelink;
        AotMainUse.StartUpdate("http://127.0.0.1:1/second/");

        // Each call gives the screen a new restart delegate, while the resource addresses are
        // taken from the first call alone, so "/second/" appears in neither of them.
        Assert.NotNull(first);
        Assert.NotSame(first, screen.OnUpdateRelink);
        Assert.Equal("http://127.0.0.1:1/first/", AppSetting.ResourceUrl);
        Assert.Equal("http://127.0.0.1:1/first/", AppSetting.FallbackUrl);
    }

    [Fact]
    public void StartUpdate_without_an_update_screen_fails_at_once()
    {
        // No screen was built, and the failure reaches the caller as an exception from the call
        // itself, not later as a dialog.
        var error = Assert.Throws<InvalidOperationException>(() => AotMainUse.StartUpdate("http://127.0.0.1:1/"));
        Assert.Contains("no update screen", error.Message);
    }

    [Fact]
    public void An_update_that_fails_with_an_error_says_so_on_the_screen_and_offers_retry_or_exit()
    {
        // With no address at all the update fails at its first step, with no dialog of its own.
        var screen = NewUpdateScreen();
        var status = screen.progressText!;

        AotMainUse.StartUpdate("");
        // The update proceeds as the host steps, so frames are run until the dialog appears, for
        // at most five seconds.
        Assert.True(_host.RunUntil(() => MessageBox.Showed.Count > 0, TimeSpan.FromSeconds(5)));

        // The player reads a short text; the error with its cause is for the log.
        var box = MessageBox.Showed[0];
        Assert.Equal(("错误", "更新出错，请检查网络后重试", "重试", "退出"), (box.Title, box.Content, box.OkText, box.NoText));
        Assert.Equal("更新出错，请检查网络后重试", status.text);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Exception && l.Text.Contains("资源地址未初始化", StringComparison.Ordinal));

        var reruns = 0;
        var relink = screen.OnUpdateRelink!;
        // The action is swapped while the dialog is already open. A count of 1 shows that the
        // button reads OnUpdateRelink when pressed, and no second update is started.
        screen.OnUpdateRelink = () => reruns++;
        box.Press(EventId.Ok);
        Assert.Equal(1, reruns);
        Assert.False(Application.IsQuitting);
        GC.KeepAlive(relink);
    }

    /// <summary>
    /// The second value only labels the case in the test's name; the method discards it.
    /// </summary>
    [Theory]
    [InlineData(false, "stored")]
    [InlineData(true, "stored and called")]
    public void UrlSchemeOpen_logs_stores_and_calls_the_modules_callback_whatever_it_returns(bool withCallback, string _)
    {
        var received = new List<string>();
        if (withCallback)
        {
            AotMainUse.UrlSchemeCallBack = text =>
            {
                received.Add(text);
                // Returning false shows that the callback's answer changes nothing: Deliver still
                // gives true and the text is still stored and logged.
                return false;
            };
        }

        Assert.True(UrlSchemeDelivery.Deliver("oriel://invite?code=42"));

        Assert.Equal("oriel://invite?code=42", AotMainUse.UrlSchemeStr);
        Assert.Contains(_log.Of(LogLevel.Warning), l => l.Text == "oriel://invite?code=42");
        Assert.Equal(withCallback ? ["oriel://invite?code=42"] : [], received);
    }

    [Fact]
    public void Quit_asks_the_native_side_to_end_the_game_then_quits_the_engine()
    {
        AotMainUse.Quit();

        // FindIndex gives -1 when no line matches, so an index of 0 or more means the native exit
        // was asked for.
        var exit = _log.Lines.ToList().FindIndex(l => l.Text == "CommonTools.ExitGame");
        Assert.True(exit >= 0);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void Restart_relaunches_the_player_with_its_arguments_and_ends_this_one()
    {
        var launched = new List<ProcessStartInfo>();
        // Recording the start information in a list keeps the test from launching a real process.
        PlayerRelaunch.Launcher = launched.Add;
        // The last argument contains a space; ArgumentList holds each argument as its own entry,
        // so it must arrive whole and without quotes.
        PlayerRelaunch.Arguments = ["--headless", "--data-dir", "a folder"];

        AotMainUse.Restart();

        var start = Assert.Single(launched);
        // Only the last three entries are compared, so whatever the launch puts before the
        // player's own arguments does not matter.
        Assert.Equal(["--headless", "--data-dir", "a folder"], start.ArgumentList.TakeLast(3));
        Assert.Equal("1", start.Environment[PlayerRelaunch.CountVariable]);
        Assert.Contains(_log.Of(LogLevel.Warning), l => l.Text == "重启游戏");
        Assert.True(Application.IsQuitting);
    }

    /// <summary>
    /// The offset is the smaller of the allowed width and 2.1 times the height, less the screen
    /// width. For 2400 x 1080 that is 2268 - 2400 = -132; at 1920 the limit of 2268 is not reached,
    /// so 0; with a safe area starting at 80 it is 1840 - 1920 = -80.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, false, 0, -132f)]
    [InlineData(1920, 1080, false, 0, 0f)]
    [InlineData(1920, 1080, true, 80, -80f)]
    public void SetMaxSizeDelat_limits_a_full_screen_layer_to_the_safe_width_and_2_1_times_the_height(int width, int height, bool safe, int safeLeft, float expected)
    {
        Screen.SetSize(width, height);
        Screen.OverrideSafeArea(new ScreenRect(safeLeft, 0, width - safeLeft, height));
        try
        {
            // Starting from 5 by 5 shows that both parts are overwritten, the height offset with
            // 0. This layer has no canvas, so the result is in screen pixels.
            var layer = new RectTransform { SizeDelta = new Vector2(5, 5) };
            AotMainUse.SetMaxSizeDelat(layer, safe);
            Assert.Equal(expected, layer.SizeDelta.X, 0.01f);
            Assert.Equal(0f, layer.SizeDelta.Y);
        }
        finally
        {
            // The screen is static too; the finally block keeps a failed assertion from passing
            // this size and safe area on to later tests.
            Screen.OverrideSafeArea(null);
            Screen.SetSize(1280, 720);
        }
    }

    [Fact]
    public void SetMaxSizeDelat_sets_the_offset_in_the_units_of_the_layers_canvas()
    {
        Screen.SetSize(2560, 1080);
        try
        {
            var canvasObject = new SceneObject("Canvas");
            var canvas = canvasObject.AddComponent<Canvas>();
            var layer = new SceneObject("Layer");
            layer.SetParent(canvasObject);

            AotMainUse.SetMaxSizeDelat(layer.Rect, false);

            // On screen the layer is 2.1 x 1080 pixels wide, whatever the canvas's scale.
            Assert.NotEqual(1f, canvas.ScaleFactor);
            // In pixels the offset is 2268 - 2560 = -292. The layer stores it divided by the
            // canvas scale, so multiplying by the scale must give it back; the check above makes
            // sure the scale is not 1, where the two would look alike.
            Assert.Equal((2.1f * 1080) - 2560, layer.Rect.SizeDelta.X * canvas.ScaleFactor, 0.05f);
        }
        finally
        {
            Screen.SetSize(1280, 720);
        }
    }

    /// <summary>
    /// StartUpdate is given no screen and finds this one in the scene, so building it is enough.
    /// The bar and status label are wired by hand because no template is loaded here.
    /// </summary>
    private static UpdateScreen NewUpdateScreen()
    {
        var root = new SceneObject("UpdateScreen");
        var bar = new SceneObject("Bar");
        bar.SetParent(root);
        var status = new SceneObject("Status");
        status.SetParent(root);
        var screen = root.AddComponent<UpdateScreen>();
        screen.progressBar = bar.AddComponent<Slider>();
        screen.progressText = status.AddComponent<TextLabel>();
        return screen;
    }
}
