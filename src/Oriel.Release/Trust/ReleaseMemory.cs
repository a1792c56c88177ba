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

    private ReleaseMemory(string folder, string package, State state, byte[]? metadata)
    {
        _stateFile = Path.Combine(folder, package + ".json");
        _metadataFile = Path.Combine(folder, package + ".meta");
        Release = state.Release;
        Version = state.Version;
        _versions = state.Versions ?? new Dictionary<string, string>(StringComparer.Ordinal);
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
        try
        {
            var state = File.Exists(stateFile)
                ? JsonSerializer.Deserialize<State>(File.ReadAllBytes(stateFile), TrustJson.Strict) ?? throw new InvalidDataException("it is null")
                : new State(0, null, null);
            if (state.Release < 0 || (state.Release > 0) != TrustNames.IsName(state.Version))
                throw new InvalidDataException("its release and version do not go together");
            return new ReleaseMemory(folder, package, state, File.Exists(metadataFile) ? File.ReadAllBytes(metadataFile) : null);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            warn($"the release state of {package} ('{stateFile}') is damaged ({e.Message}); it is set aside and the player starts over from its first release");
            File.Move(stateFile, stateFile + ".damaged", overwrite: true);
            return new ReleaseMemory(folder, package, new State(0, null, null), null);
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
            TrustFolder.Replace(_stateFile, JsonSerializer.SerializeToUtf8Bytes(new State(Release, Version, _versions), TrustJson.Written));
        if (Metadata is null || !Metadata.AsSpan().SequenceEqual(release.File))
        {
            TrustFolder.Replace(_metadataFile, release.File);
            Metadata = release.File;
        }
    }

    private sealed record State(long Release, string? Version, Dictionary<string, string>? Versions);
}
