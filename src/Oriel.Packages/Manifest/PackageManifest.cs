namespace Oriel.Packages;

/// <summary>
/// The manifest of one package version: every asset with its bundle, tags and dependencies, and
/// every bundle with its size and SHA-256. Its JSON form is described on <see cref="ManifestJson"/>.
/// A manifest object is always valid: the constructor checks names, hashes and references.
/// </summary>
public sealed class PackageManifest
{
    public const int CurrentFormat = 1;

    /// <summary>The largest bundle a manifest may list (1 TiB). Larger sizes are damage, and
    /// they would overflow the totals of a downloader and its free-space check.</summary>
    public const long MaxBundleSize = 1L << 40;

    private readonly Dictionary<string, ManifestBundle> _bundles;
    private readonly Dictionary<string, ManifestAsset> _assets;

    public PackageManifest(string package, string version, IReadOnlyList<ManifestBundle> bundles, IReadOnlyList<ManifestAsset> assets)
    {
        Package = package;
        Version = version;
        Bundles = bundles;
        Assets = assets;
        if (!PackageFiles.IsValidName(package))
            throw Invalid($"package name '{package}' is not a valid name");
        if (!PackageFiles.IsValidName(version))
            throw Invalid($"version '{version}' is not a valid name");
        _bundles = new Dictionary<string, ManifestBundle>(StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            if (!PackageFiles.IsSha256Hex(bundle.Sha256) || bundle.Name != PackageFiles.BundleFileName(bundle.Sha256))
                throw Invalid($"bundle '{bundle.Name}' must be named by its SHA-256");
            if (bundle.Size is < BundleFile.PrefixSize or > MaxBundleSize)
                throw Invalid($"bundle '{bundle.Name}' has an impossible size {bundle.Size}");
            if (!_bundles.TryAdd(bundle.Name, bundle))
                throw Invalid($"bundle '{bundle.Name}' is listed twice");
        }

        foreach (var bundle in bundles)
        {
            foreach (var dependency in bundle.Dependencies)
            {
                if (dependency == bundle.Name || !_bundles.ContainsKey(dependency))
                    throw Invalid($"bundle '{bundle.Name}' depends on '{dependency}', which is not another bundle of the manifest");
            }
        }

        _assets = new Dictionary<string, ManifestAsset>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            if (!PackageFiles.IsValidAssetPath(asset.Path))
                throw Invalid($"asset path '{asset.Path}' is not a valid asset path");
            if (!AssetKinds.IsDefined(asset.Kind))
                throw Invalid($"asset '{asset.Path}' has no valid kind");
            if (!_bundles.ContainsKey(asset.Bundle))
                throw Invalid($"asset '{asset.Path}' is in bundle '{asset.Bundle}', which the manifest does not list");
            foreach (var dependency in asset.Dependencies)
            {
                if (!_bundles.ContainsKey(dependency))
                    throw Invalid($"asset '{asset.Path}' depends on bundle '{dependency}', which the manifest does not list");
            }

            if (!_assets.TryAdd(asset.Path, asset))
                throw Invalid($"asset '{asset.Path}' is listed twice");
        }
    }

    public string Package { get; }

    public string Version { get; }

    public IReadOnlyList<ManifestBundle> Bundles { get; }

    public IReadOnlyList<ManifestAsset> Assets { get; }

    /// <summary>The SHA-256 (hex) and length of the bytes this manifest was read from; null for one built in memory.</summary>
    internal string? ContentSha256 { get; set; }

    internal long ContentLength { get; set; }

    public ManifestAsset? FindAsset(string path) => _assets.GetValueOrDefault(path);

    public ManifestBundle? FindBundle(string name) => _bundles.GetValueOrDefault(name);

    /// <summary>The bundles a load of the asset reads: its own, its dependencies and theirs.</summary>
    public IReadOnlyList<ManifestBundle> BundlesOf(ManifestAsset asset)
    {
        var found = new List<ManifestBundle>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Close(asset.Bundle, found, seen);
        foreach (var dependency in asset.Dependencies)
            Close(dependency, found, seen);
        return found;
    }

    /// <summary>Every bundle that holds an asset with one of the tags, or carries one of them,
    /// with the bundles those depend on; in manifest order.</summary>
    public IReadOnlyList<ManifestBundle> BundlesForTags(IEnumerable<string> tags)
    {
        var wanted = new HashSet<string>(tags, StringComparer.Ordinal);
        var found = new List<ManifestBundle>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in Bundles)
        {
            if (bundle.Tags.Any(wanted.Contains))
                Close(bundle.Name, found, seen);
        }

        foreach (var asset in Assets)
        {
            if (asset.Tags.Any(wanted.Contains))
            {
                Close(asset.Bundle, found, seen);
                foreach (var dependency in asset.Dependencies)
                    Close(dependency, found, seen);
            }
        }

        var order = Bundles.Select((b, i) => (b.Name, i)).ToDictionary(p => p.Name, p => p.i, StringComparer.Ordinal);
        found.Sort((a, b) => order[a.Name].CompareTo(order[b.Name]));
        return found;
    }

    /// <summary>The manifest's JSON bytes.</summary>
    public byte[] ToJson() => ManifestJson.Write(this);

    /// <summary>Reads and checks a manifest. Fails with <see cref="InvalidDataException"/> naming
    /// <paramref name="source"/> when the text is not a valid manifest.</summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> json, string source) => ManifestJson.Read(json, source);

    private void Close(string name, List<ManifestBundle> found, HashSet<string> seen)
    {
        // Iterative, so a long dependency chain cannot overflow the stack; cycles end at "seen".
        var pending = new Stack<string>();
        pending.Push(name);
        while (pending.Count > 0)
        {
            var next = pending.Pop();
            if (!seen.Add(next))
                continue;
            var bundle = _bundles[next];
            found.Add(bundle);
            foreach (var dependency in bundle.Dependencies)
                pending.Push(dependency);
        }
    }

    private static ArgumentException Invalid(string why) => new($"invalid manifest: {why}");
}
