namespace Oriel.TestSupport;

/// <summary>The checkout that holds the running tests or benchmarks, found from their build
/// output, so that no machine path is written down.</summary>
internal static class RepositoryRoot
{
    private static string? _folder;

    /// <summary>The nearest folder above the running binaries that holds Oriel.slnx.</summary>
    public static string Folder => _folder ??= Find();

    public static string Combine(params string[] parts) => Path.Combine([Folder, .. parts]);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Oriel.slnx")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException("the repository root (Oriel.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
