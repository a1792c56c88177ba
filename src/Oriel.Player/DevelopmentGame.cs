using System.Runtime.Loader;
using Oriel.Core;
using Oriel.Engine;
using Oriel.Packages;

namespace Oriel.Player;

/// <summary>
/// The development loop without packing: the package "Main" is built on the fly from the game's
/// own folder (the package manager's EditorSimulate mode), and the module's assembly is loaded
/// before the first scene, so the entry takes it as it is. The folder is copied into the data
/// folder first, with the built module in the code folder its rules name: development mode
/// never reads that file, but the rules want the folder filled.
/// </summary>
internal static class DevelopmentGame
{
    /// <summary>Copies the game, loads its module and gives the collection rules the package
    /// manager builds "Main" from (see <see cref="PlayerPackages.Configure"/>).</summary>
    public static IReadOnlyDictionary<string, string> Prepare(string gameDir, string moduleFile)
    {
        var rules = Path.Combine(gameDir, "package-rules.json");
        if (!File.Exists(rules))
            throw new FileNotFoundException($"--game: {gameDir} has no package-rules.json");
        if (!File.Exists(moduleFile))
            throw new FileNotFoundException($"--module: {moduleFile} does not exist");
        if (AppSetting.GetAppConfig().HotUpdateModel != PlayMode.EditorSimulate)
            throw new InvalidOperationException("--game and --module need a configuration record (--config) whose HotUpdateModel is EditorSimulate");

        var copy = DataFolder.Combine("development-game");
        if (Directory.Exists(copy))
            Directory.Delete(copy, recursive: true);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(gameDir, "Assets"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(gameDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var code = Path.Combine(copy, AppPackage.HotUpdatePath, "DLL");
        Directory.CreateDirectory(code);
        File.Copy(moduleFile, Path.Combine(code, InitOriel.ModuleName + ".dll.bytes"));
        File.Copy(rules, Path.Combine(copy, "package-rules.json"));

        Application.IsDevelopment = true;
        AssemblyLoadContext.Default.LoadFromAssemblyPath(moduleFile);
        Log.Info($"development mode: the game from {gameDir}, the module {moduleFile}");
        return new Dictionary<string, string> { [AppPackage.MainPackage] = Path.Combine(copy, "package-rules.json") };
    }
}
