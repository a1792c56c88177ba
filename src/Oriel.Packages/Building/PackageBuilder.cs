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
    /// <summary>Builds the version; <paramref name="progress"/>, when given, hears what will be
    /// packed once every rule is checked, then each piece as it is written.</summary>
    public static BuildReport Build(CollectionRules rules, string version, string outputFolder, IBuildProgress? progress = null)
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

        var sets = Collect(rules.Groups, Path.GetFullPath(root));
        progress?.Collected(sets.Sum(s => s.Set.Length), sets.Sum(s => s.Set.Sum(input => input.Length)));
        var output = Path.GetFullPath(outputFolder);
        Directory.CreateDirectory(output);
        var built = new List<BuiltBundle>();
        try
        {
            BuildBundles(sets, output, built, progress);
            return Write(MakeManifest(rules, version, built), built, output);
        }
        finally
        {
            foreach (var bundle in built)
                DeleteQuietly(bundle.TempFile);
        }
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

    /// <summary>The asset sets of every bundle, each asset a file read only when its bundle is
    /// written; every rule is checked before anything is written.</summary>
    private static List<(CollectionGroup Group, ArchiveInput[] Set)> Collect(IReadOnlyList<CollectionGroup> groups, string root)
    {
        var claimedBy = new Dictionary<string, string>(StringComparer.Ordinal);
        var bundles = new List<(CollectionGroup, ArchiveInput[])>();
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
                    files.Add(ArchiveInput.FromFile(path, AssetKinds.FromPath(path), Path.Combine(full, inFolder)));
                }
            }

            if (files.Count == 0)
                throw new ArgumentException($"group '{group.Name}' collects no files");
            var sets = group.PerFile ? files.Select(f => new[] { f }).ToList() : [files.ToArray()];
            bundles.AddRange(sets.Select(set => (group, set)));
        }

        return bundles;
    }

    /// <summary>Writes each bundle into a hidden file of the output folder (servers and
    /// publishers skip hidden names), several at once; every one is in <paramref name="bundles"/>
    /// before its file exists, so that a failure leaves nothing behind.</summary>
    private static void BuildBundles(List<(CollectionGroup Group, ArchiveInput[] Set)> sets, string output, List<BuiltBundle> bundles, IBuildProgress? progress)
    {
        bundles.AddRange(sets.Select(s => new BuiltBundle(s.Group, Path.Combine(output, $".{Guid.NewGuid():N}{PackageFiles.BundleExtension}.tmp"), s.Set)));
        try
        {
            Parallel.ForEach(bundles, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(Environment.ProcessorCount, 8) }, bundle =>
            {
                using var stream = new FileStream(bundle.TempFile, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1);
                bundle.Sha256 = BundleFile.Write(stream, bundle.Inputs, progress);
                bundle.Size = stream.Length;
                stream.Flush(flushToDisk: true);
            });
        }
        catch (AggregateException e)
        {
            // The first cause, as a sequential build would have thrown it.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
    }

    private static PackageManifest MakeManifest(CollectionRules rules, string version, List<BuiltBundle> built)
    {
        var byGroup = built.GroupBy(b => b.Group.Name).ToDictionary(g => g.Key, g => g.Select(b => b.Name).ToArray(), StringComparer.Ordinal);
        string[] DependenciesOf(CollectionGroup group) =>
            group.Dependencies.SelectMany(d => byGroup[d]).Distinct().ToArray();

        var bundles = built
            .Select(b => new ManifestBundle(b.Name, b.Size, b.Sha256, b.Group.Tags.ToArray(), DependenciesOf(b.Group)))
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

    private static BuildReport Write(PackageManifest manifest, List<BuiltBundle> built, string output)
    {
        var manifestBytes = manifest.ToJson();
        var manifestFile = Path.Combine(output, PackageFiles.ManifestFileName(manifest.Package, manifest.Version));
        if (File.Exists(manifestFile) && !File.ReadAllBytes(manifestFile).AsSpan().SequenceEqual(manifestBytes))
            throw new InvalidOperationException($"version '{manifest.Version}' of package '{manifest.Package}' is already in '{output}' with other content; a published version never changes, so build a new version");

        var written = new List<string>();
        var reused = new List<string>();
        foreach (var bundle in built)
        {
            var file = Path.Combine(output, bundle.Name);
            if (File.Exists(file) && new FileInfo(file).Length == bundle.Size && HashOf(file) == bundle.Sha256)
            {
                reused.Add(bundle.Name);
                continue;
            }

            File.Move(bundle.TempFile, file, overwrite: true);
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

    private static void DeleteQuietly(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException e)
        {
            // Hidden and uniquely named, so it is never served nor read as a bundle.
            Log.Warning($"package build: could not remove the temporary file '{file}': {e.Message}");
        }
    }

    /// <summary>A bundle written to its temporary file; its name is known once it is hashed.</summary>
    private sealed class BuiltBundle(CollectionGroup group, string tempFile, ArchiveInput[] inputs)
    {
        public CollectionGroup Group { get; } = group;

        public string TempFile { get; } = tempFile;

        public ArchiveInput[] Inputs { get; } = inputs;

        public string Sha256 { get; set; } = "";

        public long Size { get; set; }

        public string Name => PackageFiles.BundleFileName(Sha256);
    }
}
