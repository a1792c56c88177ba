using System.Reflection;

namespace Oriel.Player;

/// <summary>What --version prints: the product name and the informational version the build
/// stamped on the player (the package script sets the version; the SDK adds the commit).</summary>
internal static class PlayerVersion
{
    public static string Text
    {
        get
        {
            var assembly = typeof(PlayerVersion).Assembly;
            var product = assembly.GetCustomAttribute<AssemblyProductAttribute>()?.Product ?? assembly.GetName().Name;
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString(3);
            return $"{product} {version}";
        }
    }
}
