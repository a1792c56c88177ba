using Oriel.Engine;

namespace Oriel.Core;

internal sealed partial class PackageUpdateFlow
{
    /// <summary>The version request or the manifest update failed: retry (2), or back/exit (0).</summary>
    private void ShowServerError()
    {
        var box = MessageBox.Show("错误", "无法获取服务器资源信息", "重试", BackOrExit());
        box.onComplete = RetryOrLeave;
    }

    /// <summary>A downloader ended without success: retry (2), or back/exit (0).</summary>
    private void ShowDownloadFailed()
    {
        var box = MessageBox.Show("错误", "下载失败", "重试", BackOrExit());
        box.onComplete = RetryOrLeave;
    }

    /// <summary>Content in use changed on the servers: it can only be taken in by a new run.</summary>
    private void ShowRestart()
    {
        var box = MessageBox.Show("警告", "检测到游戏更新，请先重启游戏", "立即退出", "返回");
        box.onComplete = answer =>
        {
            Finish(UpdateResult.Ended);
            if (answer == EventId.Ok)
                ProcessControl.Restart();
        };
    }

    /// <summary>The size prompt before the first download; the flow waits on the step's completion,
    /// which the handler sets once it has downloaded or declined.</summary>
    private void ShowSizePrompt(DownloadStepState step, int index)
    {
        var box = MessageBox.Show("提示", "发现资源更新，总计需下载 " + AssetMgr.GetDisplaySize(TotalDownloadBytesAll), "下载", BackOrExit());
        box.onComplete = answer => Unawaited.Observe(AnswerSizePrompt(step, index, answer), "AssetMgr: the answer to the download size prompt");
    }

    private async Task AnswerSizePrompt(DownloadStepState step, int index, EventId answer)
    {
        var tcs = step.Tcs!;
        try
        {
            if (answer == EventId.Ok)
                step.DownloadResult = await LinkDownLoad(index);
            else
                Leave();
        }
        catch (Exception e)
        {
            // The flow waits on this step: it fails with the error rather than waiting for ever.
            tcs.TrySetException(e);
            return;
        }

        tcs.TrySetResult(step.DownloadResult);
    }

    private void RetryOrLeave(EventId answer)
    {
        if (answer == EventId.Ok)
            Finish(UpdateResult.Retry);
        else
            Leave();
    }

    /// <summary>Reports 0; with nothing brought up to date in this run there is nothing to go back to, so the game ends.</summary>
    private void Leave()
    {
        Finish(UpdateResult.Ended);
        if (AssetMgr.PackageTagLoad.Count == 0)
            ProcessControl.Quit();
    }

    private static string BackOrExit() => AssetMgr.PackageTagLoad.Count > 0 ? "返回" : "退出";

    private void Finish(int result) => Updater?.OnUpdateFinish(result);
}
