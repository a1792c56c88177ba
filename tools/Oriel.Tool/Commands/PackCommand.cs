namespace Oriel.Tool;

/// <summary>
/// pack --rules FILE --root DIR --out DIR [--version V] [--assets DIR]: the <c>build</c> command
/// after copying a game's asset folder (--assets, e.g. game/Assets) into ROOT/Assets, so that
/// the game's sources and the module that <c>module</c> wrote into ROOT are packed together
/// while the game's folder stays free of build output. Files already in ROOT that the asset
/// folder does not have (the module) stay; start from an empty ROOT so no stale file is packed.
/// </summary>
public static class PackCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        var options = new Arguments(args, "rules", "root", "out", "version", "assets");
        var root = options.Required("root");
        if (options.Optional("assets") is { } assets)
        {
            if (!Directory.Exists(assets))
                throw new UsageException($"asset folder '{assets}' not found");
            var copied = CopyTree(assets, Path.Combine(root, "Assets"));
            output.WriteLine($"copied {copied} asset files from {assets} into {Path.Combine(root, "Assets")}");
        }

        var build = new List<string> { "--rules", options.Required("rules"), "--root", root, "--out", options.Required("out") };
        if (options.Optional("version") is { } version)
            build.AddRange(["--version", version]);
        return BuildCommand.Run([.. build], output);
    }

    private static int CopyTree(string from, string to)
    {
        var count = 0;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            count++;
        }

        return count;
    }
}
