using System.Security.Cryptography;
using System.Text;

namespace Oriel.Startup.Tests;

/// <summary>The Linux package's install.sh and uninstall.sh, for a user whose home and XDG
/// folders are temporary folders.</summary>
public sealed class PackageInstallTests
{
    private const string OtherHandler = "text/html=browser.desktop";

    /// <summary>Name of the home folder (quoting must survive its space, quote and '$'); whether
    /// the XDG variables name folders outside it (else their defaults under HOME); whether the
    /// user had things before (another program's handler, the data of an earlier player);
    /// whether to purge the player's data.</summary>
    [Theory]
    [InlineData("home", true, true, false)]
    [InlineData("a player's $HOME", false, true, true)]
    [InlineData("new", false, false, false)]
    public void Install_registers_the_scheme_and_uninstall_takes_back_all_it_added(string homeName, bool xdgVariables, bool earlier, bool purge)
    {
        using var temp = new TempFolder();
        var package = PlayerPackage.Shared.UnpackLinux(temp.Combine("download"));
        var user = temp.Combine("user");
        var home = Path.Combine(user, homeName);
        var environment = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin", ["LANG"] = "C.UTF-8" };
        var (data, config, bin) = (Path.Combine(home, ".local", "share"), Path.Combine(home, ".config"), Path.Combine(home, ".local", "bin"));
        if (xdgVariables)
        {
            (data, config, bin) = (Path.Combine(user, "xdg-data"), Path.Combine(user, "xdg-config"), Path.Combine(user, "xdg-bin"));
            environment["XDG_DATA_HOME"] = data;
            environment["XDG_CONFIG_HOME"] = config;
            environment["XDG_BIN_HOME"] = bin;
            environment["XDG_STATE_HOME"] = Path.Combine(user, "xdg-state");
        }

        // Another program's choice of handler must outlive the uninstall; what an earlier
        // player wrote in its data folder is the player's, and stays unless purged.
        Directory.CreateDirectory(home);
        var dataFolder = Path.Combine(data, "Oriel");
        if (earlier)
        {
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, "mimeapps.list"), $"[Default Applications]\n{OtherHandler}\n");
            Directory.CreateDirectory(dataFolder);
            File.WriteAllText(Path.Combine(dataFolder, "player.log"), "a log line\n");
        }

        var before = Snapshot(user);

        // A second install replaces the first.
        for (var round = 0; round < 2; round++)
        {
            var installed = Command.Run(Path.Combine(package, "install.sh"), [], environment);
            Assert.True(installed.ExitCode == 0, installed.Output);
        }

        var program = Path.Combine(data, "oriel-player", "Oriel.Player");
        var version = Command.Run(Path.Combine(bin, "oriel"), ["--version"], environment);
        Assert.True(version.ExitCode == 0, version.Output);
        Assert.Matches(PlayerPackage.VersionLine, version.Stdout);
        Assert.True(File.Exists(Path.Combine(data, "oriel-player", "Resources", "AppConfig.json")));

        var entry = Path.Combine(data, "applications", "oriel.desktop");
        var validated = Command.Run("desktop-file-validate", [entry]);
        Assert.True(validated.ExitCode == 0 && validated.Output.Length == 0, validated.Output);
        Assert.Equal([program, "--url", "%u"], ExecArguments(File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))));
        foreach (var size in new[] { 48, 128, 256 })
            Assert.Equal(File.ReadAllBytes(Path.Combine(package, "icons", $"oriel-{size}.png")), File.ReadAllBytes(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "oriel.png")));

        // xdg-utils reads the first word of Exec without undoing its quotes, so xdg-mime finds
        // the handler only where the path needed none; mimeapps.list is what it reads.
        if (!program.Any(c => c is ' ' or '\'' or '$'))
        {
            var query = Command.Run("xdg-mime", ["query", "default", "x-scheme-handler/oriel"], environment);
            Assert.Equal("oriel.desktop", query.Stdout.Trim());
        }

        var choices = File.ReadAllLines(Path.Combine(config, "mimeapps.list"));
        Assert.Single(choices, "x-scheme-handler/oriel=oriel.desktop");
        Assert.Equal(earlier, choices.Contains(OtherHandler));
        Assert.Contains("x-scheme-handler/oriel=oriel.desktop;", File.ReadAllLines(Path.Combine(data, "applications", "mimeinfo.cache")));

        var uninstalled = Command.Run(Path.Combine(data, "oriel-player", "uninstall.sh"), purge ? ["--purge"] : [], environment);
        Assert.True(uninstalled.ExitCode == 0, uninstalled.Output);

        var purged = Path.GetRelativePath(user, dataFolder) + "/";
        Assert.Equal(purge ? before.Where(p => !p.StartsWith(purged, StringComparison.Ordinal)) : before, Snapshot(user));
        Assert.Equal("", Command.Run("xdg-mime", ["query", "default", "x-scheme-handler/oriel"], environment).Stdout.Trim());
    }

    /// <summary>Every folder and file under <paramref name="root"/>, files with their content's hash.</summary>
    private static string[] Snapshot(string root) =>
        Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p) + (File.Exists(p) ? " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p))) : "/"))
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>The arguments of a desktop entry's Exec line, read as the
    /// desktop entry format says: the value's own escapes first, then quoting.</summary>
    private static List<string> ExecArguments(string line)
    {
        var value = line["Exec=".Length..].Replace(@"\\", @"\");
        var args = new List<string>();
        var current = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (quoted && c == '\\' && i + 1 < value.Length)
                current.Append(value[++i]);
            else if (c == '"')
                quoted = !quoted;
            else if (c == ' ' && !quoted)
                Flush();
            else
                current.Append(c);
        }

        Flush();
        return args;

        void Flush()
        {
            if (current.Length > 0)
                args.Add(current.ToString());
            current.Clear();
        }
    }
}
