using System.Collections;
using System.Text;
using System.Text.Json;
using Oriel.Core;
using Oriel.Engine;

/// <summary>
/// The version check: one HTTPS POST to the release service, whose answer either starts the
/// main package's update with a resource address, sends the player to download a new client,
/// or offers retry or exit. The test channel skips the request and makes the address itself.
/// Main thread.
/// </summary>
public static class BaseNetCheckVersion
{
    /// <summary>The last resource base address handed to <see cref="AotMainUse.StartUpdate"/>.</summary>
    public static string? resURL;

    /// <summary>Application number sent in every request.</summary>
    public static uint AppID = 1002;

    private static readonly JsonSerializerOptions FieldsJson = new() { IncludeFields = true };

    public static int getChannel() => 200;

    /// <summary>Readies the version check's connection while the opening plays (see
    /// <see cref="WebRequests.PrepareAsync"/>); the request still goes out when the opening ends.
    /// The test channel sends none, so it prepares none.</summary>
    public static Task PrepareCheckVersion()
    {
        if (AppSetting.GetAppConfig().AppChannel == 0)
            return Task.CompletedTask;
        var address = AppSetting.AppNet + "/help/getAppInfo";
        var preparing = Task.Run(() => WebRequests.PrepareAsync(address));
        Unawaited.Observe(preparing, "BaseNetCheckVersion: preparing the connection of the version check");
        return preparing;
    }

    /// <summary>Writes a request and reads a reply as the check does, with the same options, so
    /// their JSON metadata is made before the check needs it (the start-up's warm-up).</summary>
    internal static void WarmUpJson()
    {
        _ = JsonSerializer.Serialize(new NetPublic_CheckVersion { nAppID = (int)AppID, nChannel = getChannel(), szVersion = "0", szEngineVersion = "0" }, FieldsJson);
        _ = Read("{\"errcode\":0,\"errmsg\":\"\",\"body\":{\"updateType\":1,\"url\":\"http://warm-up.invalid\",\"desc\":\"\",\"nFlag\":0}}");
    }

    public static void Http_CheckVersion()
    {
        if (LinkFaker())
            return;
        var address = AppSetting.AppNet + "/help/getAppInfo";
        Log.Info(address);
        var request = new NetPublic_CheckVersion
        {
            nAppID = (int)AppID,
            nChannel = getChannel(),
            szVersion = Application.Version,
            szEngineVersion = Application.Version,
        };
        var json = JsonSerializer.Serialize(request, FieldsJson);
        Log.Warning(json);
        var boot = SceneObject.FindFirst<AotMainUse>()
            ?? throw new InvalidOperationException("BaseNetCheckVersion: there is no boot object (AotMainUse) in the loaded scenes");
        boot.StartRoutine(httpPostEx(address, json, OnRequest_CheckVersion));
    }

    /// <summary>One POST of <paramref name="postData"/> as UTF-8 with the JSON content type (and the
    /// given headers); the callback receives (error, none) or (none, reply text).</summary>
    public static IEnumerator httpPostEx(string url, string postData, Action<string?, string?> onPostCallback, Dictionary<string, string>? dicHeader = null)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = "application/json" };
        if (dicHeader is not null)
        {
            foreach (var (name, value) in dicHeader)
                headers[name] = value;
        }

        var send = WebRequests.PostAsync(url, Encoding.UTF8.GetBytes(postData), headers);
        yield return send;
        var response = send.Result;
        if (response.Error is not null)
            onPostCallback(response.Error, null);
        else
            onPostCallback(null, response.Text ?? "");
    }

    /// <summary>The test channel's shortcut: the address of the test resource server for the
    /// configured resource version, and the update starts at once.</summary>
    private static bool LinkFaker()
    {
        var config = AppSetting.GetAppConfig();
        if (config.AppChannel != 0)
            return false;
        StartupTimeline.Mark(StartupPhase.VersionCheck);
        resURL = "http://" + AppEnvironment.TestResourceHost + "/hotupdate/pluv/" + config.HotResVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
        AotMainUse.StartUpdate(resURL);
        return true;
    }

    private static void OnRequest_CheckVersion(string? err, string? dataStr)
    {
        if (err is not null)
        {
            // The error carries what the service sent (a status text, a redirect's target).
            Log.Error(LogText.Outside(err));
            ShowRetryOrExit("错误", "网络异常");
            Log.Error("OnRequest_CheckVersion error:" + LogText.Outside(err));
            return;
        }

        Log.Info("OnRequest_CheckVersion success:" + LogText.Outside(dataStr));
        StartupTimeline.Mark(StartupPhase.VersionCheck);

        // A reply that cannot be read, or a success without its decision, is a failed check too.
        var reply = Read(dataStr);
        if (reply is null || reply.errcode != 0 || reply.body is null)
        {
            ShowRetryOrExit("网络异常", "获取版本信息失败");
            return;
        }

        switch (reply.body.updateType)
        {
            case 1:
                resURL = reply.body.url + "/";
                Log.Warning(LogText.Outside(resURL));
                AotMainUse.StartUpdate(resURL);
                break;
            case 2:
                var page = reply.body.url;
                var box = MessageBox.Show("版本更新", "客户端版本更新，点击前往官网下载最新客户端", "前往", "退出");
                box.onComplete = answer =>
                {
                    if (answer == EventId.Ok)
                        Application.OpenUrl(page ?? "");
                    else
                        ProcessControl.Quit();
                };
                break;
        }
    }

    private static NetPublic_CheckVersion_Get? Read(string? text)
    {
        try
        {
            return JsonSerializer.Deserialize<NetPublic_CheckVersion_Get>(text ?? "", FieldsJson);
        }
        catch (JsonException e)
        {
            Log.Error("OnRequest_CheckVersion: the reply is not the expected JSON: " + LogText.Outside(e.Message));
            return null;
        }
    }

    private static void ShowRetryOrExit(string title, string content)
    {
        var box = MessageBox.Show(title, content, "重试", "退出");
        box.onComplete = answer =>
        {
            if (answer == EventId.Ok)
                Http_CheckVersion();
            else
                ProcessControl.Quit();
        };
    }
}
