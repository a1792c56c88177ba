namespace Oriel.Tool;

/// <summary>
/// The path parts of a request target as the client sent it. Kestrel removes "." and ".." from
/// the path it hands on, which would turn "/../secret" into "/secret" and hide that the request
/// tried to leave the folder; so the raw target is read here and such a request refused.
/// </summary>
internal static class RequestTarget
{
    /// <summary>The decoded parts of the target's path, repeated slashes dropped (as nginx does).
    /// False for "." or ".." parts, backslashes, colons and control characters, and for a target
    /// that names no file.</summary>
    public static bool TryParts(string raw, out string[] parts)
    {
        parts = [];
        var path = raw;
        if (!path.StartsWith('/'))
        {
            // The absolute form, "http://host/path".
            var scheme = path.IndexOf("://", StringComparison.Ordinal);
            if (scheme < 0)
                return false;
            var slash = path.IndexOf('/', scheme + 3);
            path = slash < 0 ? "/" : path[slash..];
        }

        var cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0)
            path = path[..cut];
        var decoded = Uri.UnescapeDataString(path);
        if (decoded.Contains('\\') || decoded.Contains(':') || decoded.Any(char.IsControl))
            return false;
        parts = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length > 0 && !parts.Any(p => p is "." or "..");
    }
}
