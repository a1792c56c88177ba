using System.Text.Json;
using Oriel.Packages;
using Oriel.Tool;

namespace Oriel.Startup.Tests;

/// <summary>
/// Ships versions of the sample game in game/ onto a <see cref="StartupWorld"/>'s resource site
/// as a game developer does: Oriel.Tool module (built with -p:Version), pack with an asset
/// folder, publish into www/hotupdate/pluv/0/Main (the test channel, resource version 0).
/// </summary>
internal sealed class GameRelease(StartupWorld world)
{
    public const string SitePath = "hotupdate/pluv/0";

    public static string Repository => RepositoryRoot.Folder;

    public static string Project => Path.Combine(Repository, "game", "A_ZEFA.HotFix", "A_ZEFA.HotFix.csproj");

    public static string Rules => Path.Combine(Repository, "game", "package-rules.json");

    public static string Assets => Path.Combine(Repository, "game", "Assets");

    /// <summary>The site folder clients read the package from.</summary>
    public string Published => world.Temp.Combine("www", SitePath, "Main");

    /// <summary>A copy of the game's asset folder to change for a version; returns its path.</summary>
    public string CopyAssets(string name)
    {
        var copy = world.Temp.Combine(name, "Assets");
        CopyFolder(Assets, copy);
        return copy;
    }

    /// <summary>Copies a folder's files into <paramref name="to"/>, replacing those there.</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>The asset root a version was packed from: its module and its assets.</summary>
    public string Root(string version) => world.Temp.Combine("game-root-" + version);

    /// <summary>Builds the module as <paramref name="version"/> (or takes the module of the version
    /// <paramref name="moduleOf"/>, to save a build), packs it with <paramref name="assets"/> as that
    /// package version and publishes it; returns what publish printed.</summary>
    public string Publish(string version, string assets, string? moduleOf = null)
    {
        if (!File.Exists(Project) || !File.Exists(Rules))
            throw new InvalidOperationException($"the sample game is not in {Path.Combine(Repository, "game")} ({Path.GetFileName(Project)} and {Path.GetFileName(Rules)})");
        var keyConfig = world.Temp.Combine("game-key.json");
        File.WriteAllText(keyConfig, JsonSerializer.Serialize(new { DLL_Key = StartupWorld.DefaultKey }));
        var root = Root(version);
        var build = world.Temp.Combine("game-build", "Main");
        if (moduleOf is null)
            Tool("module", "--project", Project, "--out", root, "--version", version, "--config", keyConfig);
        else
            CopyFolder(Path.Combine(Root(moduleOf), "Assets", "HotUpdateResources", "Main", "DLL"), Path.Combine(root, "Assets", "HotUpdateResources", "Main", "DLL"));
        Tool("pack", "--rules", Rules, "--assets", assets, "--root", root, "--out", build, "--version", version);
        return world.Publish(build, version, SitePath + "/Main");
    }

    /// <summary>The bundle file names on the site.</summary>
    public HashSet<string> PublishedBundles() =>
        Directory.GetFiles(Published, "*" + PackageFiles.BundleExtension).Select(f => Path.GetFileName(f)).ToHashSet(StringComparer.Ordinal);

    public PackageManifest Manifest(string version) =>
        PackageManifest.Parse(File.ReadAllBytes(Path.Combine(Published, PackageFiles.ManifestFileName("Main", version))), version);

    private static string Tool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(args, output, error);
        if (code != 0)
            throw new InvalidOperationException($"Oriel.Tool {args[0]} failed ({code}): {error}{output}");
        return output.ToString();
    }
}
