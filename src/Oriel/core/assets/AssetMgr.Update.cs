namespace Oriel.Core;

public static partial class AssetMgr
{
    /// <summary>Tags (package names among them) brought up to date in this run; no duplicates, never cleared.</summary>
    public static List<string> PackageTagLoad;

    /// <summary>Brings one package (or tag) up to date; see the list form.</summary>
    public static Task UpdatePackage(string packageName, string? resourceUrl = null, string? fallbackUrl = null, IUpdater? updater = null) =>
        UpdatePackage(new List<string> { packageName }, resourceUrl, fallbackUrl, updater);

    /// <summary>
    /// Brings packages (or tags of packages) up to date: sets each up, moves it to the servers'
    /// current version and measures what is missing, asks before a large download off a LAN,
    /// then downloads package by package. The outcome goes to <paramref name="updater"/> only
    /// (1 up to date, 2 try again, 0 ended), possibly later from a dialog's handler: the task
    /// completes once the result is reported or the dialog that will report it is shown. It
    /// fails only when a step raises an error, with no dialog and no result.
    /// </summary>
    public static Task UpdatePackage(List<string> packageNames, string? resourceUrl = null, string? fallbackUrl = null, IUpdater? updater = null)
    {
        ArgumentNullException.ThrowIfNull(packageNames);
        return new PackageUpdateFlow(updater).Run(packageNames, resourceUrl, fallbackUrl);
    }

    /// <summary>A byte count for the player, by the one rule of <see cref="Tools.GetDisplaySize"/>.</summary>
    public static string GetDisplaySize(float downloadSpeed) => Tools.GetDisplaySize(downloadSpeed);
}
