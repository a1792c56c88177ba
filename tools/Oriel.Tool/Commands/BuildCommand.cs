using Oriel.Packages;

namespace Oriel.Tool;

/// <summary>build --rules FILE --out DIR [--version V] [--root DIR]: writes a package version.</summary>
public static class BuildCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        var options = new Arguments(args, "rules", "out", "version", "root");
        var rules = CollectionRules.Load(options.Required("rules"));
        if (options.Optional("root") is { } root)
            rules = rules with { Root = Path.GetFullPath(root) };
        // A time stamp sorts and never repeats, which is what a default version needs.
        var version = options.Optional("version") ?? DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var report = PackageBuilder.Build(rules, version, options.Required("out"));
        output.WriteLine($"built {report.Manifest.Package} {report.Manifest.Version} in {report.OutputFolder}: {report.Manifest.Assets.Count} assets, {report.WrittenBundles.Count} bundles written, {report.ReusedBundles.Count} unchanged");
        return 0;
    }
}
