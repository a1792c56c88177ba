using System.CommandLine;
using Oriel.Packages;

namespace Oriel.Tool;

/// <summary>
/// pack --rules FILE --root DIR --out DIR [--version V] [--assets DIR] [--quiet]: the <c>build</c>
/// command after copying a game's asset folder (--assets, e.g. game/Assets) into ROOT/Assets, so that
/// the game's sources and the module that <c>module</c> wrote into ROOT are packed together
/// while the game's folder stays free of build output. Files already in ROOT that the asset
/// folder does not have (the module) stay; start from an empty ROOT so no stale file is packed.
/// A symbolic link in the asset folder is refused before anything is copied (see
/// <see cref="AssetFiles"/>); hidden files are not copied, as they are not packed.
/// </summary>
public static class PackCommand
{
    public static Command Create(ToolConsole console)
    {
        var rules = ToolOptions.Required("--rules", "FILE", "The collection rule file of the package.");
        var root = ToolOptions.Required("--root", "DIR", "The asset root that is packed: the module's output (see 'module') plus the copied assets.");
        var output = ToolOptions.Required("--out", "DIR", "The folder of the package's versions; bundles already there are kept.");
        var version = ToolOptions.Optional("--version", "V", "The package version: letters, digits, '.', '_' and '-' (default: the UTC time).");
        var assets = ToolOptions.Optional("--assets", "DIR", "The game's asset folder, copied into ROOT/Assets before the build.");
        var quiet = ToolOptions.Quiet();
        var command = new Command("pack", "Copies a game's assets beside its encrypted module and builds them into a package version.")
        {
            rules, root, output, version, assets, quiet,
        };
        command.SetAction(parsed => Run(parsed.GetValue(rules)!, parsed.GetValue(root)!, parsed.GetValue(output)!, parsed.GetValue(version), parsed.GetValue(assets), console, parsed.GetValue(quiet)));
        return command;
    }

    public static int Run(string rules, string root, string outFolder, string? version, string? assets, ToolConsole console, bool quiet)
    {
        // Before the copy, so a bad version leaves ROOT as it was.
        if (version is not null && !PackageFiles.IsValidName(version))
            throw new UsageException($"'{Printable.Of(version)}' is not a package version: letters, digits, '.', '_' and '-', at most 64");
        if (assets is not null)
        {
            if (!Directory.Exists(assets))
                throw new UsageException($"asset folder '{assets}' not found");
            var target = Path.Combine(root, "Assets");
            var files = AssetFiles.List(assets);
            using (var progress = console.Progress("copy", quiet))
            {
                progress.Start(files.Count, files.Sum(file => new FileInfo(Path.Combine(assets, file)).Length));
                foreach (var file in files)
                {
                    var copy = Path.Combine(target, file);
                    Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                    File.Copy(Path.Combine(assets, file), copy, overwrite: true);
                    progress.Add(new FileInfo(copy).Length);
                    progress.FileDone();
                }
            }

            console.Output.WriteLine($"copied {files.Count} asset files from {assets} into {target}");
        }

        return BuildCommand.Run(rules, outFolder, version, root, console, quiet);
    }
}
