using Oriel.Core;

namespace Oriel.Player;

/// <summary>The engine's player class on desktop: it reports the one activity of the process.</summary>
public sealed class DesktopPlayerClass
{
    [JavaName("currentActivity")]
    public static DesktopActivity CurrentActivity { get; } = new();
}
