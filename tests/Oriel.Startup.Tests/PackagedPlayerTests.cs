/*
 * Takes the archives made by PlayerPackage and tests them as a downloader would receive them. The
 * Linux tarball is unpacked and its player really runs, once for its version and once through a
 * whole start-up in a StartupWorld. The Windows and macOS archives are only read into memory,
 * where header bytes stand in for running them. Expected resources come from the test's own output
 * folder, compared as sorted lines of path and SHA-256, so a missing, extra or altered file fails
 * alike. PlayerPackage.Shared builds the packages on first use, and later tests reuse them.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Oriel.Startup.Tests;

/// <summary>The packages players download: what the Linux one holds, that its player runs the
/// start-up with no .NET on the machine, and what the cross-published ones hold.</summary>
public sealed class PackagedPlayerTests
{
    [Fact]
    public void The_linux_package_holds_the_player_its_resources_font_icons_and_a_valid_desktop_entry()
    {
        using var temp = new TempFolder();
        var package = PlayerPackage.Shared.UnpackLinux(temp.Path);
        var player = Path.Combine(package, "Oriel.Player");

        // The executable bit has to survive both packing and tar's extraction, so it is read from
        // the unpacked files.
        foreach (var file in new[] { "Oriel.Player", "libraylib.so", "install.sh", "uninstall.sh" })
            Assert.True(File.GetUnixFileMode(Path.Combine(package, file)).HasFlag(UnixFileMode.UserExecute), $"{file} is not executable");
        foreach (var file in new[] { "Fonts/NotoSansSC-Regular.ttf", "Fonts/LICENSE-NotoSansSC.txt", "README.txt" })
            Assert.True(File.Exists(Path.Combine(package, file)), $"the package has no {file}");

        // Whatever the built player carries in its resources travels with it, file for file.
        foreach (var folder in new[] { "Resources", "BuiltinPackages" })
            Assert.Equal(Listing(Path.Combine(AppContext.BaseDirectory, folder)), Listing(Path.Combine(package, folder)));
        // Listing gives an empty array for a missing folder, so the comparison above would also
        // pass with nothing on either side. Resources must therefore hold something, while
        // BuiltinPackages may be absent from both.
        Assert.NotEmpty(Listing(Path.Combine(package, "Resources")));

        foreach (var size in new[] { 48, 128, 256 })
            Assert.Equal((size, size), PngSize(Path.Combine(package, "icons", $"oriel-{size}.png")));

        var entry = Path.Combine(package, "oriel.desktop");
        var validated = Command.Run("desktop-file-validate", [entry]);
        // The validator can exit with 0 and still print warnings or hints, so its output has to be
        // empty too.
        Assert.True(validated.ExitCode == 0 && validated.Output.Length == 0, validated.Output);
        var lines = File.ReadAllLines(entry);
        Assert.Contains("MimeType=x-scheme-handler/oriel;", lines);
        Assert.Contains("Exec=oriel --url %u", lines);
        Assert.Contains("Icon=oriel", lines);

        // Nothing names this machine's work tree, and the player loads only system libraries.
        var root = Encoding.UTF8.GetBytes(PlayerPackage.Root);
        // The search runs over raw bytes, so a path embedded in a binary is found as well as one
        // in a text file.
        var naming = Directory.GetFiles(package, "*", SearchOption.AllDirectories)
            .Where(f => File.ReadAllBytes(f).AsSpan().IndexOf(root) >= 0)
            .Select(f => Path.GetRelativePath(package, f));
        Assert.Empty(naming);
        var libraries = Command.Run("ldd", [player]);
        Assert.True(libraries.ExitCode == 0, libraries.Output);
        // Only lines with an arrow name a resolved library: "libc.so.6 => /lib/..." passes, and
        // "=> not found" fails the pattern. The loader and the kernel's virtual library have no
        // arrow and are skipped.
        foreach (var line in libraries.Stdout.Split('\n').Where(l => l.Contains("=>", StringComparison.Ordinal)))
            Assert.Matches(@"=> /(usr/)?lib", line);

        var version = Command.Run(player, ["--version"]);
        Assert.True(version.ExitCode == 0, version.Output);
        Assert.Matches(PlayerPackage.VersionLine, version.Stdout);
    }

    [Fact]
    public async Task The_packaged_player_reaches_the_module_entry_with_its_own_record_and_no_dotnet_on_the_machine()
    {
        await using var world = new StartupWorld();
        var package = PlayerPackage.Shared.UnpackLinux(world.Temp.Combine("package"));
        world.PublishMain("hotupdate/pluv/0/Main");
        world.PlayerExecutable = Path.Combine(package, "Oriel.Player");
        world.BuiltInConfig = true;
        // The studio's root goes into the package's resources, where the shipped player reads it.
        var builtInRoot = Path.Combine(package, "Resources", "Trust", "root.json");
        Directory.CreateDirectory(Path.GetDirectoryName(builtInRoot)!);
        // Overwriting lets the test's root replace one already in the package.
        File.Copy(world.TrustRoot!, builtInRoot, overwrite: true);
        // Cleared only after the copy, which takes its source path from this property.
        world.TrustRoot = null;

        // A PATH with no dotnet on it, and none of the SDK's variables.
        var noTools = world.Temp.Combine("empty-bin");
        Directory.CreateDirectory(noTools);
        world.PlayerEnvironment["PATH"] = noTools;
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>().Where(n => n.StartsWith("DOTNET_", StringComparison.Ordinal)))
            world.PlayerEnvironment[name] = null;
        // The loop above covers only names set in the test process, so this one is added whether
        // or not it was set there.
        world.PlayerEnvironment["DOTNET_ROOT"] = null;

        using var player = world.Launch(channel: 0, flags: "--exit-after-entry");

        Assert.True(player.WaitForExit() == 0, player.Output);
        Assert.True(player.IndexOf($"Oriel player {PlayerPackage.Version}") >= 0, player.Output);
        Assert.True(player.IndexOf("font " + Path.Combine(package, "Fonts", "NotoSansSC-Regular.ttf")) >= 0, player.Output);
        Assert.DoesNotContain(player.Lines, l => l.Contains("configuration record from", StringComparison.Ordinal));
        Assert.True(player.IndexOf("A_ZEFA.HotFix test module: InitGame ran") >= 0, player.Output);
    }

    /// <summary>Platform, its executable, the header bytes that make it one of that platform, Raylib's library.</summary>
    [Theory]
    [InlineData("win-x64", "Oriel.Player.exe", "PE AMD64 GUI", "raylib.dll")]
    [InlineData("osx-arm64", "Oriel.Player", "Mach-O ARM64 executable", "libraylib.dylib")]
    public void The_cross_published_players_are_executables_of_their_platform_with_the_same_files(string rid, string executable, string kind, string raylib)
    {
        var archive = PlayerPackage.Shared.Archive(rid);
        var top = $"oriel-player-{PlayerPackage.Version}-{rid}/";
        // Both readers return contents keyed by the full entry name, so each lookup below must
        // start with the archive's top folder.
        var files = rid.StartsWith("win", StringComparison.Ordinal) ? ZipFiles(archive) : TarFiles(archive);

        Assert.Equal(kind, Kind(files[top + executable]));
        foreach (var file in new[] { raylib, "Fonts/NotoSansSC-Regular.ttf", "Fonts/LICENSE-NotoSansSC.txt" })
            Assert.True(files.ContainsKey(top + file), $"{rid} has no {file}");
        // Cutting the prefix gives the same form as Listing. For win-x64, top has 27 characters
        // and "Resources/" 10, so 37 are dropped and "AppConfig.json" plus its hash remains.
        var resources = files.Where(f => f.Key.StartsWith(top + "Resources/", StringComparison.Ordinal))
            .Select(f => f.Key[(top.Length + "Resources/".Length)..] + " " + Convert.ToHexString(SHA256.HashData(f.Value)));
        Assert.Equal(Listing(Path.Combine(AppContext.BaseDirectory, "Resources")), resources.Order(StringComparer.Ordinal).ToArray());
    }

    /// <summary>Every file under <paramref name="folder"/> as "relative/path SHA256", sorted; none when it does not exist.</summary>
    private static string[] Listing(string folder) =>
        !Directory.Exists(folder)
            ? []
            : Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/') + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))))
                .Order(StringComparer.Ordinal)
                .ToArray();

    private static (int Width, int Height) PngSize(string file)
    {
        var bytes = File.ReadAllBytes(file);
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), $"{file} is not a PNG");
        // After the 8-byte signature come the first chunk's length and type, 4 bytes each, so the
        // width is at 16 and the height at 20, both big-endian.
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    /// <summary>What an executable's header says it is.</summary>
    private static string Kind(byte[] file)
    {
        if (file[0] == 'M' && file[1] == 'Z')
        {
            // The field at 0x3C holds the offset of the PE signature, which varies between files,
            // so the other reads are relative to it.
            var pe = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(0x3C));
            var machine = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 4));
            // The optional header starts 24 bytes in, after the 4-byte signature and the 20-byte
            // file header. Subsystem is at 68 within it, in 32-bit and 64-bit images alike.
            var subsystem = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 24 + 68));
            return $"PE {(machine == 0x8664 ? "AMD64" : machine.ToString("X4"))} {subsystem switch { 2 => "GUI", 3 => "console", _ => subsystem.ToString() }}";
        }

        // This is the magic of a thin 64-bit Mach-O read as little-endian. A universal binary
        // begins with another value and would come out as "unknown".
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) == 0xFEEDFACF)
        {
            // 0x0100000C is the ARM type, 12, combined with the 64-bit flag 0x01000000. The file
            // type is at 12 because the CPU subtype fills the 4 bytes between.
            var cpu = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4));
            var type = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
            return $"Mach-O {(cpu == 0x0100000C ? "ARM64" : cpu.ToString("X8"))} {(type == 2 ? "executable" : type.ToString())}";
        }

        return "unknown";
    }

    private static Dictionary<string, byte[]> ZipFiles(string archive)
    {
        using var zip = ZipFile.OpenRead(archive);
        // Folder entries end in a slash and are dropped. ToDictionary throws if two entries share
        // a name.
        return zip.Entries.Where(e => !e.FullName.EndsWith('/')).ToDictionary(e => e.FullName, e =>
        {
            // Contents are copied out because an entry's stream is unusable once the archive is
            // closed.
            using var stream = e.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        });
    }

    private static Dictionary<string, byte[]> TarFiles(string archive)
    {
        var files = new Dictionary<string, byte[]>();
        // Disposing the gzip stream also closes the file stream under it.
        using var gzip = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            // Folders, links and entries without a data stream are passed over, so the result
            // holds only regular files with content.
            if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile) || entry.DataStream is null)
                continue;
            using var copy = new MemoryStream();
            // Each entry is copied before the next is requested, since the gzip stream only moves
            // forward.
            entry.DataStream.CopyTo(copy);
            files[entry.Name] = copy.ToArray();
        }

        return files;
    }
}
