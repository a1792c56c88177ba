using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>The package manager of the activity on desktop: it knows the player's own launch.</summary>
public sealed class DesktopPackageManager
{
    /// <summary>The player's launch intent; another package's identifier has none.</summary>
    [JavaName("getLaunchIntentForPackage")]
    public DesktopLaunchIntent? GetLaunchIntentForPackage(string packageName) =>
        packageName == Application.Identifier ? new DesktopLaunchIntent() : null;
}
