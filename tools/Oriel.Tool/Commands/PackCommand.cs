using Oriel.Packages;

namespace Oriel.Tool;

/// <summary>
/// pack --rules FILE --root DIR --out DIR [--version V] [--assets DIR]: the <c>build</c> command
/// after copying a game's asset folder (--assets, e.g. game/Assets) into ROOT/Assets, so that
/// the game's sources and the module that <c>module</c> wrote into ROOT are packed together
/// while the game's folder stays free of build output. Files already in ROOT that the asset
/// folder does not have (the module) stay; start from an empty ROOT so no stale file is packed.
/// A symbolic link in the asset folder is refused before anything is copied (see
/// <see cref="AssetFiles"/>); hidden files are not copied, as they are not packed.
/// </summary>
public static class PackCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        var options = new Arguments(args, "rules", "root", "out", "version", "assets");
        var root = options.Required("root");
        var version = options.Optional("version");
        // Before the copy, so a bad version leaves ROOT as it was.
        if (version is not null && !PackageFiles.IsValidName(version))
            throw new UsageException($"'{Printable.Of(version)}' is not a package version: letters, digits, '.', '_' and '-', at most 64");
        var build = new List<string> { "--rules", options.Required("rules"), "--root", root, "--out", options.Required("out") };
        if (options.Optional("assets") is { } assets)
        {
            if (!Directory.Exists(assets))
                throw new UsageException($"asset folder '{assets}' not found");
            var target = Path.Combine(root, "Assets");
            var files = AssetFiles.List(assets);
            foreach (var file in files)
            {
                var copy = Path.Combine(target, file);
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(Path.Combine(assets, file), copy, overwrite: true);
            }

            output.WriteLine($"copied {files.Count} asset files from {assets} into {target}");
        }

        if (version is not null)
            build.AddRange(["--version", version]);
        return BuildCommand.Run([.. build], output);
    }
}
