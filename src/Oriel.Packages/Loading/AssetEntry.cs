namespace Oriel.Packages;

/// <summary>A loaded (or loading) asset of a package and how many handles keep it. Main thread.</summary>
internal sealed class AssetEntry(ManifestAsset asset)
{
    public ManifestAsset Asset { get; } = asset;

    public object? Object { get; set; }

    /// <summary>True while an asynchronous read is under way.</summary>
    public bool Loading { get; set; }

    /// <summary>Handles waiting for the asynchronous read.</summary>
    public List<AssetLoadHandle> Waiters { get; } = new();

    public int References { get; set; }

    public (string Bundle, string Path) Key => (Asset.Bundle, Asset.Path);
}
