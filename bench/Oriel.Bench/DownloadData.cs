using System.Text.Json;
using Oriel.Packages;

namespace Oriel.Bench;

/// <summary>
/// The published packages the download benchmarks fetch, built once with the package builder
/// into a folder under the system's temporary folder and reused by every benchmark process:
/// "Files" (200 assets of 1 MiB, one bundle each), "Big" (one asset of 256 MiB) and "Update"
/// (20 assets of 1 MiB in version 1, then version 2 with one of them changed; version 1 also
/// stays published alone under target "V1"). Contents are
/// random, so nothing compresses. A process that had to build them says so, because the build
/// raises its memory high-water mark.
/// </summary>
public static class DownloadData
{
    public const string Target = "Android";
    public const int FileCount = 200;
    public const int FileBytes = 1 << 20;
    public const int BigBytes = 256 << 20;
    public const int UpdateCount = 20;

    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "oriel-download-bench-1");

    public static string Site => Path.Combine(Root, "site");

    public static string Published(string package) => Path.Combine(Site, Target, package);

    /// <summary>True when this process built the data (it was not on disk yet).</summary>
    public static bool BuiltHere { get; private set; }

    public static void Ensure()
    {
        var ready = Path.Combine(Root, "ready");
        if (File.Exists(ready))
            return;
        BuiltHere = true;
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
        var random = new Random(7);
        var buffer = new byte[FileBytes];
        for (var i = 0; i < FileCount; i++)
        {
            random.NextBytes(buffer);
            Write($"Files/Assets/Data/f{i:D3}.bin", buffer);
        }

        Build("Files", "1");
        var big = Path.Combine(Root, "src", "Big/Assets/Data/big.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(big)!);
        using (var file = File.Create(big))
        {
            for (var written = 0; written < BigBytes; written += FileBytes)
            {
                random.NextBytes(buffer);
                file.Write(buffer);
            }
        }

        Build("Big", "1");
        for (var i = 0; i < UpdateCount; i++)
        {
            random.NextBytes(buffer);
            Write($"Update/Assets/Data/u{i:D2}.bin", buffer);
        }

        Build("Update", "1");
        // Version 1 stays published on its own under "V1", to fill a cache with it.
        var v1 = Path.Combine(Site, "V1", "Update");
        Directory.CreateDirectory(v1);
        foreach (var file in Directory.GetFiles(Published("Update")))
            File.Copy(file, Path.Combine(v1, Path.GetFileName(file)));
        random.NextBytes(buffer);
        Write("Update/Assets/Data/u07.bin", buffer);
        Build("Update", "2");
        File.WriteAllText(ready, "");
    }

    /// <summary>The bundle files of a package's version, as published.</summary>
    public static IReadOnlyList<ManifestBundle> Bundles(string package, string version) =>
        PackageManifest.Parse(File.ReadAllBytes(Path.Combine(Published(package), $"{package}_{version}.json")), package).Bundles;

    private static void Write(string relative, byte[] content)
    {
        var path = Path.Combine(Root, "src", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    private static void Build(string package, string version)
    {
        var rules = Path.Combine(Root, "src", package, "rules.json");
        File.WriteAllText(rules, JsonSerializer.Serialize(new
        {
            package,
            root = ".",
            groups = new[] { new { name = "data", folders = new[] { "Assets/Data" }, tags = new[] { package }, perFile = true } },
        }));
        PackageBuilder.Build(CollectionRules.Load(rules), version, Published(package));
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
