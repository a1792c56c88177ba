using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>"com.mobile.common.CommonTools" on desktop.</summary>
public sealed class DesktopCommonTools
{
    /// <summary>Ends the game: the frame loop stops after the current frame.</summary>
    [JavaName("ExitGame")]
    public static void ExitGame()
    {
        Log.Info("CommonTools.ExitGame");
        Application.Quit();
    }
}
