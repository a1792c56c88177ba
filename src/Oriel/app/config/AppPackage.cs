/// <summary>The package vocabulary: the main package's name, the root of hot-update paths, the
/// details of packages and tags, and the rewrite of a main-package path for another package.</summary>
public static class AppPackage
{
    /// <summary>Package or tag name → its details. One entry at first ("Main"); the game module may add more.</summary>
    public static Dictionary<string, Details> PackageDetails = new(StringComparer.Ordinal)
    {
        ["Main"] = new Details { isTagFrom = "", dependentTag = new List<string>() },
    };

    public static string MainPackage => "Main";

    /// <summary>Root of the hot-update content, without a slash at the end.</summary>
    public static string HotUpdatePath => "Assets/HotUpdateResources/" + MainPackage;

    /// <summary>Rewrites every whole path segment "Main" of <paramref name="path"/> to
    /// <paramref name="pachage"/>; none or empty leaves the path as it is.</summary>
    public static void CheckPackage(ref string path, string? pachage)
    {
        if (string.IsNullOrEmpty(pachage))
            return;
        path = path.Replace("/" + MainPackage + "/", "/" + pachage + "/", StringComparison.Ordinal);
    }

    /// <summary>What a package or tag name stands for.</summary>
    public sealed class Details
    {
        /// <summary>When not empty, the name is a tag of the package named here, and lookups use that package.</summary>
        public string isTagFrom = "";

        /// <summary>Further tags the update fetches together with this name.</summary>
        public List<string> dependentTag = new();
    }
}
