namespace Oriel.Release;

/// <summary>Package metadata whose signature, expiry and release number have been checked: the
/// files it names are the only ones of its version that may be used.</summary>
public sealed record VerifiedRelease(PackageMetadata Metadata, int RootVersion, IReadOnlyList<string> SignedBy)
{
    /// <summary>The metadata file as it was read, kept by the player so the next launch need not fetch it.</summary>
    internal byte[] File { get; init; } = [];

    public string Version => Metadata.Version;

    public override string ToString() =>
        $"{Metadata.Package} {Metadata.Version} (release {Metadata.Release}, signed by {string.Join(", ", SignedBy.Select(k => "key " + k[..12]))} under root {RootVersion})";
}
