using System.Text.Json;

namespace Oriel.Release;

/// <summary>
/// What the player keeps of one package's releases, in its trust folder: the highest release it
/// accepted and that release's version, the manifest SHA-256 of every version text it accepted,
/// and the metadata file of the release in use (so an up-to-date launch reads only the current
/// statement). Files 0600. A damaged state file is set aside with a warning: the player then
/// remembers nothing of that package, as on its first launch, rather than refusing forever.
/// </summary>
internal sealed class ReleaseMemory
{
    private readonly string _stateFile;
    private readonly string _metadataFile;
    private readonly Dictionary<string, string> _versions;

    private ReleaseMemory(string folder, string package, long release, string? version, Dictionary<string, string> versions, byte[]? metadata)
    {
        _stateFile = Path.Combine(folder, package + ".json");
        _metadataFile = Path.Combine(folder, package + ".meta");
        Release = release;
        Version = version;
        _versions = versions;
        Metadata = metadata;
    }

    /// <summary>The highest release accepted; 0 before the first.</summary>
    public long Release { get; private set; }

    /// <summary>The version of <see cref="Release"/>.</summary>
    public string? Version { get; private set; }

    /// <summary>The metadata file of the release in use, or null.</summary>
    public byte[]? Metadata { get; private set; }

    public string? ManifestOf(string version) => _versions.GetValueOrDefault(version);

    public static ReleaseMemory Load(string folder, string package, Action<string> warn)
    {
        var stateFile = Path.Combine(folder, package + ".json");
        var metadataFile = Path.Combine(folder, package + ".meta");
        var versions = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(stateFile))
            return new ReleaseMemory(folder, package, 0, null, versions, null);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(stateFile));
            var state = document.RootElement;
            TrustJson.Only(state, stateFile, "release", "version", "versions");
            var release = TrustJson.Number(state, "release", stateFile, 1, long.MaxValue);
            var version = TrustJson.Name(state, "version", stateFile);
            var known = state.GetProperty("versions");
            if (known.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("its versions are no JSON object");
            foreach (var entry in known.EnumerateObject())
            {
                if (!TrustNames.IsName(entry.Name) || entry.Value.GetString() is not { } sha || !TrustNames.IsSha256(sha))
                    throw new InvalidDataException($"it names version '{entry.Name}' without a manifest SHA-256");
                versions[entry.Name] = sha;
            }

            return new ReleaseMemory(folder, package, release, version, versions, File.Exists(metadataFile) ? File.ReadAllBytes(metadataFile) : null);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            warn($"the release state of {package} ('{stateFile}') is damaged ({e.Message}); it is set aside and the player starts over from its first release");
            File.Move(stateFile, stateFile + ".damaged", overwrite: true);
            return new ReleaseMemory(folder, package, 0, null, new Dictionary<string, string>(StringComparer.Ordinal), null);
        }
    }

    /// <summary>Records an accepted release; writes only what changed, so an up-to-date launch writes nothing.</summary>
    public void Record(VerifiedRelease release)
    {
        var meta = release.Metadata;
        var changed = false;
        if (meta.Release > Release)
        {
            (Release, Version) = (meta.Release, meta.Version);
            changed = true;
        }

        if (!_versions.TryGetValue(meta.Version, out var known) || known != meta.Manifest.Sha256)
        {
            _versions[meta.Version] = meta.Manifest.Sha256;
            changed = true;
        }

        if (changed)
        {
            TrustFolder.Replace(_stateFile, TrustJson.Write(w =>
            {
                w.WriteNumber("release", Release);
                w.WriteString("version", Version);
                w.WriteStartObject("versions");
                foreach (var (version, sha) in _versions)
                    w.WriteString(version, sha);
                w.WriteEndObject();
            }));
        }

        if (Metadata is null || !Metadata.AsSpan().SequenceEqual(release.File))
        {
            TrustFolder.Replace(_metadataFile, release.File);
            Metadata = release.File;
        }
    }
}
