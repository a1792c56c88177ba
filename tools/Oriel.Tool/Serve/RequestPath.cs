namespace Oriel.Tool;

/// <summary>Maps a request target to a file under the served folder. Repeated slashes are
/// accepted (as nginx does); "." and ".." parts, backslashes and drive names are refused, so
/// nothing outside the folder can be named.</summary>
public static class RequestPath
{
    public static bool TryResolve(string root, string target, out string file)
    {
        file = "";
        var path = target;
        if (Uri.TryCreate(target, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https")
            path = absolute.AbsolutePath;
        var cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0)
            path = path[..cut];
        if (!path.StartsWith('/'))
            return false;
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(path);
        }
        catch (UriFormatException)
        {
            return false;
        }

        if (decoded.Contains('\\') || decoded.Contains(':') || decoded.Any(char.IsControl))
            return false;
        var parts = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p is "." or ".."))
            return false;
        var full = Path.GetFullPath(Path.Combine([root, .. parts]));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return false;
        file = full;
        return true;
    }
}
