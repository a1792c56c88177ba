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
    public void Exit_codes_tell_a_finished_run_from_a_bad_command_line(string commandLine, int expectedExit, string expectedOutput)
    {
        using var temp = new TempFolder();
        var args = commandLine.Split(' ').Concat(["--data-dir", temp.Combine("data")]).ToArray();

        var (exitCode, output) = RunPlayer(args);

        Assert.True(exitCode == expectedExit, $"the player exited with {exitCode}, not {expectedExit}:\n{output}");
        Assert.Contains(expectedOutput, output);
    }

    [Fact]
    public unsafe void The_player_draws_the_first_scene_and_writes_a_screenshot_of_the_window_size()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no DISPLAY: this test opens a real window; run the tests under xvfb-run -a (./test.sh does when DISPLAY is unset)");

        using var temp = new TempFolder();
        var shot = temp.Combine("shots", "boot.png");
        var (exitCode, output) = RunPlayer("--frames", "40", "--screenshot", "0.3:" + shot, "--data-dir", temp.Combine("data"));

        Assert.True(exitCode == 0, $"the player exited with {exitCode}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot was written:\n{output}");
        Assert.Contains("screenshot at", File.ReadAllText(temp.Combine("data", "player.log")));

        var image = Raylib.LoadImage(shot);
        var pixels = Raylib.LoadImageColors(image);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));

            // The title is the only near-white ink (the card, accent and subtitle are darker or
            // coloured); it is centred on the card, which is centred in the window.
            int inked = 0, left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var p = pixels[(y * image.Width) + x];
                    if (p.R < 150 || p.G < 150 || p.B < 150)
                        continue;
                    inked++;
                    (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                }
            }

            // The card (a rounded rectangle of its own colour) lies behind the title.
            Assert.True(Near(pixels[(300 * image.Width) + 300], 0x1E, 0x27, 0x38), $"no card behind the title: {pixels[(300 * image.Width) + 300]}");
            Assert.True(Near(pixels[0], 0x12, 0x18, 0x26), $"the backdrop is not drawn: {pixels[0]}");
            Assert.True(inked > 1000, $"only {inked} pixels differ from the background: the text was not drawn");
            Assert.InRange((left + right) / 2.0, 630, 650);
            Assert.InRange(top, 330, 370);
            Assert.InRange(bottom, 350, 390);
            Assert.InRange(right - left, 200, 1000);
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
    }

    private static bool Near(Color p, int r, int g, int b) => Math.Abs(p.R - r) + Math.Abs(p.G - g) + Math.Abs(p.B - b) < 12;

    private static (int ExitCode, string Output) RunPlayer(params string[] args)
    {
        var player = Path.Combine(AppContext.BaseDirectory, "Oriel.Player.dll");
        Assert.True(File.Exists(player), $"the built player is missing: {player}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(player);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the player did not end within 60 s:\n{stdout.Result}\n{stderr.Result}");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The dotnet executable running these tests, so the player runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
            return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
