using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>Settings of a package manager. Folders that differ between environments are settings,
/// so tests and tools point them at temporary folders.</summary>
public sealed class PackageManagerOptions
{
    /// <summary>The folder name of built-in packages beside the player's binaries.</summary>
    public const string DefaultBuiltinFolderName = "BuiltinPackages";

    /// <summary>The folder that holds the packages installed with the player, one sub-folder per package.</summary>
    public string BuiltinRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, DefaultBuiltinFolderName);

    /// <summary>The download cache, one sub-folder per package; the data folder's "Packages" unless set.</summary>
    public string? CacheRoot { get; init; }

    /// <summary>Where simulated builds go; the data folder's "Simulated" unless set.</summary>
    public string? SimulateRoot { get; init; }

    /// <summary>For the EditorSimulate mode: the collection rule file of each package.</summary>
    public IReadOnlyDictionary<string, string> SimulateRules { get; init; } = new Dictionary<string, string>();

    /// <summary>Makes the one HTTP client of the manager, which owns and disposes it. The seam for
    /// TLS trust settings and proxies; the default client has no overall time-out, because the
    /// manager's own time-outs run only while no byte arrives.</summary>
    public Func<HttpClient>? HttpClientFactory { get; init; }

    /// <summary>
    /// Checks, in Host mode, every version, manifest and bundle list the servers give against the
    /// publisher's signed metadata before any of it is parsed or used (the player always sets
    /// one). Without it a manifest is checked only against its hash file, which proves nothing
    /// against a hostile server: for tools and benchmarks that build their own packages.
    /// </summary>
    public Oriel.Release.IReleaseVerifier? ReleaseVerifier { get; init; }

    /// <summary>Free bytes on the disk that holds a folder; the seam lets a test report a full disk.</summary>
    public Func<string, long>? FreeSpaceProbe { get; init; }

    /// <summary>Flushes a downloaded file to the disk before it enters the cache; the seam lets a
    /// test see the order of flushes and moves, or a flush fail.</summary>
    internal Action<string>? FlushProbe { get; init; }

    internal string ResolvedCacheRoot => CacheRoot ?? DataFolder.Combine("Packages");

    internal string ResolvedSimulateRoot => SimulateRoot ?? DataFolder.Combine("Simulated");

    internal static long DiskFreeSpace(string folder)
    {
        var full = Path.GetFullPath(folder);
        // DriveInfo takes a drive root on Windows; on Unix any path works and names its mount.
        var drive = OperatingSystem.IsWindows() ? new DriveInfo(Path.GetPathRoot(full)!) : new DriveInfo(full);
        return drive.AvailableFreeSpace;
    }
}
