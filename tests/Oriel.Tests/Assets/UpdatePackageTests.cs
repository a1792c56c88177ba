/*
 * Drives AssetMgr.UpdatePackage against an UpdateWorld and judges it by the recorded reports, the
 * message boxes, the recorded tags and the bundles downloaded. A flow sets up its packages,
 * fetches version and manifest, asks about a large download off a LAN, downloads, records the tags
 * and reports 1. The size prompt holds the flow until it is answered. The error and restart
 * dialogs end the flow, and the result then comes from the button: 2 for retry, 0 for leaving.
 * Whether a tag was recorded before decides if leaving quits the game or only goes back.
 */
using Oriel.Core;
using Oriel.Engine;
using Oriel.Packages;

namespace Oriel.Tests.Assets;

public sealed class UpdatePackageTests
{
    private const string Progress = "正在下载，总进度";
    /// <summary>
    /// The last three reports of a successful flow. Its progress:1 has no size message before it,
    /// unlike the reports during a download.
    /// </summary>
    private static readonly string[] SuccessTail = ["progress:1", "message:加载中，请稍后...", "finish:1"];

    /// <summary>
    /// The value is (finished + current) / total, rounded to two places with halves going to the
    /// even digit. In the second row 1,048,576 + 524,288 of 3,145,728 gives 0.5; in the last, 3 / 8
    /// = 0.375 gives 0.38.
    /// </summary>
    [Theory]
    [InlineData(0, 1_048_576, 3_145_728, "1.00MB/3.00MB", 0.33f)]
    [InlineData(1_048_576, 524_288, 3_145_728, "1.50MB/3.00MB", 0.5f)] // finished downloaders count
    [InlineData(0, 1, 8, "1.00B/8.00B", 0.12f)] // 0.125: the half goes to the even neighbour
    [InlineData(0, 3, 8, "3.00B/8.00B", 0.38f)]
    public void Progress_adds_finished_downloaders_to_the_running_one_and_rounds_to_two_places(long finished, long current, long total, string sizes, float value)
    {
        var updater = new RecordingUpdater();
        var flow = new PackageUpdateFlow(updater) { CurrentDownloadBytesHas = finished, TotalDownloadBytesAll = total };

        flow.ReportProgress(current);

        Assert.Equal([Progress + sizes], updater.Messages);
        Assert.Equal([value], updater.Progress);
    }

    [Fact]
    public void An_empty_list_reports_success_at_once_and_touches_no_package()
    {
        using var world = new UpdateWorld();

        var flow = AssetMgr.UpdatePackage(new List<string>(), null, null, world.Updater);

        // No pumping is needed, as the task is already complete when the call returns.
        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal(SuccessTail, world.Updater.Events);
        Assert.Null(AssetMgr.Manager.TryGetPackage("Main"));
        Assert.Empty(world.Assets.Served);
    }

    [Fact]
    public void Current_content_reports_its_version_and_success_without_a_prompt_or_a_download()
    {
        using var world = new UpdateWorld();
        world.Assets.Ready();
        // Ready has already fetched bundles, so later checks compare with this count instead of
        // with 0.
        var downloads = world.BundleDownloads;
        // Off a LAN a download would be asked about; there is none to ask about.
        Application.OverrideReachability(NetworkReachability.NotReachable);

        world.Finish(world.Update("Main"));

        Assert.Equal(["version:1.0.0", .. SuccessTail], world.Updater.Events);
        Assert.Equal(downloads, world.BundleDownloads);
        Assert.Empty(world.Opened);
        // Tags are recorded even when nothing had to be downloaded.
        Assert.Equal(["Main"], AssetMgr.PackageTagLoad);
    }

    [Fact]
    public void A_new_version_downloads_what_changed_with_progress_then_records_the_tags()
    {
        using var world = new UpdateWorld();
        world.Assets.Ready();
        var downloads = world.BundleDownloads;
        var notes = new string('n', 300_000);
        // Only the notes change, so just one of the package's bundles differs in version 1.0.1.
        File.WriteAllText(world.Assets.Temp.Combine("game", AssetWorld.Notes), notes);
        world.Assets.Publish("Main", "1.0.1");

        world.Finish(world.Update("Main"));

        var events = world.Updater.Events;
        Assert.Equal("version:1.0.1", events[0]);
        Assert.Equal(SuccessTail, events[^3..]);
        Assert.Equal(downloads + 1, world.BundleDownloads);

        // Between them: message and value, pair by pair, rising to the whole of the one bundle.
        var reports = events[1..^3];
        Assert.NotEmpty(reports);
        Assert.Equal(0, reports.Count % 2);
        // The final 1 belongs to the success tail, not to a download report, so it is left out of
        // the series.
        var values = world.Updater.Progress.SkipLast(1).ToList();
        Assert.Equal(values.Order(), values);
        Assert.Equal(1f, values[^1]);
        // The bundle written last on the site is the one just published, and its size is the whole
        // download.
        var whole = AssetMgr.GetDisplaySize(new FileInfo(Directory.GetFiles(world.Assets.Site("Main"), "*.bundle").OrderBy(File.GetLastWriteTimeUtc).Last()).Length);
        Assert.Equal("message:" + Progress + whole + "/" + whole, reports[^2]);

        Assert.Equal(["Main"], AssetMgr.PackageTagLoad);
        Assert.Equal(notes, AssetMgr.Load<TextAsset>(AssetWorld.Notes)!.Text);
        Assert.Empty(world.Opened);
    }

    [Fact]
    public void Tags_and_repeated_names_bring_up_their_one_package_and_record_each_tag_once()
    {
        using var world = new UpdateWorld();
        AppPackage.PackageDetails["MainTag"] = new AppPackage.Details { isTagFrom = "Main", dependentTag = ["A", "B"] };

        world.Finish(world.Update("MainTag", "Main", "Main"));

        // Each name adds itself and then its dependent tags, in the order asked for; the second
        // Main adds nothing.
        Assert.Equal(["MainTag", "A", "B", "Main"], AssetMgr.PackageTagLoad);
        // MainTag and both Mains lead to one package, so its version is reported once and its
        // three bundles are fetched once.
        Assert.Equal(["1.0.0"], world.Updater.Versions);
        Assert.Equal([1], world.Updater.Results);
        Assert.Null(AssetMgr.Manager.TryGetPackage("MainTag"));
        Assert.Equal(3, world.BundleDownloads);
        Assert.All(world.Assets.Served, line => Assert.StartsWith("GET /Android/Main/", line));
    }

    [Fact]
    public void A_failing_step_fails_the_flow_with_its_error_and_reports_no_result()
    {
        using var world = new UpdateWorld();

        // With null addresses and no run-wide ones, the setup throws. That error faults the flow,
        // whereas an unreachable server leads to a dialog.
        var flow = AssetMgr.UpdatePackage("Main", null, null, world.Updater);
        Assert.True(world.Assets.Host.RunUntil(() => flow.IsCompleted, TimeSpan.FromSeconds(10)));

        Assert.Equal("资源地址未初始化", flow.Exception!.InnerException!.Message);
        Assert.Empty(world.Updater.Events);
        Assert.Empty(world.Opened);
    }

    /// <summary>
    /// The limit is 2,097,152 bytes and must be exceeded: exactly that much downloads unasked, one
    /// byte more asks. On a LAN even 3,000,000 bytes go through, while no network at all counts as
    /// off a LAN.
    /// </summary>
    [Theory]
    [InlineData(2_097_152, NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    [InlineData(2_097_153, NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(2_097_153, NetworkReachability.NotReachable, true)]
    [InlineData(3_000_000, NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    public void Only_more_than_two_mebibytes_off_a_lan_is_asked_about(long total, NetworkReachability network, bool asks)
    {
        using var world = new UpdateWorld();
        world.PublishSized("Big", total);
        Application.OverrideReachability(network);

        var flow = world.Update("Big");
        // Stops at a prompt or at the end of the flow, whichever comes first, so an unexpected
        // prompt shows in the count below rather than as a timeout.
        Assert.True(world.Assets.Host.RunUntil(() => MessageBox.Showed.Count > 0 || flow.IsCompleted, TimeSpan.FromSeconds(60)));
        Assert.Equal(asks ? 1 : 0, MessageBox.Showed.Count);
        if (asks)
        {
            var box = MessageBox.Showed[0];
            Assert.Equal("message:需要更新, 大小: 2.00MB", world.Updater.Events[^1]);
            Assert.Equal(("提示", "发现资源更新，总计需下载 2.00MB", "下载", "退出"), Texts(box));
            Assert.False(flow.IsCompleted); // the flow waits for the answer
            Assert.Equal(0, world.BundleDownloads);
            box.HandleEvent(EventId.Ok);
        }

        world.Finish(flow);

        // Counted again at the end, so a second prompt after the answer would be noticed.
        Assert.Equal(asks ? 1 : 0, world.Opened.Count);
        Assert.Equal(1, world.BundleDownloads);
        Assert.Equal([1], world.Updater.Results);
        Assert.Equal(["Big"], AssetMgr.PackageTagLoad);
    }

    [Theory]
    [InlineData(EventId.Ok, false)]
    [InlineData(EventId.No, false)]
    [InlineData(EventId.No, true)]
    public void The_size_prompt_counts_every_package_comes_once_and_its_answer_downloads_or_leaves(EventId answer, bool tagRecorded)
    {
        using var world = new UpdateWorld();
        // Neither package alone is above the limit; together they are.
        world.PublishSized("Big", PackageUpdateFlow.SizePromptBytes);
        var main = Directory.GetFiles(world.Assets.Site("Main"), "*.bundle").Sum(f => new FileInfo(f).Length);
        Application.OverrideReachability(NetworkReachability.ReachableViaCarrierDataNetwork);
        // A recorded tag means that some content is already in use, which turns the second button
        // from "退出" into "返回" and keeps the game running.
        if (tagRecorded)
            AssetMgr.PackageTagLoad.Add("Other");

        var flow = world.Update("Main", "Big");
        var box = world.WaitForBox(flow);
        Assert.Equal(("提示", "发现资源更新，总计需下载 " + AssetMgr.GetDisplaySize(main + PackageUpdateFlow.SizePromptBytes), "下载", tagRecorded ? "返回" : "退出"), Texts(box));

        box.HandleEvent(answer);
        world.Finish(flow);

        Assert.Single(world.Opened);
        if (answer == EventId.Ok)
        {
            // Three bundles of Main and the one of Big.
            Assert.Equal(4, world.BundleDownloads);
            Assert.Equal(SuccessTail, world.Updater.Events[^3..]);
            Assert.Equal(["Main", "Big"], AssetMgr.PackageTagLoad);
        }
        else
        {
            Assert.Equal(0, world.BundleDownloads);
            Assert.Equal("finish:0", world.Updater.Events[^1]);
            // Leaving reports 0 once and nothing after it.
            Assert.Single(world.Updater.Results);
            Assert.Equal(!tagRecorded, Application.IsQuitting);
        }
    }

    [Theory]
    [InlineData("server down", EventId.Ok, false, 2)]
    [InlineData("server down", EventId.No, false, 0)]
    [InlineData("version without manifest", EventId.Ok, true, 2)]
    [InlineData("version without manifest", EventId.No, true, 0)]
    public void Failing_to_reach_the_version_shows_the_server_error_whose_answer_reports(string fault, EventId answer, bool tagRecorded, int result)
    {
        using var world = new UpdateWorld();
        var address = world.Assets.BaseAddress;
        if (fault == "server down")
            address = "http://127.0.0.1:9";
        else
            File.WriteAllText(Path.Combine(world.Assets.Site("Main"), PackageFiles.VersionFileName("Main")), "9.9.9");
        if (tagRecorded)
            AssetMgr.PackageTagLoad.Add("Other");
        using var log = new LogCapture();

        var flow = AssetMgr.UpdatePackage("Main", address, address, world.Updater);
        var box = world.WaitForBox(flow);

        Assert.True(flow.IsCompletedSuccessfully); // the flow ends at the dialog
        Assert.Equal(("错误", "无法获取服务器资源信息", "重试", tagRecorded ? "返回" : "退出"), Texts(box));
        Assert.NotEmpty(log.Of(LogLevel.Error));
        // The version is reported only after its manifest has loaded, so even the second fault
        // leaves no report.
        Assert.Empty(world.Updater.Events);
        Assert.Equal(0, world.BundleDownloads);

        box.HandleEvent(answer);

        // The button's handler reports at once, without the host running: 2 for retry, 0 for
        // leaving. It starts no new attempt itself; the caller does that, as below.
        Assert.Equal([result], world.Updater.Results);
        Assert.Equal(answer == EventId.No && !tagRecorded, Application.IsQuitting);

        // The next attempt starts by destroying the boxes of this one.
        var again = world.WaitForBox(AssetMgr.UpdatePackage("Main", address, address, world.Updater));
        Assert.NotSame(box, again);
        Assert.Null(box.Root);
    }

    [Theory]
    [InlineData(EventId.Ok)]
    [InlineData(EventId.No)]
    public void Content_this_run_brought_up_to_date_that_changes_asks_for_a_restart(EventId answer)
    {
        using var world = new UpdateWorld();
        // The first update marks the content as brought up to date in this run, which the later
        // change is compared against.
        world.Finish(world.Update("Main"));
        world.Finish(world.Update("Main")); // unchanged, so the check lets it through
        Assert.Equal([1, 1], world.Updater.Results);
        var downloads = world.BundleDownloads;
        File.WriteAllText(world.Assets.Temp.Combine("game", AssetWorld.Notes), "new notes");
        world.Assets.Publish("Main", "1.0.1");
        // Drops the reports of the two finished updates, so the list holds only what the third one
        // adds.
        world.Updater.Events.Clear();

        var flow = world.Update("Main");
        var box = world.WaitForBox(flow);

        Assert.True(flow.IsCompletedSuccessfully);
        // The roles are swapped here: OK leaves the game and No goes back, while in the other
        // dialogs No is the button that leaves.
        Assert.Equal(("警告", "检测到游戏更新，请先重启游戏", "立即退出", "返回"), Texts(box));
        // The check comes before the version report and the download, so neither has happened yet.
        Assert.Empty(world.Updater.Events);
        Assert.Equal(downloads, world.BundleDownloads);

        box.HandleEvent(answer);

        // The result is out before the relaunch, which ends this process.
        Assert.Equal(answer == EventId.Ok ? ["finish:0", "relaunch"] : ["finish:0"], world.Updater.Events);
        Assert.Equal(answer == EventId.Ok, Application.IsQuitting);
    }

    [Theory]
    [InlineData(new[] { "Main" }, EventId.Ok, 2)]
    [InlineData(new[] { "Main" }, EventId.No, 0)]
    [InlineData(new[] { "Main", "Sub" }, EventId.No, 0)] // Main, downloaded first, is recorded: "back", no exit
    public void A_download_that_fails_after_its_retries_shows_the_download_error_whose_answer_reports(string[] packages, EventId answer, int result)
    {
        using var world = new UpdateWorld();
        // Only the last package is damaged, so in the two-package row Main downloads completely
        // before Sub fails.
        var broken = world.Corrupt(packages[^1]);
        var back = packages.Length > 1;
        using var log = new LogCapture();

        var flow = world.Update(packages);
        var box = world.WaitForBox(flow);

        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal(("错误", "下载失败", "重试", back ? "返回" : "退出"), Texts(box));
        // Tags are recorded as each package finishes, so a later failure does not take back those
        // of Main.
        Assert.Equal(back ? ["Main"] : [], AssetMgr.PackageTagLoad);
        Assert.Empty(world.Updater.Results);

        // Every attempt at the broken file is told, and logged: the first and three retries.
        var fileErrors = world.Updater.Messages.Where(m => m.Contains("失败：")).ToList();
        Assert.Equal(4, fileErrors.Count);
        Assert.All(fileErrors, m => Assert.StartsWith("下载" + broken + "失败：", m));
        // The same text goes to the updater and to the error log, so both must carry each failed
        // attempt.
        Assert.All(fileErrors, m => Assert.Contains(log.Of(LogLevel.Error), l => l.Text == m));

        box.HandleEvent(answer);

        Assert.Equal([result], world.Updater.Results);
        // The game quits only on No with nothing recorded; once Main is recorded, No just reports
        // 0.
        Assert.Equal(answer == EventId.No && !back, Application.IsQuitting);
    }

    /// <summary>
    /// One tuple in the order title, content, OK, No lets an assertion compare a whole dialog and
    /// show all four texts when it fails.
    /// </summary>
    private static (string, string, string, string) Texts(MessageBox box) => (box.Title, box.Content, box.OkText, box.NoText);
}
