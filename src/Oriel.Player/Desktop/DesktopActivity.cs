using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>The player's activity on desktop: it answers for the files installed with the
/// player, and relaunches or finishes the player.</summary>
public sealed class DesktopActivity
{
    /// <summary>Root of the files installed with the player (its own folder unless the host sets it).</summary>
    public static string InstalledRoot { get; set; } = AppContext.BaseDirectory;

    /// <summary>Whether <paramref name="path"/>, relative to the installed root, is an installed
    /// file. A path that is rooted or climbs out of the root is never one.</summary>
    [JavaName("CheckAssetExist")]
    public bool CheckAssetExist(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path))
            return false;
        var root = Path.GetFullPath(InstalledRoot);
        var full = Path.GetFullPath(Path.Combine(root, path));
        var inside = full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside && File.Exists(full);
    }

    [JavaName("getPackageManager")]
    public DesktopPackageManager GetPackageManager() => new();

    /// <summary>Starts the activity of the intent: on desktop, a new player process.</summary>
    [JavaName("startActivity")]
    public void StartActivity(DesktopLaunchIntent intent) => PlayerRelaunch.Launch();

    /// <summary>Ends this activity: the frame loop stops after the current frame.</summary>
    [JavaName("finish")]
    public void Finish() => Application.Quit();
}
