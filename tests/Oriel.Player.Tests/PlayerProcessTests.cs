/*
 * Runs the built player as a child process and judges it from outside, by its exit code, its two
 * output streams, its log and the screenshot it saves. The tests reach the process through
 * RunPlayer, which finds the player's assembly beside the tests, starts it under a dotnet host and
 * collects both streams until it ends. Each test passes a data folder inside its own TempFolder,
 * so runs share no saved state. The windowed test then decodes the screenshot in this process and
 * measures its pixels.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Oriel.Player.Tests;

/// <summary>Runs the built player as a process: its exit codes, and in a real window what it drew.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerProcessTests
{
    [Theory]
    [InlineData("--headless --frames 3", 0, "the player ends with exit code 0")]
    [InlineData("--headless --frames nope", 2, "--frames needs a whole number")]
    [InlineData("--headless --config missing.json", 2, "--config names a file that does not exist")]
    [InlineData("--headless --bogus", 2, "Oriel.Player: unknown flag '--bogus'")]
    public void Exit_codes_tell_a_finished_run_from_a_bad_command_line(string commandLine, int expectedExit, string expectedOutput)
    {
        using var temp = new TempFolder();
        // The split is on every space, so an inline command line cannot hold a quoted argument,
        // while the folder is added as its own element and may contain spaces. "--headless
        // --frames 3" becomes five arguments.
        var args = commandLine.Split(' ').Concat(["--data-dir", temp.Combine("data")]).ToArray();

        var (exitCode, output, _) = RunPlayer(args);

        Assert.True(exitCode == expectedExit, $"the player exited with {exitCode}, not {expectedExit}:\n{output}");
        Assert.Contains(expectedOutput, output);
    }

    /// <summary>Flag, then a pattern the whole of standard output must match.</summary>
    [Theory]
    [InlineData("--version", @"^Oriel \d+\.\d+\.\d+\S*\n$")]
    [InlineData("--help", @"^usage: Oriel.Player \[flags\]\n(.*\n)*  --version .*\n(.*\n)*  --help .*\n$")]
    public void Version_and_help_print_to_standard_output_and_exit_0_without_starting(string flag, string pattern)
    {
        using var temp = new TempFolder();

        var (exitCode, output, stdout) = RunPlayer(flag, "--data-dir", temp.Combine("data"));

        Assert.True(exitCode == 0, $"the player exited with {exitCode}:\n{output}");
        // The pattern is written with \n and has to cover the whole text, so Windows line endings
        // are normalised first.
        Assert.Matches(pattern, stdout.ReplaceLineEndings("\n"));
        // A player that really starts writes player.log in its data folder, as the screenshot test
        // relies on, so its absence shows that nothing was started.
        Assert.False(File.Exists(temp.Combine("data", "player.log")), "the player started instead of only printing");
    }

    [Fact]
    public unsafe void The_player_draws_the_first_scene_and_writes_a_screenshot_of_the_window_size()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no DISPLAY: this test opens a real window; run the tests under xvfb-run -a (./test.sh does when DISPLAY is unset)");

        using var temp = new TempFolder();
        // Combine only joins names, so the "shots" folder does not exist yet and the player has to
        // create it.
        var shot = temp.Combine("shots", "boot.png");
        var (exitCode, output, _) = RunPlayer("--frames", "40", "--screenshot", "0.3:" + shot, "--data-dir", temp.Combine("data"));

        Assert.True(exitCode == 0, $"the player exited with {exitCode}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot was written:\n{output}");
        Assert.Contains("screenshot at", File.ReadAllText(temp.Combine("data", "player.log")));

        var image = Raylib.LoadImage(shot);
        // Raylib returns an unmanaged array of width times height colours, row by row. The garbage
        // collector does not own it or the image, hence the finally block.
        var pixels = Raylib.LoadImageColors(image);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));

            // At 0.3 s the notice layer covers the window: dark text on an off-white page, the
            // title and four lines centred (the debug badge in the corner is red, not dark).
            int inked = 0, left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
            // The box starts inside out, so the first dark pixel sets all four edges. With no dark
            // pixel the count check fails before the box is read.
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var p = pixels[(y * image.Width) + x];
                    // One channel above 120 is enough to skip a pixel, which drops both the page
                    // (0xF6 is 246) and the red badge.
                    if (p.R > 120 || p.G > 120 || p.B > 120)
                        continue;
                    inked++;
                    (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                }
            }

            // Samples x 20, y 700, near the bottom left and clear of the text. The index stays
            // within the array only because the size was checked first.
            Assert.True(Near(pixels[(700 * image.Width) + 20], 0xF6, 0xF4, 0xEF), $"the notice page is not drawn: {pixels[(700 * image.Width) + 20]}");
            Assert.True(inked > 1000, $"only {inked} dark pixels: the notice text was not drawn");
            // The window's centre is x 640, so the text may sit up to 15 pixels off it. Ink from
            // 440 to 840 gives 640 here and a width of 400 below.
            Assert.InRange((left + right) / 2.0, 625, 655);
            Assert.InRange(top, 195, 240);
            Assert.InRange(bottom, 445, 495);
            Assert.InRange(right - left, 200, 600);
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The three differences are added up: offsets of 4, 4 and 3 make 11 and pass, 4 on each
    /// channel makes 12 and fails.
    /// </summary>
    private static bool Near(Color p, int r, int g, int b) => Math.Abs(p.R - r) + Math.Abs(p.G - g) + Math.Abs(p.B - b) < 12;

    private static (int ExitCode, string Output, string Stdout) RunPlayer(params string[] args) => RunPlayer(new Dictionary<string, string?>(), args);

    /// <summary>Runs the built player with <paramref name="environment"/> over this process's
    /// variables (a null value removes one): the exit code, standard output and error together,
    /// and standard output alone.</summary>
    internal static (int ExitCode, string Output, string Stdout) RunPlayer(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var player = Path.Combine(AppContext.BaseDirectory, "Oriel.Player.dll");
        Assert.True(File.Exists(player), $"the built player is missing: {player}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        start.ArgumentList.Add(player);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        // Both reads begin before the wait. A child that fills an unread pipe blocks on its next
        // write and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // Child processes can hold the pipes open, so the whole tree is killed; otherwise
            // reading the results for the message could block.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the player did not end within 60 s:\n{stdout.Result}\n{stderr.Result}");
        }

        // The joined text is all of standard output followed by all of standard error, not the
        // order in which they were written.
        return (process.ExitCode, stdout.Result + stderr.Result, stdout.Result);
    }

    /// <summary>The dotnet executable running these tests, so the player runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        // The tests may run inside an executable other than dotnet. Then DOTNET_HOST_PATH decides,
        // with an empty value treated as unset, and last the dotnet found on the PATH.
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
            return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
