namespace Oriel.Packages;

/// <summary>What a build wrote: the manifest, and which bundle files were new and which were
/// already in the output folder (unchanged content keeps its hash name).</summary>
public sealed record BuildReport(PackageManifest Manifest, string OutputFolder, IReadOnlyList<string> WrittenBundles, IReadOnlyList<string> ReusedBundles);
