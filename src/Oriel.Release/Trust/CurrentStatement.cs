namespace Oriel.Release;

/// <summary>
/// The signed, short-lived word of which version of a package is current: its version, release
/// number and metadata file (size and SHA-256). Served as <c>&lt;Package&gt;.current</c> beside the
/// version file, never cached, and signed again on a schedule (<c>Oriel.Tool sign</c>) well before
/// it expires: a mirror that keeps serving an old one is found out when it expires.
/// </summary>
public sealed record CurrentStatement(
    string Package,
    string Version,
    long Release,
    DateTimeOffset Expires,
    int RootVersion,
    SignedFile Metadata)
{
    public const string Type = "oriel.current";

    public const long MaxBytes = 64 * 1024;

    public static string FileName(string package) => package + ".current";

    public byte[] ToPayload() => TrustJson.Write(w =>
    {
        TrustJson.WriteRelease(w, Type, Package, Version, Release, Expires, RootVersion);
        w.WritePropertyName("metadata");
        Metadata.Write(w);
    });

    public static CurrentStatement Parse(byte[] payload, string what)
    {
        var root = TrustJson.Object(payload, Type, what, "type", "package", "version", "release", "expires", "root", "metadata");
        var (package, version, release, expires, rootVersion) = TrustJson.ReadRelease(root, what);
        return new CurrentStatement(package, version, release, expires, rootVersion, SignedFile.Read(root.GetProperty("metadata"), what + " (the metadata)"));
    }
}
