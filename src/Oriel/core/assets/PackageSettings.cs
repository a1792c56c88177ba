using Oriel.Packages;

namespace Oriel.Core;

/// <summary>The settings <see cref="AssetMgr"/> makes its package manager with (built-in and cache
/// folders, the collection rules of simulated builds). Read once, when AssetMgr is first used,
/// so the host sets them before that.</summary>
public static class PackageSettings
{
    public static PackageManagerOptions Options { get; set; } = new();
}
