using Oriel.Core;

namespace Oriel.Player;

/// <summary>A launch intent of the player; its flags are kept, and a relaunch always starts a
/// fresh process, as the new-task and clear-task flags ask.</summary>
public sealed class DesktopLaunchIntent
{
    public int Flags { get; private set; }

    [JavaName("setFlags")]
    public DesktopLaunchIntent SetFlags(int flags)
    {
        Flags = flags;
        return this;
    }
}
