/*
 * Walks up from the test binaries to the folder holding Oriel.slnx, once per process; running out
 * of parents throws.
 */
namespace Oriel.Tool.Tests;

/// <summary>The checkout the tests were built from.</summary>
internal static class Repository
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Oriel.slnx")))
            dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("no Oriel.slnx above the test's folder");
        return dir;
    }
}
