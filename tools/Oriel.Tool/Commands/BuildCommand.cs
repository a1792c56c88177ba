/*
 * Declares the build command's options and runs the package build behind them. Create binds the
 * parsed options to Run, which loads the rules, settles the asset root and version, hands the work
 * to PackageBuilder and prints a summary. Run takes plain values rather than a parse result, so
 * PackCommand calls it directly after copying assets.
 */
using System.CommandLine;
using Oriel.Packages;

namespace Oriel.Tool;

/// <summary>build --rules FILE --out DIR [--version V] [--root DIR] [--quiet]: writes a package version.</summary>
public static class BuildCommand
{
    public static Command Create(ToolConsole console)
    {
        var rules = ToolOptions.Required("--rules", "FILE", "The collection rule file: the package's name, its asset root and the groups of assets that make its bundles.");
        var output = ToolOptions.Required("--out", "DIR", "The folder of the package's versions; bundles already there are kept, not written again.");
        var version = ToolOptions.Optional("--version", "V", "The version to build: letters, digits, '.', '_' and '-' (default: the UTC time, yyyyMMdd-HHmmss).");
        var root = ToolOptions.Optional("--root", "DIR", "The folder asset paths are relative to, instead of the rule file's \"root\".");
        var quiet = ToolOptions.Quiet();
        var command = new Command("build", "Builds a package version from asset folders: bundle files named by their content hash, the manifest, its hash and, last, the version file.")
        {
            rules, output, version, root, quiet,
        };
        // The two "!" rely on --rules and --out being required options; version and root may be
        // null, and Run picks what applies then.
        command.SetAction(parsed => Run(parsed.GetValue(rules)!, parsed.GetValue(output)!, parsed.GetValue(version), parsed.GetValue(root), console, parsed.GetValue(quiet)));
        return command;
    }

    public static int Run(string rulesFile, string outFolder, string? version, string? root, ToolConsole console, bool quiet)
    {
        var rules = CollectionRules.Load(rulesFile);
        // The override is made absolute against the current directory, not the rule file's folder.
        // The with expression changes a copy, leaving the other rules as loaded.
        if (root is not null)
            rules = rules with { Root = Path.GetFullPath(root) };
        // A time stamp sorts and never repeats, which is what a default version needs.
        version ??= DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        BuildReport report;
        // The braces end the progress display before the summary is written, and also when the
        // build throws.
        using (var progress = console.Progress("build", quiet))
            report = PackageBuilder.Build(rules, version, outFolder, progress);
        console.Output.WriteLine($"built {report.Manifest.Package} {report.Manifest.Version} in {report.OutputFolder}: {report.Manifest.Assets.Count} assets, {report.WrittenBundles.Count} bundles written, {report.ReusedBundles.Count} unchanged");
        return 0;
    }
}
