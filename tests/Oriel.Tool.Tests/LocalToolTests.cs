/*
 * Runs the whole local tool set-up as a developer would, through bash and dotnet in child
 * processes. The steps build on each other: the script builds, packs and installs the tool, then
 * the installed copy is compared with the build output, and the script runs once more to show that
 * an unchanged tree is not packed again. It works on the repository's own folders, not temporary
 * ones, so it needs bash and the .NET SDK and leaves its results there.
 */
using System.Diagnostics;

namespace Oriel.Tool.Tests;

/// <summary>The tool as the repository's .NET local tool: after scripts/tool.sh, <c>dotnet oriel</c>
/// runs this work tree's build from any folder of the repository, exit codes included.</summary>
public sealed class LocalToolTests
{
    [Fact]
    public void After_the_set_up_dotnet_oriel_runs_this_work_trees_build()
    {
        var setUp = Run(Repository.Root, "bash", "scripts/tool.sh");
        Assert.True(setUp.Code == 0, setUp.Error);

        var built = Path.Combine(Repository.Root, "tools/Oriel.Tool/bin/Release/net10.0/Oriel.Tool.dll");
        // Started from a subfolder, so dotnet has to find the tool manifest by looking in the
        // parent folders.
        var version = Run(Path.Combine(Repository.Root, "src"), "dotnet", "oriel", "--version");
        Assert.True(version.Code == 0, version.Error);
        Assert.Equal(FileVersionInfo.GetVersionInfo(built).ProductVersion + "\n", version.Output);
        // The package holds exactly that build.
        var manifest = File.ReadAllText(Path.Combine(Repository.Root, ".config/dotnet-tools.json"));
        // Package folders are named by version. The quotes around the name make the match exact,
        // so 1.0.1 does not match inside "1.0.10", and Single fails if no folder or more than one
        // fits.
        var package = Directory.GetDirectories(Path.Combine(Repository.Root, ".tools/packages/oriel.tool")).Single(d => manifest.Contains($"\"{Path.GetFileName(d)}\"", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(built), File.ReadAllBytes(Path.Combine(package, "tools/net10.0/any/Oriel.Tool.dll")));

        var mistake = Run(Repository.Root, "dotnet", "oriel", "serve", "--root", ".", "--port", "x");
        Assert.Equal((2, ""), (mistake.Code, mistake.Output));
        Assert.Contains("option '--port' must be a whole number", mistake.Error);

        // Again with nothing changed: the same version, nothing packed anew.
        var packed = Directory.GetFiles(Path.Combine(Repository.Root, ".tools/feed"), "*.nupkg").Single();
        // Taken before the second run, so a package written again under the same name still shows
        // up as a later time.
        var written = File.GetLastWriteTimeUtc(packed);
        Assert.Equal(0, Run(Repository.Root, "bash", "scripts/tool.sh", "--no-build").Code);
        Assert.Equal(manifest, File.ReadAllText(Path.Combine(Repository.Root, ".config/dotnet-tools.json")));
        Assert.Equal((packed, written), (Directory.GetFiles(Path.Combine(Repository.Root, ".tools/feed"), "*.nupkg").Single(), File.GetLastWriteTimeUtc(packed)));
    }

    private static (int Code, string Output, string Error) Run(string folder, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program, args)
        {
            WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang both processes once the unread pipe is full.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(300_000), $"{program} {string.Join(' ', args)} did not finish");
        return (process.ExitCode, output, error.Result);
    }
}
