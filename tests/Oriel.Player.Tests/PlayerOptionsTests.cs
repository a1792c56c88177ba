/*
 * Checks the command-line parser with tables of good and bad command lines. Split turns a row into
 * arguments and PlayerOptions.TryParse reads them. For good rows Describe flattens the result into
 * one line that is compared with the expected text, while bad rows must yield null options and an
 * error containing the given fragment. Describe writes just the options that are set, so an option
 * set by mistake also breaks the comparison.
 */
namespace Oriel.Player.Tests;

public sealed class PlayerOptionsTests
{
    /// <summary>
    /// The expected text follows the fixed order in Describe, not the order of the flags:
    /// "--scene=message-box --frames 9" gives "window frames=9 scene=MessageBox". Flags take their
    /// value after a space or after "=", and both forms appear. In "0:C:/shots/x.png" the first
    /// colon ends the seconds and the later one stays in the path.
    /// </summary>
    [Theory]
    [InlineData("", "window")]
    [InlineData("--headless --frames 30", "headless frames=30")]
    [InlineData("--frames=120 --screenshot 1:shots/a.png --screenshot=2.5:b.PNG", "window frames=120 shot=1@shots/a.png shot=2.5@b.PNG")]
    [InlineData("--screenshot 0:C:/shots/x.png", "window shot=0@C:/shots/x.png")]
    [InlineData("--network lan", "window network=ReachableViaLocalAreaNetwork")]
    [InlineData("--network=carrier", "window network=ReachableViaCarrierDataNetwork")]
    [InlineData("--network none", "window network=NotReachable")]
    [InlineData("--data-dir data --config cfg/app.json", "window data=data config=cfg/app.json")]
    [InlineData("--answer ok --answer no:2.5 --answer=ok:0", "window answers=ok@0.3,no@2.5,ok@0")]
    [InlineData("--headless --exit-after-entry --url oriel://open?x=1", "headless exit-after-entry url=oriel://open?x=1")]
    [InlineData("--scene gallery", "window scene=Gallery")]
    [InlineData("--config dev.json --game game --module m.dll", "window config=dev.json game=game module=m.dll")]
    [InlineData("--trust-root dev-root.json --config dev.json", "window config=dev.json trust=dev-root.json")]
    [InlineData("--scene=message-box --frames 9", "window frames=9 scene=MessageBox")]
    [InlineData("--help", "window help")]
    [InlineData("--version", "window version")]
    // As the desktop entry's "--url %u" arrives when the menu starts the player without a link.
    [InlineData("--headless --url", "headless")]
    [InlineData("-h --headless", "headless help")]
    public void Reads_good_command_lines(string commandLine, string expected)
    {
        // The parser's error is passed as the assertion message, so a wrongly refused row shows
        // why it was refused.
        Assert.True(PlayerOptions.TryParse(Split(commandLine), out var options, out var error), error);
        Assert.Equal(expected, Describe(options));
    }

    /// <summary>
    /// The second value is a fragment of the message, so wording around it may change freely. Note
    /// the two rows "--frames --headless" and "--frames -3": a following flag leaves the value
    /// missing, whereas -3 is taken as the value and then refused as a number.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown flag '--bogus'")]
    [InlineData("--exit-after-entry=1", "--exit-after-entry takes no value")]
    [InlineData("--url --headless", "--url needs a value")]
    [InlineData("--url=", "--url needs a text of 1 to 4096 characters")]
    [InlineData("--version=2", "--version takes no value")]
    [InlineData("--game g --config c.json", "--game and --module go together")]
    [InlineData("--game g --module m.dll", "--game and --module go together, with --config")]
    [InlineData("--trust-root dev-root.json", "--trust-root is for development runs: it needs --config")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--", "unexpected argument '--'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number")]
    [InlineData("--frames -3", "--frames needs a whole number")]
    [InlineData("--frames 1.5", "--frames needs a whole number")]
    [InlineData("--frames 99999999999", "--frames needs a whole number")]
    [InlineData("--frames 1 --frames 2", "--frames is given more than once")]
    [InlineData("--data-dir a --data-dir=b", "--data-dir is given more than once")]
    [InlineData("--screenshot 1", "--screenshot needs SECONDS:PATH")]
    [InlineData("--screenshot x:a.png", "--screenshot needs SECONDS:PATH")]
    [InlineData("--screenshot -1:a.png", "--screenshot needs SECONDS:PATH")]
    [InlineData("--screenshot 1:a.jpg", "must end in .png")]
    [InlineData("--network wifi", "--network must be lan, carrier or none; got 'wifi'")]
    [InlineData("--answer yes", "--answer must be ok or no, optionally followed by :SECONDS to wait; got 'yes'")]
    [InlineData("--answer ok:soon", "--answer must be ok or no, optionally followed by :SECONDS to wait; got 'ok:soon'")]
    [InlineData("--scene menu", "--scene must be gallery or message-box; got 'menu'")]
    [InlineData("--scene gallery --scene gallery", "--scene is given more than once")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--headless --screenshot 1:a.png", "cannot be used with --headless")]
    [InlineData("--data-dir=", "--data-dir needs a usable path")]
    public void Rejects_bad_command_lines_naming_the_fault(string commandLine, string expectedError)
    {
        Assert.False(PlayerOptions.TryParse(Split(commandLine), out var options, out var error));
        // Failure must leave no half-filled options behind for a caller to use.
        Assert.Null(options);
        Assert.Contains(expectedError, error);
    }

    /// <summary>
    /// Splits on spaces with no quoting, so a row cannot hold an argument that contains a space.
    /// The empty command line gives an empty array, not one empty argument.
    /// </summary>
    private static string[] Split(string commandLine) =>
        commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>One line per parse result; paths relative to the current folder, as given.</summary>
    private static string Describe(PlayerOptions options)
    {
        // There is always a first word, so a run without options still reads "window".
        var parts = new List<string> { options.Headless ? "headless" : "window" };
        if (options.ExitAfterEntry)
            parts.Add("exit-after-entry");
        // A bare "--url" leaves this null and adds nothing, which is why the row "--headless
        // --url" expects just "headless".
        if (options.Url is { } url)
            parts.Add($"url={url}");
        if (options.Frames is { } frames)
            parts.Add($"frames={frames}");
        // Screenshots may be repeated and are listed in the order held by the options: seconds,
        // then the path after the @.
        foreach (var shot in options.Screenshots)
            parts.Add($"shot={shot.Seconds}@{Relative(shot.Path)}");
        // Prints the parsed enum value and not the word typed, so "--network lan" is checked as
        // ReachableViaLocalAreaNetwork.
        if (options.Network is { } network)
            parts.Add($"network={network}");
        if (options.DataDir is { } data)
            parts.Add($"data={Relative(data)}");
        if (options.ConfigFile is { } config)
            parts.Add($"config={Relative(config)}");
        if (options.TrustRoot is { } trust)
            parts.Add($"trust={Relative(trust)}");
        if (options.GameDir is { } game)
            parts.Add($"game={Relative(game)}");
        if (options.ModuleFile is { } module)
            parts.Add($"module={Relative(module)}");
        if (options.Answers.Count > 0)
            parts.Add("answers=" + string.Join(",", options.Answers.Select(a => FormattableString.Invariant($"{a}@{a.Delay}"))));
        if (options.Scene is { } scene)
            parts.Add($"scene={scene}");
        if (options.ShowHelp)
            parts.Add("help");
        if (options.ShowVersion)
            parts.Add("version");
        return string.Join(" ", parts);

        // Checks that the parser made the path absolute, then turns it back into the relative form
        // of the table: "shots/a.png" becomes a full path under the current folder and returns as
        // "shots/a.png". Backslashes are replaced so that one expected text serves every system.
        static string Relative(string full)
        {
            Assert.True(Path.IsPathFullyQualified(full), $"'{full}' should be a full path");
            return Path.GetRelativePath(Environment.CurrentDirectory, full).Replace('\\', '/');
        }
    }
}
