/*
 * Checks how the stored AppConfig record turns into the values AppSetting hands out, what
 * Initialize does to the log and debug console, and how asset paths are rewritten for another
 * package. The constructor points the process-wide Resources.Root at an empty temporary folder;
 * tests that need a record write it with Store and then read AppSetting. The root, console scale,
 * start-up state and log switch are all static, so Dispose puts them back for the next test.
 */
using System.Numerics;
using Oriel.Core;
using Oriel.Engine;
using Oriel.Packages;

namespace Oriel.Tests.App;

public sealed class AppSettingTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root as it was before
    /// the redirection.
    /// </summary>
    private readonly string _resourcesBefore = Resources.Root;
    private readonly HeadlessHost _host = new();

    public AppSettingTests() => Resources.Root = _temp.Path;

    public void Dispose()
    {
        _host.Dispose();
        DebugConsole.SetUIScale(1);
        Resources.Root = _resourcesBefore;
        StartupState.Reset();
        // Initialize with IsDebug false leaves the log off for the whole process, so it is turned
        // on again here.
        Log.Enabled = true;
        _temp.Dispose();
    }

    private void Store(string json)
    {
        File.WriteAllText(_temp.Combine("AppConfig.json"), json);
        // Both caches must go after the write: AppSetting keeps the record object once read, and a
        // test would otherwise see the earlier one.
        Resources.ClearCache();
        AppSetting.ForgetConfig();
    }

    [Theory]
    [InlineData(0, "/testlogin")]
    [InlineData(1, "/vemologin")]
    [InlineData(-1, "/vemologin")]
    [InlineData(42, "/vemologin")]
    public void The_service_address_follows_the_channel_and_ignores_the_records_own(int channel, string path)
    {
        // With two dollar signs only doubled braces are holes, so the single braces stay as JSON.
        // Channel 42 gives "AppChannel": 42 and, like every value here but 0, the service host
        // with "/vemologin".
        Store($$"""{ "AppChannel": {{channel}}, "AppNet": "https://elsewhere.example/x" }""");

        var host = channel == 0 ? AppEnvironment.TestServiceHost : AppEnvironment.ServiceHost;
        Assert.Equal("https://" + host + path, AppSetting.AppNet);
        Assert.Equal(channel, AppSetting.AppChannel);
    }

    [Theory]
    [InlineData("EditorSimulate", true)]
    [InlineData("0", true)]
    [InlineData("Offline", false)]
    [InlineData("Host", false)]
    [InlineData("3", false)]
    public void Code_loads_from_the_build_output_only_in_editor_simulation(string mode, bool expected)
    {
        // A mode starting with a digit is written as a bare JSON number and a name as a quoted
        // string, so both spellings of the setting are read.
        Store($$"""{ "HotUpdateModel": {{(char.IsDigit(mode[0]) ? mode : "\"" + mode + "\"")}} }""");

        Assert.Equal(expected, AppSetting.loadDllInEditor);
    }

    [Fact]
    public void The_record_is_read_once_with_the_defaults_for_missing_fields()
    {
        Store("""{ "AppVersion": "2.3.4", "ResourceTarget": "Android" }""");

        var config = AppSetting.GetAppConfig();
        // With the file gone, a second read could not come from disk, and a fresh parse would give
        // another object; Assert.Same shows the record itself is kept.
        File.Delete(_temp.Combine("AppConfig.json"));

        Assert.Same(config, AppSetting.GetAppConfig());
        Assert.Equal("2.3.4", AppSetting.AppVersion);
        Assert.Equal(("Android", PlayMode.EditorSimulate, true), (config.ResourceTarget, config.HotUpdateModel, config.IsDebug));
        Assert.Equal(AppEnvironment.DllKey, config.DLL_Key);
        Assert.Equal(16, config.DLL_Key.Length);
        Assert.Equal("http://" + AppEnvironment.ResourceHost, config.ResourceUrl);
    }

    [Fact]
    public void A_missing_record_fails_with_its_name()
    {
        // Nothing was stored, so the lookup this forces finds an empty folder.
        AppSetting.ForgetConfig();

        var error = Assert.Throws<InvalidOperationException>(() => AppSetting.GetAppConfig());

        Assert.Contains("AppConfig", error.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Initialize_switches_the_whole_log_and_the_debug_console_by_the_debug_flag_and_keeps_the_player_awake(bool debug)
    {
        Store($$"""{ "IsDebug": {{(debug ? "true" : "false")}} }""");
        using var log = new LogCapture();
        DebugConsole.SetUIScale(2);

        AppSetting.Initialize();
        Log.Error("an error");
        Log.Exception(new InvalidOperationException("a failure"));

        // Without the flag even errors and exceptions are dropped. With it the count is exactly
        // the two calls above, so Initialize itself must log nothing.
        Assert.Equal(debug ? 2 : 0, log.Lines.Count);
        var console = DebugConsole.Instance;
        Assert.Equal(debug, console is not null);
        if (console is not null)
        {
            // Scale 1 whatever was set before: the canvas keeps the 1280 x 720 reference.
            Assert.Equal(new Vector2(1280, 720), console.GetComponent<Canvas>()!.referenceResolution);
            _host.Step();
            Assert.False(console.IsShown);
        }

        Assert.True(Application.RunInBackground);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
    }

    [Theory]
    [InlineData("Assets/HotUpdateResources/Main/DLL/A_ZEFA.HotFix.dll.bytes", "Sub", "Assets/HotUpdateResources/Sub/DLL/A_ZEFA.HotFix.dll.bytes")]
    [InlineData("Assets/HotUpdateResources/Main/DLL/x", null, "Assets/HotUpdateResources/Main/DLL/x")]
    [InlineData("Assets/HotUpdateResources/Main/DLL/x", "", "Assets/HotUpdateResources/Main/DLL/x")]
    [InlineData("Assets/HotUpdateResources/MainX/Main", "Sub", "Assets/HotUpdateResources/MainX/Main")] // no whole segment
    [InlineData("a/main/b", "Sub", "a/main/b")] // case-sensitive
    [InlineData("a/Main/Main/b", "Sub", "a/Sub/Main/b")] // segments sharing a slash: one pass, as a text replace does
    public void Main_package_paths_are_rewritten_by_whole_segment_for_another_package(string path, string? package, string expected)
    {
        // The path is changed in place. Only "Main" with a slash on both sides counts, so in the
        // fourth case neither "MainX" nor the final "Main" is touched.
        AppPackage.CheckPackage(ref path, package);

        Assert.Equal(expected, path);
    }

    [Fact]
    public void The_vocabulary_names_the_main_package_and_its_details()
    {
        Assert.Equal("Assets/HotUpdateResources/Main", AppPackage.HotUpdatePath);
        var main = AppPackage.PackageDetails["Main"];
        Assert.Equal("", main.isTagFrom);
        Assert.Empty(main.dependentTag);
    }
}
