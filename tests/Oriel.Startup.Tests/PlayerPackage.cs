namespace Oriel.Startup.Tests;

/// <summary>The player packages, made once per test run by scripts/package-player.sh into a
/// temporary folder, as a release makes them.</summary>
internal sealed class PlayerPackage
{
    /// <summary>The version the packages are stamped with; no build of the work tree has it.</summary>
    public const string Version = "9.8.7";

    /// <summary>What the packaged player's --version prints: the stamped version, and the
    /// commit when the package was made in a git work tree.</summary>
    public static readonly string VersionLine = "^Oriel " + System.Text.RegularExpressions.Regex.Escape(Version) + @"(\+[0-9a-f]{7,40})?\n$";

    private static readonly Lazy<PlayerPackage> Made = new(() => new PlayerPackage());

    private PlayerPackage()
    {
        Folder = Path.Combine(Path.GetTempPath(), "oriel-player-packages-" + Environment.ProcessId);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            if (Directory.Exists(Folder))
                Directory.Delete(Folder, recursive: true);
        };
        var built = Command.Run("bash", [Path.Combine(Root, "scripts", "package-player.sh"), "--out", Folder, "--version", Version], seconds: 30 * 60);
        if (built.ExitCode != 0)
            throw new InvalidOperationException($"scripts/package-player.sh failed ({built.ExitCode}):\n{built.Output}");
        Log = built.Stderr;
    }

    public static PlayerPackage Shared => Made.Value;

    /// <summary>The work tree these tests were built from.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>Where the archives are.</summary>
    public string Folder { get; }

    /// <summary>What the script reported (each platform's size and time).</summary>
    public string Log { get; }

    public string Archive(string rid) => Path.Combine(Folder, $"oriel-player-{Version}-{rid}" + (rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));

    /// <summary>Unpacks the Linux tarball into <paramref name="into"/> as a player would, returns the package's folder.</summary>
    public string UnpackLinux(string into)
    {
        Directory.CreateDirectory(into);
        var unpacked = Command.Run("tar", ["-xzf", Archive("linux-x64"), "-C", into]);
        Assert.True(unpacked.ExitCode == 0, unpacked.Output);
        return Path.Combine(into, $"oriel-player-{Version}-linux-x64");
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Oriel.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("Oriel.slnx not found above " + AppContext.BaseDirectory);
    }
}
