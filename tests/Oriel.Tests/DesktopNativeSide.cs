using System.Runtime.CompilerServices;
using Oriel.Player;

namespace Oriel.Tests;

/// <summary>The start-up layer runs here over the player's desktop native side, registered
/// before any test as the player registers it before its first scene.</summary>
internal static class DesktopNativeSide
{
    [ModuleInitializer]
    internal static void Register() => DesktopNatives.RegisterAll();
}
