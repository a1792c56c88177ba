using System.Security.Cryptography;
using System.Text;
using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>
/// Builds a package version from asset folders and collection rules: bundle files named by
/// their content hash, the manifest, its hash file and, last, the version file. Building into
/// the folder of an earlier version adds the new version beside it and writes only the bundles
/// whose content changed; published manifests are never overwritten with other content.
/// </summary>
public static class PackageBuilder
{
    public static BuildReport Build(CollectionRules rules, string version, string outputFolder)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var root = rules.Root ?? throw new ArgumentException("the collection rules name no asset root", nameof(rules));
        if (!PackageFiles.IsValidName(rules.Package))
            throw new ArgumentException($"package name '{rules.Package}' must be letters, digits, '.', '_' or '-'");
        if (!PackageFiles.IsValidName(version))
            throw new ArgumentException($"version '{version}' must be letters, digits, '.', '_' or '-'");
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"asset root '{root}' not found");
        CheckGroups(rules.Groups);

        var built = BuildBundles(rules.Groups, Path.GetFullPath(root));
        var manifest = MakeManifest(rules, version, built);
        return Write(manifest, built, outputFolder);
    }

    private static void CheckGroups(IReadOnlyList<CollectionGroup> groups)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in groups)
        {
            if (string.IsNullOrWhiteSpace(group.Name) || !names.Add(group.Name))
                throw new ArgumentException($"group name '{group.Name}' is empty or given twice");
            if (group.Tags.Any(string.IsNullOrWhiteSpace))
                throw new ArgumentException($"group '{group.Name}' has an empty tag");
        }

        foreach (var group in groups)
        {
            foreach (var dependency in group.Dependencies)
            {
                if (dependency == group.Name || !names.Contains(dependency))
                    throw new ArgumentException($"group '{group.Name}' depends on '{dependency}', which is not another group");
            }
        }
    }

    private static List<BuiltBundle> BuildBundles(IReadOnlyList<CollectionGroup> groups, string root)
    {
        var claimedBy = new Dictionary<string, string>(StringComparer.Ordinal);
        var bundles = new List<BuiltBundle>();
        foreach (var group in groups)
        {
            var files = new List<ArchiveInput>();
            foreach (var folder in group.Folders)
            {
                var relative = folder.Trim('/');
                PackageFiles.CheckAssetPath(relative);
                var full = Path.Combine(root, relative);
                AssetFiles.CheckNoLinks(root, relative);
                if (!Directory.Exists(full))
                    throw new DirectoryNotFoundException($"folder '{folder}' of group '{group.Name}' not found under '{root}'");
                if (relative.Split('/').Any(part => part.StartsWith('.')))
                    continue; // a hidden folder (editor and version-control state)
                foreach (var inFolder in AssetFiles.List(full))
                {
                    var path = relative + "/" + inFolder;
                    if (!claimedBy.TryAdd(path, group.Name))
                        throw new ArgumentException($"'{path}' is collected by group '{claimedBy[path]}' and by group '{group.Name}'; an asset lives in one bundle");
                    files.Add(new ArchiveInput(path, AssetKinds.FromPath(path), File.ReadAllBytes(Path.Combine(full, inFolder))));
                }
            }

            if (files.Count == 0)
                throw new ArgumentException($"group '{group.Name}' collects no files");
            var sets = group.PerFile ? files.Select(f => new[] { f }).ToList() : [files.ToArray()];
            foreach (var set in sets)
            {
                var bytes = BundleFile.Compose(BundleArchiveWriter.Write(set));
                var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
                bundles.Add(new BuiltBundle(group, PackageFiles.BundleFileName(sha), sha, bytes, set));
            }
        }

        return bundles;
    }

    private static PackageManifest MakeManifest(CollectionRules rules, string version, List<BuiltBundle> built)
    {
        var byGroup = built.GroupBy(b => b.Group.Name).ToDictionary(g => g.Key, g => g.Select(b => b.Name).ToArray(), StringComparer.Ordinal);
        string[] DependenciesOf(CollectionGroup group) =>
            group.Dependencies.SelectMany(d => byGroup[d]).Distinct().ToArray();

        var bundles = built
            .Select(b => new ManifestBundle(b.Name, b.Bytes.Length, b.Sha256, b.Group.Tags.ToArray(), DependenciesOf(b.Group)))
            .ToList();
        var probe = new PackageManifest(rules.Package, version, bundles, []);
        var assets = new List<ManifestAsset>();
        foreach (var bundle in built)
        {
            // An asset lists every further bundle it needs, so a loader need not walk the graph.
            var needs = probe.BundlesOf(new ManifestAsset("x", AssetKind.Raw, bundle.Name, [], []))
                .Select(b => b.Name).Where(n => n != bundle.Name).ToArray();
            foreach (var input in bundle.Inputs)
                assets.Add(new ManifestAsset(input.Path, input.Kind, bundle.Name, bundle.Group.Tags.ToArray(), needs));
        }

        assets.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return new PackageManifest(rules.Package, version, bundles, assets);
    }

    private static BuildReport Write(PackageManifest manifest, List<BuiltBundle> built, string outputFolder)
    {
        var output = Path.GetFullPath(outputFolder);
        Directory.CreateDirectory(output);
        var manifestBytes = manifest.ToJson();
        var manifestFile = Path.Combine(output, PackageFiles.ManifestFileName(manifest.Package, manifest.Version));
        if (File.Exists(manifestFile) && !File.ReadAllBytes(manifestFile).AsSpan().SequenceEqual(manifestBytes))
            throw new InvalidOperationException($"version '{manifest.Version}' of package '{manifest.Package}' is already in '{output}' with other content; a published version never changes, so build a new version");

        var written = new List<string>();
        var reused = new List<string>();
        foreach (var bundle in built)
        {
            var file = Path.Combine(output, bundle.Name);
            if (File.Exists(file) && new FileInfo(file).Length == bundle.Bytes.Length && HashOf(file) == bundle.Sha256)
            {
                reused.Add(bundle.Name);
                continue;
            }

            AtomicFile.WriteAllBytes(file, bundle.Bytes);
            written.Add(bundle.Name);
        }

        AtomicFile.WriteAllBytes(manifestFile, manifestBytes);
        AtomicFile.WriteAllText(Path.Combine(output, PackageFiles.ManifestHashFileName(manifest.Package, manifest.Version)), Convert.ToHexStringLower(SHA256.HashData(manifestBytes)));
        // Last, so a client that reads the new version finds everything it names already there.
        AtomicFile.WriteAllBytes(Path.Combine(output, PackageFiles.VersionFileName(manifest.Package)), Encoding.UTF8.GetBytes(manifest.Version));
        return new BuildReport(manifest, output, written, reused);
    }

    private static string HashOf(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    private sealed record BuiltBundle(CollectionGroup Group, string Name, string Sha256, byte[] Bytes, ArchiveInput[] Inputs);
}
