/*
 * Freezes play by setting the state to Paused while a dialog or the settings panel is up, then
 * puts the earlier state back. The pause box leads to the quit question, and declining that leads
 * back to the pause box. HUD links either open the settings, start the bonus download or show a
 * hint in the status line.
 */
using Oriel.Core;
using Oriel.Engine;

namespace AZefa.Game;

/// <summary>Pause, quit confirmation, the settings panel and the HUD's links.</summary>
public sealed partial class BrickGame
{
    private void Pause()
    {
        _beforePause = _state;
        _state = GameState.Paused;
        ShowPauseBox();
    }

    /// <summary>
    /// Separate from Pause so that coming back from the quit question does not store Paused as the
    /// state to resume.
    /// </summary>
    private void ShowPauseBox()
    {
        var box = MessageBox.Show("暂停", "游戏已暂停。\n最高分：" + Best + "　当前得分：" + Score, "继续", "退出");
        box.onComplete = OnPauseAnswer;
    }

    private void OnPauseAnswer(EventId answer)
    {
        if (answer == EventId.Ok)
        {
            _state = _beforePause;
            return;
        }

        // Any answer but Ok lands here, and the game stays paused while the question is open.
        var box = MessageBox.Show("退出游戏", "确定要退出吗？最高分会被保存。", "退出", "返回");
        box.onComplete = OnQuitAnswer;
    }

    private void OnQuitAnswer(EventId answer)
    {
        if (answer != EventId.Ok)
        {
            ShowPauseBox();
            return;
        }

        // The save comes before Quit so the best score promised in the dialog is kept.
        SaveNow();
        Log.Info("A_ZEFA.HotFix: the player quit");
        Application.Quit();
    }

    public void ToggleSettings()
    {
        if (Hud.SettingsOpen)
        {
            Hud.ShowSettings(false, "");
            if (_settingsPaused)
                _state = _beforeSettings;
            _settingsPaused = false;
            return;
        }

        // Its own memory of the state: the pause dialog keeps its own.
        _settingsPaused = IsPlaying;
        if (_settingsPaused)
        {
            _beforeSettings = _state;
            _state = GameState.Paused;
        }

        var info = "玩家 ID：" + MacAddress.GetMacAddress()
            + "\n模块版本：" + AppHotFixMain.Version
            + "\n最高分：" + Best + "　已到达第 " + Math.Max(1, _lastLevelReached) + " 关"
            + "\n存档：" + SaveStore.RelativePath + "（HMAC 校验，密钥仅本用户可读）";
        Hud.ShowSettings(true, info);
    }

    public void OnNoticeLink(string url)
    {
        Log.Info("A_ZEFA.HotFix: notice link " + url);
        // Matches part of the address, case-sensitively, and "settings" wins if both words occur.
        if (url.Contains("settings", StringComparison.Ordinal))
        {
            ToggleSettings();
        }
        else if (url.Contains("download", StringComparison.Ordinal))
        {
            // StartBonusDownload clears the field, so it is allowed only where no level is being
            // played.
            if (_state is GameState.Menu or GameState.GameOver or GameState.Won)
                StartBonusDownload();
            else
                Hud.SetStatus("游戏中无法下载，请先回到菜单。");
        }
        else
        {
            Hud.SetStatus("奖励关卡：宝石星空。通关第三关后自动下载，或在菜单按 B。");
        }
    }

    public void OnHelpLink(string link)
    {
        Log.Info("A_ZEFA.HotFix: help link " + link);
        Hud.SetStatus(link switch
        {
            "wide" => "蓝色「长」胶囊：挡板加长 12 秒。",
            "multi" => "橙色「分」胶囊：球分裂成三个。",
            "life" => "绿色「命」胶囊：增加一条生命。",
            _ => "",
        });
    }
}
