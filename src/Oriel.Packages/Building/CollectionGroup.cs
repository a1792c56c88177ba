namespace Oriel.Packages;

/// <summary>One rule of a collection: the folders (relative to the asset root) whose files go
/// into one bundle, or into one bundle per file when <see cref="PerFile"/> is set, with the
/// tags of those assets and the groups whose bundles they need.</summary>
public sealed record CollectionGroup(
    string Name,
    IReadOnlyList<string> Folders,
    IReadOnlyList<string> Tags,
    IReadOnlyList<string> Dependencies,
    bool PerFile = false);
