/*
 * Runs the sample game end to end: a class fixture compiles the module with a separate `dotnet
 * build`, then tests encrypt, pack and publish it to a local resource site and start the player as
 * its own process. A launch test calls Publish before LaunchGame, then judges the run by its exit
 * code, its log lines and the files left in the data folder. Launches that name the same data
 * folder share its save, key and package cache, which is how the tests carry state from one run to
 * the next. The level tests start no player and call the compiled module through reflection
 * instead.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Oriel.Tool;

namespace Oriel.Startup.Tests;

/// <summary>
/// The sample game (game/A_ZEFA.HotFix) through the whole start-up: built apart, encrypted,
/// signed and packed with its own rules, played headless by its self-play mode.
/// </summary>
public sealed partial class GameModuleTests(GameModuleBuild build) : IClassFixture<GameModuleBuild>, IAsyncLifetime
{
    /// <summary>
    /// Folder below www where Publish puts the package and where the self-play test looks for the
    /// manifest. It has to stay in step with the channel and resource version that LaunchGame
    /// writes into the player's configuration.
    /// </summary>
    private const string Site = "hotupdate/pluv/0/Main";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so saves and published
    /// versions do not carry over between cases, while the fixture's compiled module is shared.
    /// </summary>
    private readonly StartupWorld _world = new();
    private readonly string _module = build.Folder;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _world.DisposeAsync();

    [Fact]
    public void Every_shipped_level_reads_with_the_game_rules()
    {
        var assets = RepositoryRoot.Combine("game", "Assets", "HotUpdateResources", "Main");
        var files = Directory.GetFiles(Path.Combine(assets, "Levels"), "*.json").Concat(Directory.GetFiles(Path.Combine(assets, "Bonus", "Levels"), "*.json")).ToList();
        // The fixed count covers both folders together, so a level that was lost or not found
        // fails here instead of leaving the loop with less to check. Adding a level means raising
        // it.
        Assert.Equal(4, files.Count);
        foreach (var file in files)
        {
            // A level that breaks a rule throws here. The test project has no compile-time
            // reference to the level type, hence the property lookup by name.
            var level = build.ParseLevel(File.ReadAllText(file));
            Assert.True((int)level.GetType().GetProperty("Rows")!.GetValue(level)! > 0, file);
        }
    }

    /// <summary>
    /// Each case breaks one rule and is otherwise plausible: a brick letter missing from the
    /// palette, a wall whose only brick has zero hits, a row that is too long, a ball speed of 40,
    /// and the reserved '.' used as a palette letter.
    /// </summary>
    [Theory]
    [InlineData("""{"ballSpeed":400,"palette":{"r":{"color":"#FF0000"}},"rows":["rx"]}""", "does not define")]
    [InlineData("""{"ballSpeed":400,"palette":{"s":{"color":"#888888","hits":0}},"rows":["ss"]}""", "at least one breakable")]
    [InlineData("""{"ballSpeed":400,"palette":{"r":{"color":"#FF0000"}},"rows":["rrrrrrrrrrr"]}""", "at most 10")]
    [InlineData("""{"ballSpeed":40,"palette":{"r":{"color":"#FF0000"}},"rows":["r"]}""", "outside")]
    [InlineData("""{"ballSpeed":400,"palette":{".":{"color":"#FF0000"}},"rows":["."]}""", "one character other than")]
    public void A_broken_level_is_refused_with_its_reason(string json, string reason)
    {
        // Assert.Throws accepts this exact exception type only, so it depends on ParseLevel
        // removing the wrapper that reflection puts around the failure.
        var error = Assert.Throws<FormatException>(() => build.ParseLevel(json));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Self_play_runs_the_game_and_the_start_up_fetches_no_bonus_content()
    {
        Publish("v1");
        using var run = LaunchGame("data", autoplaySeconds: 5);

        Assert.Equal(0, run.WaitForExit(120));
        Assert.Contains(run.Lines, l => l.Contains("A_ZEFA.HotFix 1.0.0 started", StringComparison.Ordinal));
        var score = AutoplayScore(run);
        // Level 1 is one full wall of one-hit bricks: the first launch cannot miss it.
        Assert.True(score > 0, "self-play scored nothing:\n" + run.Output);

        var manifest = JsonDocument.Parse(File.ReadAllText(Directory.GetFiles(_world.Temp.Combine("www", Site), "Main_v1.json")[0]));
        var mainBundles = new SortedSet<string>(StringComparer.Ordinal);
        var bonusBundles = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var bundle in manifest.RootElement.GetProperty("bundles").EnumerateArray())
        {
            // A bundle counts as main as soon as one of its tags is Main, whatever other tags it
            // has; the rest are bonus.
            var tags = bundle.GetProperty("tags").EnumerateArray().Select(t => t.GetString()).ToList();
            (tags.Contains("Main") ? mainBundles : bonusBundles).Add(bundle.GetProperty("name").GetString()!);
        }

        // Guards the comparison below: with no bonus bundles in the manifest, an absence of bonus
        // files in the cache would prove nothing.
        Assert.Equal(2, bonusBundles.Count);
        // Equality works in both directions: an extra bonus file fails, and so does a main bundle
        // that was not downloaded. Sets make the order of the directory listing irrelevant.
        var cached = new SortedSet<string>(Directory.GetFiles(_world.Temp.Combine("data", "Packages", "Main", "bundles")).Select(Path.GetFileName)!, StringComparer.Ordinal);
        Assert.Equal(mainBundles, cached);

        // The save is there and is not readable as text.
        var save = File.ReadAllBytes(_world.Temp.Combine("data", "A_ZEFA.HotFix", "brick-save.bin"));
        Assert.DoesNotContain("best", Encoding.UTF8.GetString(save), StringComparison.Ordinal);
    }

    [Fact]
    public void The_best_score_survives_an_update_of_the_package()
    {
        Publish("v1");
        int first;
        // The block disposes the first player before v2 is published, and the score is kept
        // outside it for the comparison with the second run.
        using (var run = LaunchGame("data", autoplaySeconds: 5))
        {
            Assert.Equal(0, run.WaitForExit(120));
            first = AutoplayScore(run);
        }

        // A start without a usable save logs "best 0", so a first score of zero could not be told
        // apart from a lost save.
        Assert.True(first > 0);
        Publish("v2");
        using var second = LaunchGame("data", autoplaySeconds: 1);
        Assert.Equal(0, second.WaitForExit(120));
        // Shows that the second run really switched packages. Without this the score might only
        // have survived a restart on v1.
        Assert.Equal("v2", File.ReadAllText(_world.Temp.Combine("data", "Packages", "Main", "active.version")).Trim());
        Assert.Contains(second.Lines, l => l.Contains("A_ZEFA.HotFix: save loaded, best " + first.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_save_is_set_aside_and_the_game_still_starts()
    {
        Publish("v1");
        // No launch has happened yet in this test, so it creates the game's save folder itself
        // before planting the file.
        var folder = _world.Temp.Combine("data", "A_ZEFA.HotFix");
        Directory.CreateDirectory(folder);
        // Whole AES blocks, so the decryption itself runs and fails on the padding or the JSON.
        File.WriteAllBytes(Path.Combine(folder, "brick-save.bin"), Enumerable.Range(0, 48).Select(i => (byte)(i * 37)).ToArray());

        using var run = LaunchGame("data", autoplaySeconds: 1);
        Assert.Equal(0, run.WaitForExit(120));
        Assert.Contains(run.Lines, l => l.Contains("the save file could not be read", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains("A_ZEFA.HotFix: save loaded, best 0", StringComparison.Ordinal));
        // The score is not used; the call is made for its assertion that self-play reported one,
        // meaning the game went on to play after rejecting the save.
        AutoplayScore(run);
    }

    /// <summary>
    /// The description is also the switch key in the test below, so both texts must match exactly;
    /// one that matches no case label runs the default branch, the earlier recipe. Neither umask
    /// removes read permission: a file created with mode 666 would end as 644 under 022 or 664
    /// under 002, so owner-only files cannot be the umask's doing.
    /// </summary>
    public static TheoryData<string, string> Tampering() => new()
    {
        { "a byte of the save flipped", "022" },
        { "a best score of 999999 encrypted with the earlier recipe (a constant and the machine's identity)", "002" },
        { "a best score of 999999 in the current format under a guessed key", "022" },
        { "the key file removed", "002" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_save_that_fails_its_check_is_set_aside_and_its_score_is_not_taken(string tampering, string umask)
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Publish("v1");
        var folder = _world.Temp.Combine("data", "A_ZEFA.HotFix");
        var save = Path.Combine(folder, "brick-save.bin");
        var key = Path.Combine(folder, "brick-save.key");
        // Lets the game create a genuine key and save first, so that each case starts from files
        // the game wrote itself.
        using (var first = LaunchGame("data", autoplaySeconds: 1, umask))
            Assert.Equal(0, first.WaitForExit(120));

        // Whatever the umask, the key and the save are the owner's alone.
        Assert.Equal(32, new FileInfo(key).Length);
        Assert.Equal((ownerOnly, ownerOnly, ownerOnly | UnixFileMode.UserExecute), (File.GetUnixFileMode(key), File.GetUnixFileMode(save), File.GetUnixFileMode(folder)));
        var forged = Encoding.UTF8.GetBytes("""{"best":999999,"lastLevel":3}""");
        switch (tampering)
        {
            case "a byte of the save flipped":
                var bytes = File.ReadAllBytes(save);
                // XOR with 1 inverts the lowest bit, so the byte is certain to change while the
                // file keeps its length.
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(save, bytes);
                break;
            case "the key file removed":
                File.Delete(key);
                break;
            case "a best score of 999999 in the current format under a guessed key":
                // The module's own Seal produces the file, so its layout is right and the
                // rejection has to come from the key.
                File.WriteAllBytes(save, build.Seal(999999, 3, new byte[32]));
                break;
            default:
                // SHA-256 yields 32 bytes and the range keeps the first 16, the size of an AES-128
                // key.
                var recipe = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes("A_ZEFA.BrickTales.save.1|" + Oriel.Engine.Device.UniqueIdentifier))[..16];
                File.WriteAllBytes(save, Oriel.Core.CryptoMgr.AesEncrypt(forged, recipe));
                break;
        }

        // Read after the switch so that it holds whatever the second launch will find; when only
        // the key was removed, that is the untouched genuine save.
        var planted = File.ReadAllBytes(save);
        using var second = LaunchGame("data", autoplaySeconds: 1, umask);

        Assert.Equal(0, second.WaitForExit(120));
        Assert.Contains(second.Lines, l => l.Contains("A_ZEFA.HotFix: the save file could not be read", StringComparison.Ordinal));
        Assert.Contains(second.Lines, l => l.Contains("A_ZEFA.HotFix: save loaded, best 0", StringComparison.Ordinal));
        Assert.DoesNotContain(second.Lines, l => l.Contains("999999", StringComparison.Ordinal));
        var score = AutoplayScore(second);
        // The best score restarted from 0, so this run's own score becomes the new best: a score
        // of 120 must be logged as "saved, best 120".
        Assert.Contains(second.Lines, l => l.Contains("A_ZEFA.HotFix: saved, best " + score.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        // The next save replaced the one set aside, under a key that is again the owner's alone.
        Assert.NotEqual(planted, File.ReadAllBytes(save));
        // Reading the mode of a missing file throws, so this also proves that a removed key was
        // created again.
        Assert.Equal((ownerOnly, ownerOnly), (File.GetUnixFileMode(key), File.GetUnixFileMode(save)));
    }

    private void Publish(string version)
    {
        // Each version gets its own source folder because CopyTree refuses to overwrite;
        // publishing the same version twice in one test would throw.
        var src = _world.Temp.Combine("src-" + version);
        CopyTree(RepositoryRoot.Combine("game", "Assets"), Path.Combine(src, "Assets"));
        var keyConfig = _world.Temp.Combine("key.json");
        // LaunchGame gives the player the same key, and the two must agree for the player to
        // decrypt the module.
        File.WriteAllText(keyConfig, JsonSerializer.Serialize(new { DLL_Key = StartupWorld.DefaultKey }));
        var dll = Path.Combine(_module, "A_ZEFA.HotFix.dll");
        // Writes the encrypted module into the copied asset tree, so it has to run after the copy
        // and before the build that packs that tree.
        Tool("encrypt", "--dll", dll, "--pdb", Path.ChangeExtension(dll, ".pdb"), "--out", Path.Combine(src, "Assets", "HotUpdateResources", "Main", "DLL"),
            "--config", keyConfig);
        // This local hides the fixture parameter of the same name, which is why the module folder
        // is read from a field. Versions share this output folder, unlike the source folders.
        var build = _world.Temp.Combine("build", "Main");
        Tool("build", "--rules", RepositoryRoot.Combine("game", "package-rules.json"), "--out", build, "--version", version, "--root", src);
        _world.Publish(build, version, Site);
    }

    /// <summary>Runs the player on the published game; with <paramref name="umask"/>, under that umask.</summary>
    private PlayerRun LaunchGame(string dataFolder, int autoplaySeconds, string? umask = null)
    {
        var config = _world.Temp.Combine("AppConfig.json");
        File.WriteAllText(config, JsonSerializer.Serialize(new
        {
            IsDebug = true, AppVersion = "1.0.0", AppChannel = 0, DLL_Key = StartupWorld.DefaultKey,
            ResourceTarget = "", HotUpdateModel = "Host", HotResVersion = 0,
        }));
        // Reuses the dotnet host that runs the tests when there is one; otherwise the name is
        // looked up on the PATH.
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(umask is null ? host : "/bin/sh");
        if (umask is not null)
        {
            // With `sh -c`, the first word after the script becomes $0, so the extra "sh" fills
            // that place and "$@" starts at the host. Because of exec the player replaces the
            // shell, and the process being watched, with its exit code, is the player's own.
            foreach (var arg in new[] { "-c", "umask " + umask + " && exec \"$@\"", "sh", host })
                start.ArgumentList.Add(arg);
        }

        // Added after the host in both forms of the command, so the player's path is the host's
        // first argument and the remaining ones reach the player.
        foreach (var arg in new[] { _world.Player, "--headless", "--data-dir", _world.Temp.Combine(dataFolder), "--config", config, "--trust-root", _world.TrustRoot!, "--frames", "20000" })
            start.ArgumentList.Add(arg);
        start.Environment["ORIEL_TEST_RESOURCE_HOST"] = new Uri(_world.ResourceBase).Authority;
        start.Environment["ORIEL_GAME_AUTOPLAY"] = autoplaySeconds.ToString(CultureInfo.InvariantCulture);
        return new PlayerRun(start, _world.Temp.Combine(dataFolder, "player.log"));
    }

    private static int AutoplayScore(PlayerRun run)
    {
        // Taking the first match and asserting on null turns a run that ended without a score into
        // a failure that shows the player's whole output.
        var line = run.Lines.FirstOrDefault(l => l.Contains("A_ZEFA.HotFix autoplay: score ", StringComparison.Ordinal));
        Assert.True(line is not null, "self-play did not report its score:\n" + run.Output);
        return int.Parse(ScorePattern().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"autoplay: score (\d+)")]
    private static partial Regex ScorePattern();

    /// <summary>
    /// Runs the tool inside the test process. Its normal output is dropped, and its error text
    /// appears only when the exit code is not zero.
    /// </summary>
    private static void Tool(params string[] args)
    {
        var error = new StringWriter();
        var code = Program.Run(args, TextWriter.Null, error);
        Assert.True(code == 0, $"Oriel.Tool {args[0]} failed ({code}): {error}");
    }

    private static void CopyTree(string from, string to)
    {
        // Only files are enumerated, so empty folders are not reproduced; the folders needed are
        // created from each file's path.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

/// <summary>The game module built once for the tests of <see cref="GameModuleTests"/>, apart
/// from the solution as it is built for a package.</summary>
public sealed class GameModuleBuild : IAsyncLifetime
{
    private readonly TempFolder _temp = new();
    private MethodInfo? _parse;

    public string Folder => _temp.Combine("module");

    public async Task InitializeAsync()
    {
        var project = RepositoryRoot.Combine("game", "A_ZEFA.HotFix", "A_ZEFA.HotFix.csproj");
        // Builds straight into the fixture's temporary folder, from which Publish takes the DLL
        // with its PDB and Module loads the assembly.
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", project, "-c", "Release", "--nologo", "-v", "quiet", "-o", Folder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var output = await build.StandardOutput.ReadToEndAsync();
        await build.WaitForExitAsync();
        Assert.True(build.ExitCode == 0, "the game module did not build:\n" + output);
    }

    public Task DisposeAsync()
    {
        _temp.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>A save file as the module writes it, under <paramref name="key"/>.</summary>
    public byte[] Seal(int best, int lastLevel, byte[] key)
    {
        // Builds the module's save object from the two numbers and calls its Seal method by name;
        // renaming either in the game breaks this at run time, not at compile time.
        var type = Module().GetType("AZefa.Game.SaveData", throwOnError: true)!;
        var data = Activator.CreateInstance(type, best, lastLevel)!;
        return (byte[])type.GetMethod("Seal")!.Invoke(data, [key])!;
    }

    /// <summary>
    /// Loading the same path again returns the assembly already loaded, so repeated calls work with
    /// the same types.
    /// </summary>
    private Assembly Module() => Assembly.LoadFrom(Path.Combine(Folder, "A_ZEFA.HotFix.dll"));

    /// <summary>The module's own level reader; its failure comes out unwrapped.</summary>
    public object ParseLevel(string json)
    {
        // Looked up on the first call and kept for the fixture's lifetime, since several test
        // cases parse levels.
        _parse ??= Module().GetType("AZefa.Game.LevelData", throwOnError: true)!.GetMethod("Parse")!;
        try
        {
            return _parse.Invoke(null, [json])!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Rethrows the parser's own exception with its original stack trace, so callers see a
            // FormatException and not the reflection wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            // Not reached, because the call above does not return; the compiler does not know that
            // and needs a statement that ends the path.
            throw;
        }
    }
}
