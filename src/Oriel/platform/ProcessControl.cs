using Oriel.Engine;

namespace Oriel.Core;

/// <summary>
/// Ending and relaunching the application through the native side. The boot driver's
/// <c>Quit</c> and <c>Restart</c> are these; the start-up's dialogs call them here, so nothing
/// below the boot driver calls up into it. Main thread.
/// </summary>
public static class ProcessControl
{
    /// <summary>Asks the native side to end the game, then quits through the engine, whatever the first did.</summary>
    public static void Quit()
    {
        try
        {
            NativeBridgeAndroid.ExitGame();
        }
        finally
        {
            Application.Quit();
        }
    }

    /// <summary>Relaunches the application through the native side's launch intent, then ends this process.</summary>
    public static void Restart()
    {
        Log.Warning("重启游戏");
        using var playerClass = new JavaClass(JavaClassNames.PlayerClassName);
        var activity = playerClass.GetStatic<JavaObject>("currentActivity")
            ?? throw new JavaException("the player class reports no current activity");
        var packageManager = activity.Call<JavaObject>("getPackageManager");
        var intent = packageManager.Call<JavaObject>("getLaunchIntentForPackage", Application.Identifier)
            ?? throw new JavaException($"no launch intent for {Application.Identifier}");
        intent.Call<JavaObject>("setFlags", 0x10008000);
        activity.Call("startActivity", intent);
        activity.Call("finish");
        using var process = new JavaClass(JavaClassNames.ProcessClassName);
        var pid = process.CallStatic<int>("myPid");
        process.CallStatic("killProcess", pid);
    }
}
