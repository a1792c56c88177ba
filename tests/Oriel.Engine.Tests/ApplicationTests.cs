/*
 * Checks the process-wide Application: which addresses OpenUrl passes on, how a fixed reachability
 * behaves, and what Quit does. Each test makes its own HeadlessHost, and two of them make a second
 * one to show that the state starts afresh. The OpenUrl tests replace the opener command with one
 * in a temporary folder; the script from Opener leaves a marker file, which shows whether it ran
 * and with which arguments.
 */
namespace Oriel.Engine.Tests;

public sealed class ApplicationTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test case, so this reads the command before the case
    /// replaces it, and Dispose puts it back.
    /// </summary>
    private readonly string? _previousCommand = Application.OpenUrlCommand;

    public void Dispose() => Application.OpenUrlCommand = _previousCommand;

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("example.com/page")]
    [InlineData("")]
    public void OpenUrl_refuses_anything_but_http_and_https(string url)
    {
        using var temp = new TempFolder();
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var marker = temp.Combine("opened");
        Application.OpenUrlCommand = Opener(temp, marker);

        Assert.False(Application.OpenUrl(url));

        Assert.True(log.Has(LogLevel.Error, "OpenUrl refused"));
        // An opener would run in a process of its own, so it gets a moment to write the marker
        // before its absence is checked.
        Thread.Sleep(50);
        Assert.False(File.Exists(marker));
    }

    [Theory]
    [InlineData("https://example.com/a b?x=1&y=$(touch pwned);z", "https://example.com/a%20b?x=1&y=$(touch%20pwned);z")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    public void OpenUrl_hands_an_http_address_to_the_opener_as_one_argument(string url, string expected)
    {
        using var temp = new TempFolder();
        using var host = new HeadlessHost();
        var marker = temp.Combine("opened");
        Application.OpenUrlCommand = Opener(temp, marker);

        Assert.True(Application.OpenUrl(url));

        // The script runs beside the test, so the marker is polled for up to ten seconds.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(marker) && File.ReadAllText(marker).EndsWith('\n'), TimeSpan.FromSeconds(10)));
        // printf repeats its format for each argument, so an address split into pieces would give
        // several lines.
        Assert.Equal([expected], File.ReadAllLines(marker));
        Assert.False(File.Exists(temp.Combine("pwned")));
    }

    [Fact]
    public void OpenUrl_reports_an_opener_that_cannot_start()
    {
        using var temp = new TempFolder();
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Application.OpenUrlCommand = temp.Combine("no-such-opener");

        Assert.False(Application.OpenUrl("https://example.com/"));
        Assert.True(log.Has(LogLevel.Error, "OpenUrl could not start"));
    }

    [Fact]
    public void Reachability_can_be_fixed_and_a_new_host_restores_detection()
    {
        NetworkReachability detected;
        using (var host = new HeadlessHost())
        {
            detected = Application.InternetReachability;
            foreach (var reachability in Enum.GetValues<NetworkReachability>())
            {
                Application.OverrideReachability(reachability);
                Assert.Equal(reachability, Application.InternetReachability);
            }

            Application.OverrideReachability(null);
            Assert.Equal(detected, Application.InternetReachability);
            // Leaves an override that differs from the detected value; otherwise the check on the
            // next host could pass with the override still in force.
            Application.OverrideReachability(detected == NetworkReachability.NotReachable
                ? NetworkReachability.ReachableViaCarrierDataNetwork
                : NetworkReachability.NotReachable);
        }

        using var next = new HeadlessHost();
        Assert.Equal(detected, Application.InternetReachability);
    }

    [Fact]
    public void Quit_sets_the_exit_code_and_raises_Quitting_once()
    {
        using (var host = new HeadlessHost())
        {
            var raised = 0;
            Application.Quitting += () => raised++;
            Assert.False(Application.IsQuitting);

            Application.Quit(3);
            // The second call carries another code to show that the first one wins: the code stays
            // 3 and the event count 1.
            Application.Quit(5);

            Assert.True(Application.IsQuitting);
            Assert.Equal(3, Application.ExitCode);
            Assert.Equal(1, raised);
        }

        using var next = new HeadlessHost();
        Assert.False(Application.IsQuitting);
        Assert.Equal(0, Application.ExitCode);
    }

    /// <summary>A shell script that writes each argument it gets on a line of its own.</summary>
    private static string Opener(TempFolder temp, string marker)
    {
        // Writes to a side file and renames it, so the marker only appears once its content is
        // complete.
        var script = temp.Write("opener.sh", $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{marker}.part' && mv '{marker}.part' '{marker}'\n");
        // The script is started directly as a program, which needs the execute permission.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }
}
