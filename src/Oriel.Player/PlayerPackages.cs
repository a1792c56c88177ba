using Oriel.Core;
using Oriel.Packages;

namespace Oriel.Player;

/// <summary>The options the player's package manager is made with, set in this one place.</summary>
internal static class PlayerPackages
{
    /// <summary>Sets them before AssetMgr is first used. Downloads keep the manager's own client,
    /// which trusts the platform's roots only: the extra root of the version check is for the
    /// release service's host alone. <paramref name="verifier"/> checks every downloaded byte
    /// against the publisher's signed metadata. <paramref name="simulateRules"/> (development
    /// mode) names the collection rules each package is built from.</summary>
    public static void Configure(Oriel.Release.IReleaseVerifier? verifier, IReadOnlyDictionary<string, string>? simulateRules = null) =>
        PackageSettings.Options = new PackageManagerOptions
        {
            ReleaseVerifier = verifier,
            SimulateRules = simulateRules ?? new Dictionary<string, string>(),
        };
}
