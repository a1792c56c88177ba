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
        w.WriteString("type", Type);
        w.WriteString("package", Package);
        w.WriteString("version", Version);
        w.WriteNumber("release", Release);
        w.WriteString("expires", TrustJson.Time(Expires));
        w.WriteNumber("root", RootVersion);
        w.WritePropertyName("metadata");
        Metadata.Write(w);
    });

    public static CurrentStatement Parse(byte[] payload, string what)
    {
        var root = TrustJson.Object(payload, Type, what, "type", "package", "version", "release", "expires", "root", "metadata");
        return new CurrentStatement(
            TrustJson.Name(root, "package", what),
            TrustJson.Name(root, "version", what),
            TrustJson.Number(root, "release", what, 1, long.MaxValue),
            TrustJson.When(root, "expires", what),
            (int)TrustJson.Number(root, "root", what, 1, int.MaxValue),
            SignedFile.Read(root.GetProperty("metadata"), what + " (the metadata)"));
    }
}
