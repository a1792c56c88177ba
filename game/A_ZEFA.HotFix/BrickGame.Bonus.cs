/*
 * Fetches the bonus content on demand and starts its level once it is there. StartBonusDownload
 * clears the field, enters the Downloading state and hands an updater to a task nobody awaits. The
 * updater's callbacks feed the HUD, and OnBonusFinished picks between another try, the menu and
 * the level. DeclareBonusPackage has to run before the first download.
 */
using System.Globalization;
using Oriel.Core;
using Oriel.Engine;

namespace AZefa.Game;

/// <summary>The bonus level: its content is a tag of "Main" that the start-up does not fetch;
/// it is downloaded when first wanted.</summary>
public sealed partial class BrickGame
{
    public const string BonusTag = "BonusLevels";
    public const string BonusArtTag = "BonusArt";

    /// <summary>Tells the package layer that the bonus tags live in "Main" and come together.</summary>
    public static void DeclareBonusPackage() =>
        AppPackage.PackageDetails[BonusTag] = new AppPackage.Details { isTagFrom = "Main", dependentTag = new List<string> { BonusArtTag } };

    private void StartBonusDownload()
    {
        ClearPlay();
        _state = GameState.Downloading;
        LevelTitle = "奖励关卡";
        Hud.SetBanner("奖励关卡", "正在下载…");
        Hud.SetStatus("正在下载奖励关卡…");
        var updater = new BaseUpdater(onMessage: OnBonusMessage, onProgress: OnBonusProgress, onUpdateFinish: OnBonusFinished);
        _ = RunBonusUpdate(updater);
    }

    /// <summary>
    /// The task is discarded by its caller, so an exception is logged here and turned into an Ended
    /// result; otherwise the game would stay in Downloading.
    /// </summary>
    private static async Task RunBonusUpdate(BaseUpdater updater)
    {
        try
        {
            await AssetMgr.UpdatePackage(BonusTag, null, null, updater);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            updater.OnUpdateFinish(UpdateResult.Ended);
        }
    }

    private void OnBonusMessage(string message) => Hud.SetStatus(message);

    private void OnBonusProgress(float progress)
    {
        // Clamped first, so a progress of 1.2 still shows 100%, and 0.456 shows 46%.
        var percent = (int)MathF.Round(Math.Clamp(progress, 0f, 1f) * 100);
        Hud.SetBanner("奖励关卡", "下载中 " + percent.ToString(CultureInfo.InvariantCulture) + "%");
    }

    private void OnBonusFinished(int result)
    {
        // Starting the level or returning to the menu must happen once per download, so a result
        // that arrives in another state is dropped.
        if (_state != GameState.Downloading)
            return;
        if (result == UpdateResult.Retry)
        {
            StartBonusDownload();
            return;
        }

        if (result != UpdateResult.UpToDate)
        {
            Log.Warning("A_ZEFA.HotFix: the bonus content did not download (result " + result.ToString(CultureInfo.InvariantCulture) + ")");
            EnterMenu();
            Hud.SetStatus("奖励关卡下载失败，请稍后再试。");
            return;
        }

        Log.Info("A_ZEFA.HotFix: bonus content ready");
        Hud.SetStatus("奖励关卡已就绪！");
        // With no points yet, the bonus level opens a fresh run with full lives; a run already
        // under way keeps the lives it has.
        if (Score == 0)
            Lives = StartLives;
        _bonusLevel = true;
        _ = LoadLevel(MainLevelCount);
    }
}
