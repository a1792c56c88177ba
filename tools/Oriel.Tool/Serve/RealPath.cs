namespace Oriel.Tool;

/// <summary>
/// The path a file really has once every symbolic link on the way is followed, as the kernel
/// resolves it. Links are followed one part at a time, so a ".." in a link's target climbs from
/// where the link leads, not from where the link lies: a check on the text of the path alone
/// would be fooled by that.
/// </summary>
internal static class RealPath
{
    /// <summary>The kernel's own limit on links in one lookup (ELOOP).</summary>
    private const int MaxLinks = 40;

    /// <summary>The resolved path of <paramref name="path"/>; null when a part of it does not
    /// exist or the links go round.</summary>
    public static string? Of(string path)
    {
        var full = Path.GetFullPath(path);
        return Below(Path.GetPathRoot(full)!, Parts(full));
    }

    /// <summary>The resolved path of <paramref name="parts"/> below <paramref name="resolved"/>, a
    /// folder whose path is already resolved (so its own parts are not looked at again).</summary>
    public static string? Below(string resolved, IEnumerable<string> parts)
    {
        var current = resolved;
        var pending = new Stack<string>(parts.Reverse());
        var links = 0;
        while (pending.TryPop(out var part))
        {
            if (part == ".")
                continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Combine(current, part);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                if (++links > MaxLinks)
                    return null;
                if (Path.IsPathRooted(target))
                    current = Path.GetPathRoot(target)!;
                foreach (var inner in Parts(target).Reverse())
                    pending.Push(inner);
                continue;
            }

            if (!Path.Exists(next))
                return null;
            current = next;
        }

        return current;
    }

    /// <summary>True when <paramref name="path"/> (resolved) is <paramref name="folder"/> (resolved) or lies under it.</summary>
    public static bool IsInside(string path, string folder)
    {
        var prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path == folder || path.StartsWith(prefix, StringComparison.Ordinal);
    }

    private static IEnumerable<string> Parts(string path) =>
        path.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar).Where(p => p.Length > 0);
}
