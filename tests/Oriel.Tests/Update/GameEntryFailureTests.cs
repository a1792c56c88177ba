using Oriel.Core;
using Oriel.Engine;
using Oriel.Tests.Assets;

namespace Oriel.Tests.Update;

/// <summary>The update screen when the update succeeded but the game does not start: the
/// hot-update scene or the module fails, and the player is asked to retry or exit.</summary>
public sealed class GameEntryFailureTests
{
    private const string Said = "游戏加载失败，请重试";
    private const string SceneFailed = "UpdateScreen: the hot-update scene Assets/HotUpdateResources/Main/Scene/Game.scene did not load";

    [Theory]
    [InlineData("package not set up", SceneFailed, "not found; set it up first")]
    [InlineData("scene missing", SceneFailed, "Game.scene' not found in the manifest of Main 1.0.1")]
    [InlineData("module does not decrypt", "unhandled error in InitOriel.LoadHotUpdateCallback", "did not decrypt with the configured key")]
    public void A_game_that_does_not_start_says_so_and_offers_the_update_again_or_exit(string fault, string logged, string cause)
    {
        using var log = new LogCapture();
        using var world = new UpdateWorld();
        var assets = world.Assets;
        if (fault == "scene missing")
        {
            File.Delete(assets.Temp.Combine("game", AssetWorld.Game));
            assets.Publish("Main", "1.0.1");
        }

        if (fault != "package not set up")
            assets.Ready();
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try
        {
            SceneManager.LoadScene(SceneDocument.Parse(UpdateScreenTests.ScreenScene));
            var screen = SceneObject.FindFirst<UpdateScreen>()!;
            // The screen's creation was a start signal; the flow below starts from none.
            StartupState.Reset();
            var relinks = 0;
            screen.OnUpdateRelink = () => relinks++;

            // Retry runs the update again; the screen stays up for its outcome.
            var box = FinishAndWaitForBox(assets, screen);
            Assert.Equal(("错误", Said, "重试", "退出"), (box.Title, box.Content, box.OkText, box.NoText));
            Assert.Equal(Said, screen.progressText!.text);
            var texts = log.Lines.Select(l => l.Text).ToList();
            Assert.True(texts.Contains(logged), string.Join('\n', texts));
            Assert.Contains(texts, t => t != logged && t.Contains(cause, StringComparison.Ordinal));
            Assert.Equal(fault == "module does not decrypt", texts.Contains("成功进入热更场景"));
            box.Press(EventId.Ok);
            assets.Host.Step(2);
            Assert.Equal(1, relinks);
            Assert.False(Application.IsQuitting);

            // The next failure asks again; exit quits.
            FinishAndWaitForBox(assets, screen).Press(EventId.No);
            Assert.True(Application.IsQuitting);
            Assert.Equal(1, relinks);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    private static MessageBox FinishAndWaitForBox(AssetWorld assets, UpdateScreen screen)
    {
        screen.OnUpdateFinish(UpdateResult.UpToDate);
        Assert.True(assets.Host.RunUntil(() => MessageBox.Showed.Count > 0, TimeSpan.FromSeconds(30)), "no dialog came");
        return Assert.Single(MessageBox.Showed);
    }
}
