namespace Oriel.Packages;

/// <summary>
/// The files of an asset folder that go into a package. Symbolic links are refused, file or
/// folder, wherever they are in the tree: a link can bring a file from anywhere on the machine
/// into a bundle that is then published, and a release must hold only what lies in the folder.
/// Hidden names (starting with ".": editor and version-control state) are left out.
/// </summary>
public static class AssetFiles
{
    private static readonly EnumerationOptions OneLevel = new() { RecurseSubdirectories = false, AttributesToSkip = 0, IgnoreInaccessible = false };

    /// <summary>Every file under <paramref name="folder"/>, as '/'-separated paths relative to it
    /// in ordinal order (so a bundle's content does not depend on the file system's order).
    /// Throws <see cref="InvalidDataException"/> naming the first link, or a name that is not
    /// a valid asset path, found.</summary>
    public static IReadOnlyList<string> List(string folder)
    {
        var found = new List<string>();
        Walk(new DirectoryInfo(folder), "", found);
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>Throws when a part of <paramref name="relative"/> below <paramref name="root"/> is a
    /// symbolic link: the folders a rule names must lie in the tree too.</summary>
    public static void CheckNoLinks(string root, string relative)
    {
        var path = root;
        foreach (var part in relative.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            path = Path.Combine(path, part);
            if (new DirectoryInfo(path).LinkTarget is { } target)
                throw LinkError(Path.GetRelativePath(root, path).Replace('\\', '/'), target, root);
        }
    }

    private static void Walk(DirectoryInfo folder, string prefix, List<string> found)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos("*", OneLevel))
        {
            if (entry.Name.StartsWith('.'))
                continue;
            var relative = prefix + entry.Name;
            if (entry.LinkTarget is { } target)
                throw LinkError(relative, target, folder.FullName);
            if (!PackageFiles.IsValidAssetPath(relative))
                throw new InvalidDataException($"'{relative}' under '{folder.FullName}' is not a valid asset path (no '\\', ':' or control characters)");
            if (entry is DirectoryInfo inner)
                Walk(inner, relative + "/", found);
            else
                found.Add(relative);
        }
    }

    private static InvalidDataException LinkError(string relative, string target, string where) =>
        new($"'{relative}' (in '{where}') is a symbolic link to '{target}'; links are not packed, since they can bring in files from outside the asset folder: put the file itself there");
}
