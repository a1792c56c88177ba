using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>"android.os.Process" on desktop.</summary>
public sealed class DesktopProcess
{
    [JavaName("myPid")]
    public static int MyPid() => Environment.ProcessId;

    /// <summary>Ending this process goes through the engine's quit, so the log and preferences
    /// are closed properly; other processes are not this layer's to end.</summary>
    [JavaName("killProcess")]
    public static void KillProcess(int pid)
    {
        if (pid != Environment.ProcessId)
            throw new InvalidOperationException($"killProcess: {pid} is not this process");
        Application.Quit();
    }
}
