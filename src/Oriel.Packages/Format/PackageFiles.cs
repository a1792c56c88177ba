namespace Oriel.Packages;

/// <summary>
/// Names of the files of a package version and the rules for the texts that go into them.
/// Versions and package names become parts of file names and addresses, so they are kept to
/// letters, digits, '.', '_' and '-'.
/// </summary>
public static class PackageFiles
{
    public const string BundleExtension = ".bundle";

    /// <summary>The file that names the current version; the only file of a package that changes.</summary>
    public static string VersionFileName(string package) => package + ".version";

    public static string ManifestFileName(string package, string version) => $"{package}_{version}.json";

    /// <summary>Holds the SHA-256 (hex) of the manifest, so a client can check the manifest it fetched.</summary>
    public static string ManifestHashFileName(string package, string version) => $"{package}_{version}.hash";

    /// <summary>A bundle file is named by the SHA-256 of its whole content.</summary>
    public static string BundleFileName(string sha256Hex) => sha256Hex + BundleExtension;

    public static bool IsValidName(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 64 || !char.IsAsciiLetterOrDigit(text[0]))
            return false;
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '_' or '-'))
                return false;
        }

        return true;
    }

    public static bool IsSha256Hex(string? text) =>
        text is { Length: 64 } && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>Asset paths are relative, '/'-separated, without empty, "." or ".." parts.</summary>
    public static bool IsValidAssetPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Any(char.IsControl))
            return false;
        foreach (var part in path.Split('/'))
        {
            if (part is "" or "." or "..")
                return false;
        }

        return !Path.IsPathRooted(path) && !path.Contains(':');
    }

    public static void CheckAssetPath(string path)
    {
        if (!IsValidAssetPath(path))
            throw new ArgumentException($"asset path '{path}' must be relative and '/'-separated, without empty, '.' or '..' parts");
    }
}
