/*
 * Starts the built tool as a child process and compares the exact characters it writes to standard
 * error. The constructor prepares three assets of known size and a set of signing keys; Pack and
 * Publish assemble the command lines and Tool runs them with the progress variable set or removed.
 * Publish reads what Pack left in the build folder, so a test has to pack first. The wording of
 * the line is also tested directly through ProgressLine, without a process.
 */
using System.Diagnostics;

namespace Oriel.Tool.Tests;

/// <summary>
/// pack and publish draw how far they are on standard error, on one line drawn again in place,
/// only where a person watches (a terminal, or ORIEL_PROGRESS=1 standing in for one) and not with
/// --quiet; standard output carries the same result lines either way. The tool runs as a process,
/// its standard error a pipe, as under a script.
/// </summary>
public sealed class ProgressTests : IDisposable
{
    /// <summary>
    /// The terminal sequence that clears from the cursor to the end of the line. Each draw ends
    /// with it, so a shorter text leaves no tail of a longer one.
    /// </summary>
    private const string Erase = "\u001b[K";
    private readonly TempFolder _temp = new();

    public ProgressTests()
    {
        // perFile gives each asset a bundle of its own, which is why three assets become three
        // bundles in the expected lines.
        _temp.Write("game/rules.json", """{ "package": "Main", "groups": [ { "name": "all", "folders": ["Assets/Main"], "tags": ["Main"], "perFile": true } ] }""");
        // The sizes add up to 3000 + 2000 + 1500 = 6500 bytes, and 6500 / 1024 is about 6.35,
        // shown as 6.3 KiB.
        _temp.Write("game/Assets/Main/a.bin", new byte[3000]);
        _temp.Write("game/Assets/Main/b.bin", new byte[2000]);
        _temp.Write("game/Assets/Main/c/d.bin", new byte[1500]);
        Assert.Equal(0, Program.Run(["keys", "init", "--out", _temp.Combine("keys")], TextWriter.Null, TextWriter.Null));
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Pack_and_publish_draw_files_and_bytes_done_of_the_total_and_erase_the_line_when_done()
    {
        var pack = Pack("1", progress: "1");
        Assert.True(pack.Code == 0, pack.Error);
        // The three assets, 6500 bytes: copied, then built into three bundles.
        Assert.StartsWith("\rcopy: 0/3 files, 0 B/6.3 KiB" + Erase, pack.Error);
        Assert.Contains("\rcopy: 3/3 files, 6.3 KiB/6.3 KiB" + Erase, pack.Error);
        Assert.Contains("\rbuild: 0/3 files, 0 B/6.3 KiB" + Erase, pack.Error);
        // After the last draw comes a return and one more erase, which leaves the terminal line
        // empty for whatever is printed next.
        Assert.EndsWith("\rbuild: 3/3 files, 6.3 KiB/6.3 KiB" + Erase + "\r" + Erase, pack.Error);
        Assert.DoesNotContain("\n", pack.Error);
        Assert.Matches(@"^copied 3 asset files from \S+ into \S+\nbuilt Main 1 in \S+: 3 assets, 3 bundles written, 0 unchanged\n$", pack.Output);

        // Bundle sizes depend on how the files are packed, so the total is measured from the build
        // folder instead of being written down as the asset total is.
        var sizes = Directory.GetFiles(_temp.Combine("build"), "*.bundle").Sum(f => new FileInfo(f).Length);
        var total = ProgressLine.Size(sizes);
        var publish = Publish("1", progress: "1");
        Assert.True(publish.Code == 0, publish.Error);
        Assert.StartsWith($"\rpublish: 0/3 files, 0 B/{total}" + Erase, publish.Error);
        Assert.EndsWith($"\rpublish: 3/3 files, {total}/{total}" + Erase + "\r" + Erase, publish.Error);
        Assert.StartsWith("published Main 1 into ", publish.Output);
    }

    /// <summary>
    /// The first two rows stay silent because progress is not asked for. The third asks for it and
    /// adds quiet, which shows that quiet wins.
    /// </summary>
    [Theory]
    [InlineData(null, false)] // standard error is a pipe
    [InlineData("0", false)]
    [InlineData("1", true)]
    public void No_progress_where_no_one_watches_or_with_quiet(string? progress, bool quiet)
    {
        var pack = Pack("1", progress, quiet);
        var publish = Publish("1", progress, quiet);

        Assert.Equal((0, "", 0, ""), (pack.Code, pack.Error, publish.Code, publish.Error));
        Assert.Contains("built Main 1", pack.Output);
        Assert.Contains("published Main 1", publish.Output);
    }

    [Fact]
    public void The_progress_line_reads_as_people_count_files_and_bytes()
    {
        // 1023 is the last count shown in plain bytes, and 1536 * 1024 is exactly one and a half
        // MiB.
        Assert.Equal("build: 2/5 files, 1023 B/1.5 MiB", ProgressLine.Text("build", 2, 5, 1023, 1536 * 1024));
        // Bytes counted twice (an upload asked again) show no more than the total.
        Assert.Equal("publish: 5/5 files, 2.0 GiB/2.0 GiB", ProgressLine.Text("publish", 5, 5, 3L << 30, 2L << 30));
    }

    private (int Code, string Output, string Error) Pack(string version, string? progress, bool quiet = false) =>
        Tool(progress, ["pack", "--rules", _temp.Combine("game/rules.json"), "--assets", _temp.Combine("game/Assets"), "--root", _temp.Combine("root"),
            "--out", _temp.Combine("build"), "--version", version, .. quiet ? new[] { "--quiet" } : []]);

    /// <summary>
    /// Uses the short -q where Pack uses --quiet, so both spellings are tried.
    /// </summary>
    private (int Code, string Output, string Error) Publish(string version, string? progress, bool quiet = false) =>
        Tool(progress, ["publish", "--from", _temp.Combine("build"), "--version", version, "--site", _temp.Combine("site"), "--keys", _temp.Combine("keys"),
            .. quiet ? new[] { "-q" } : []]);

    private static (int Code, string Output, string Error) Tool(string? progress, string[] args)
    {
        // Prefers the dotnet host named by the environment, so the tool runs under the same one as
        // the tests where that is set, and falls back to the one on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Oriel.Tool.dll"));
        foreach (var argument in args)
            start.ArgumentList.Add(argument);
        // The child inherits the environment of the test run, so a null has to remove the
        // variable; otherwise a value set by the developer would change the outcome.
        if (progress is null)
            start.Environment.Remove(ToolConsole.ProgressVariable);
        else
            start.Environment[ToolConsole.ProgressVariable] = progress;
        using var process = Process.Start(start)!;
        // Read in the background so that a full standard error pipe cannot block the tool while
        // this side waits for its output to end.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the tool did not finish: " + string.Join(' ', args));
        return (process.ExitCode, output, error.Result);
    }
}
