namespace Oriel.Player.Tests;

/// <summary>Where the real player writes its log: the XDG state folder, unless --data-dir moves
/// everything into one folder. Each run has its own HOME and XDG variables in a temporary folder.</summary>
[Collection(EngineCollection.Name)]
public sealed class LogLocationTests
{
    [Theory]
    // XDG_STATE_HOME, --data-dir, where the log must be (all under the temporary folder).
    [InlineData(null, null, "home/.local/state/Oriel/player.log")]
    [InlineData("state", null, "state/Oriel/player.log")]
    [InlineData("relative/state", null, "home/.local/state/Oriel/player.log")] // relative: ignored, as XDG says
    [InlineData("state", "data", "data/player.log")]
    [InlineData(null, "data", "data/player.log")]
    public void The_log_lives_in_the_state_folder_unless_the_data_folder_is_given(string? stateHome, string? dataDir, string expected)
    {
        if (!OperatingSystem.IsLinux())
            Assert.Fail("the XDG folders are the Linux form; the other systems' folders are checked in the engine's tests");
        using var temp = new TempFolder();
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = temp.Combine("home"),
            ["XDG_DATA_HOME"] = null,
            ["XDG_STATE_HOME"] = stateHome is null ? null : stateHome.StartsWith("relative", StringComparison.Ordinal) ? stateHome : temp.Combine(stateHome),
        };
        Directory.CreateDirectory(temp.Combine("home"));
        var args = new List<string> { "--headless", "--frames", "3" };
        if (dataDir is not null)
            args.AddRange(["--data-dir", temp.Combine(dataDir)]);

        var (exitCode, output, _) = PlayerProcessTests.RunPlayer(environment, [.. args]);

        Assert.True(exitCode == 0, $"the player exited with {exitCode}:\n{output}");
        var log = temp.Combine(expected);
        Assert.True(File.Exists(log), $"no log at {expected}; files: {string.Join(", ", Directory.EnumerateFiles(temp.Path, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(temp.Path, f)))}");
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.EndsWith("[INFO] the player ends with exit code 0", StringComparison.Ordinal));
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[INFO\] Oriel player ", lines[0]);
        Assert.Single(Directory.EnumerateFiles(temp.Path, "player.log*", SearchOption.AllDirectories));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(log)!));

        // Without --data-dir the data stays where XDG puts it: the first line names it.
        var data = dataDir is null ? temp.Combine("home/.local/share/Oriel") : temp.Combine(dataDir);
        Assert.Contains($"data folder {data}; log {log}", lines[0]);
    }
}
