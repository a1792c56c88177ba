namespace Oriel.Packages;

/// <summary>What a package knows of a location. <see cref="Error"/> is empty when the location is
/// an asset of the active manifest; otherwise it says why not and the other members are empty.</summary>
public sealed record AssetInfoRecord(string Location, string Error, AssetKind? Kind, Type? AssetType, string Bundle, IReadOnlyList<string> Tags)
{
    public bool IsValid => string.IsNullOrEmpty(Error);
}
