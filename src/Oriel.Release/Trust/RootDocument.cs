namespace Oriel.Release;

/// <summary>
/// The root of trust: which keys may sign the next root document (<see cref="Roots"/>) and which
/// may sign package metadata and current-version statements (<see cref="Releases"/>). Root N+1 is
/// accepted only when the root keys of root N and its own root keys both sign it, so a release
/// key (or the root key itself) is replaced without shipping a new player. Served in every
/// package folder as <c>root/&lt;version&gt;.json</c>.
/// </summary>
public sealed record RootDocument(int Version, DateTimeOffset Expires, KeySet Roots, KeySet Releases)
{
    public const string Type = "oriel.root";

    /// <summary>The largest root document a player reads.</summary>
    public const long MaxBytes = 64 * 1024;

    public byte[] ToPayload() => TrustJson.Write(w =>
    {
        w.WriteString("type", Type);
        w.WriteNumber("version", Version);
        w.WriteString("expires", TrustJson.Time(Expires));
        w.WritePropertyName("roots");
        Roots.Write(w);
        w.WritePropertyName("releases");
        Releases.Write(w);
    });

    public static RootDocument Parse(byte[] payload, string what)
    {
        var root = TrustJson.Object(payload, Type, what, "type", "version", "expires", "roots", "releases");
        return new RootDocument(
            (int)TrustJson.Number(root, "version", what, 1, int.MaxValue),
            TrustJson.When(root, "expires", what),
            KeySet.Read(root.GetProperty("roots"), what + " (root keys)"),
            KeySet.Read(root.GetProperty("releases"), what + " (release keys)"));
    }

    /// <summary>The document in <paramref name="envelope"/> when its own root keys sign it (as the
    /// first root, built into the player, must); else <see cref="ReleaseRefusedException"/>.</summary>
    public static RootDocument SelfSigned(SignedEnvelope envelope, string what)
    {
        if (envelope.Type != Type)
            throw new ReleaseRefusedException($"{what} is a {envelope.Type} document, not a root document");
        // The keys come from the unverified payload here; the signature then proves that whoever
        // holds them made this document, which is all a first root can prove.
        var claimed = Parse(envelope.UnverifiedPayload, what);
        var payload = envelope.PayloadSignedBy(claimed.Roots.Keys, claimed.Roots.Threshold, out _)
            ?? throw new ReleaseRefusedException($"{what} is not signed by its own root keys");
        return Parse(payload, what);
    }

    /// <summary>Root <see cref="Version"/> + 1 from <paramref name="envelope"/>, when this root's keys
    /// and the new root's own keys both sign it; else <see cref="ReleaseRefusedException"/>.</summary>
    public RootDocument Next(SignedEnvelope envelope, string what)
    {
        if (envelope.Type != Type)
            throw new ReleaseRefusedException($"{what} is a {envelope.Type} document, not a root document");
        var payload = envelope.PayloadSignedBy(Roots.Keys, Roots.Threshold, out _)
            ?? throw new ReleaseRefusedException($"{what} is not signed by the root keys of root {Version} ({Roots})");
        var next = Parse(payload, what);
        if (next.Version != Version + 1)
            throw new ReleaseRefusedException($"{what} is root {next.Version}, not root {Version + 1}");
        if (envelope.PayloadSignedBy(next.Roots.Keys, next.Roots.Threshold, out _) is null)
            throw new ReleaseRefusedException($"{what} is not signed by its own root keys ({next.Roots})");
        return next;
    }
}
