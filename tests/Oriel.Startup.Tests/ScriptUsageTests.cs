namespace Oriel.Startup.Tests;

/// <summary>The work tree's scripts answer --help with their usage and name a bad argument,
/// before they do anything.</summary>
public sealed class ScriptUsageTests
{
    [Theory]
    [InlineData("release.sh --help", 0, "usage: ./release.sh [--version V] [--if-changed] [--no-build]")]
    [InlineData("release.sh --bogus", 2, "release.sh: unknown argument '--bogus'")]
    [InlineData("scripts/package-player.sh --help", 0, "usage: scripts/package-player.sh [--out DIR] [--version V] [--platform RID]...")]
    [InlineData("scripts/package-player.sh --platform win-arm64", 2, "package-player: --platform must be linux-x64, win-x64 or osx-arm64; got 'win-arm64'")]
    [InlineData("scripts/package-player.sh --version one", 2, "package-player: --version must look like 1.2.3 or 1.2.3-beta.1; got 'one'")]
    public void Scripts_print_their_usage_or_name_the_bad_argument(string commandLine, int expectedExit, string expectedFirstLine)
    {
        var args = commandLine.Split(' ');
        var run = Command.Run("bash", [Path.Combine(PlayerPackage.Root, args[0]), .. args[1..]]);

        Assert.True(run.ExitCode == expectedExit, $"{commandLine} exited with {run.ExitCode}:\n{run.Output}");
        // Usage asked for goes to standard output; usage after a mistake goes to standard error.
        var shown = expectedExit == 0 ? run.Stdout : run.Stderr;
        Assert.Equal(expectedFirstLine, shown.Split('\n')[0]);
        Assert.Contains("--help", shown);
    }
}
