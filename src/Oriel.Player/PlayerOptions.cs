/*
 * Turns the argument list into one immutable record of start-up settings, or into one error text
 * and no record. TryParse walks the arguments once, replacing the record with a changed copy for
 * each accepted flag, while the repeatable flags gather in two local lists. Rules that span
 * several flags are checked after the walk, because flags may come in any order; then the lists
 * join the record. The private helpers read the compound values and the paths. Parsing stops at
 * the first error and opens no file, so a path that passes here may still name nothing.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>The player's command line. Each flag takes its value as the next argument or after
/// '=' (--frames 120, --frames=120). Unknown flags, bad values and single flags given twice
/// are errors.</summary>
internal sealed record PlayerOptions
{
    /// <summary>
    /// Kept by hand beside the parser: a new flag needs a line here, a place in one of the flag
    /// lists in TryParse and a case that stores it. The 0.3 is plain text, not taken from
    /// DialogAnswer.DefaultDelay.
    /// </summary>
    public const string Usage = """
        usage: Oriel.Player [flags]
          --headless                 run without a window
          --exit-after-entry         exit 0 once the game module's entry has returned; non-zero
                                     when the start-up ends without reaching it
          --frames N                 quit (exit code 0) after N frames
          --screenshot SECONDS:PATH  write a PNG of the window once SECONDS have passed (repeatable)
          --network lan|carrier|none report this network reachability instead of the machine's
          --data-dir DIR             keep the cache, preferences and the log in DIR
          --config FILE              use this configuration record (development runs)
          --trust-root FILE          development runs (with --config): trust this root document
                                     instead of the one built into the player (logged as a warning)
          --game DIR --module FILE   development mode: the package "Main" is read from the game's
                                     folder DIR (package-rules.json, Assets/) and the module FILE
                                     is loaded before the first scene; --config must name a
                                     record whose HotUpdateModel is EditorSimulate
          --answer ok|no[:SECONDS]   answer the next dialog so, SECONDS (default 0.3) after it
                                     appears (repeatable, in order)
          --url TEXT                 open the player through its URL scheme with TEXT; handed to
                                     the running player when one runs on the same data folder
          --scene gallery|message-box open a demonstration scene instead of the start-up:
                                     the widget gallery, or a message box over the first scene
          --version                  print the player's name and version
          --help                     show this text
        """;

    /// <summary>
    /// Excludes Screenshots: TryParse refuses a command line that asks for both.
    /// </summary>
    public bool Headless { get; init; }

    public bool ExitAfterEntry { get; init; }

    /// <summary>The URL-scheme text to open with, or null.</summary>
    public string? Url { get; init; }

    /// <summary>
    /// Null when the flag is absent; otherwise at least 1.
    /// </summary>
    public int? Frames { get; init; }

    /// <summary>
    /// In command-line order, not sorted by their seconds; empty when none is asked for.
    /// </summary>
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];

    /// <summary>
    /// Null leaves the machine's own reachability in force, which differs from an explicit
    /// NotReachable.
    /// </summary>
    public NetworkReachability? Network { get; init; }

    /// <summary>Full path of the data folder, or null for the per-user default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Development mode: the game's folder (rules and assets), or null.</summary>
    public string? GameDir { get; init; }

    /// <summary>Development mode: the module's built assembly, or null.</summary>
    public string? ModuleFile { get; init; }

    /// <summary>Full path of the configuration record to use, or null for the built-in one.</summary>
    public string? ConfigFile { get; init; }

    /// <summary>Development runs: the root document to trust instead of the built-in one, or null.</summary>
    public string? TrustRoot { get; init; }

    /// <summary>
    /// The order matters: DialogAutoAnswer queues these and takes one for each dialog it answers.
    /// </summary>
    public IReadOnlyList<DialogAnswer> Answers { get; init; } = [];

    /// <summary>
    /// Parsing goes on after this is set, so a bad argument beside --help still makes TryParse
    /// fail.
    /// </summary>
    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    /// <summary>The demonstration scene to open instead of the start-up, or null.</summary>
    public DemoScene? Scene { get; init; }

    /// <summary>Reads the command line; on failure <paramref name="error"/> says which argument is wrong and why.
    /// Relative paths are made full against the current folder.</summary>
    public static bool TryParse(IReadOnlyList<string> args, [NotNullWhen(true)] out PlayerOptions? options, [NotNullWhen(false)] out string? error)
    {
        // Set before the walk so that each early return leaves options null, as the signature
        // promises for a false result.
        options = null;
        var parsed = new PlayerOptions();
        var screenshots = new List<ScreenshotRequest>();
        var answers = new List<DialogAnswer>();
        // Holds the value flags already met. Switches such as --headless never enter it, so
        // repeating one is harmless.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The body also moves i forward when a flag takes the next argument as its value.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "-?")
            {
                parsed = parsed with { ShowHelp = true };
                continue;
            }

            // A bare -- is refused too; it does not work as an end-of-flags mark.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                error = $"unexpected argument '{arg}'; flags start with --";
                return false;
            }

            // The first '=' splits, so later ones stay in the value: --url=oriel:a?b=c gives the
            // flag --url and the text oriel:a?b=c. With nothing after the sign, inline is an empty
            // string and not null, which keeps "no value" and "empty value" apart.
            var equals = arg.IndexOf('=');
            var flag = equals < 0 ? arg : arg[..equals];
            var inline = equals < 0 ? null : arg[(equals + 1)..];

            if (flag is "--headless" or "--help" or "--version" or "--exit-after-entry")
            {
                // Even --headless= fails here, since its inline value is empty rather than null.
                if (inline is not null)
                {
                    error = $"{flag} takes no value";
                    return false;
                }

                parsed = flag switch
                {
                    "--headless" => parsed with { Headless = true },
                    "--exit-after-entry" => parsed with { ExitAfterEntry = true },
                    "--version" => parsed with { ShowVersion = true },
                    _ => parsed with { ShowHelp = true },
                };
                continue;
            }

            // Checked before a value is looked for, so a mistyped flag is reported as unknown and
            // not as lacking a value. A flag listed here without a case in the switch below would
            // be accepted and have no effect.
            if (flag is not ("--game" or "--module" or "--url" or "--frames" or "--screenshot" or "--network" or "--data-dir" or "--config" or "--trust-root" or "--answer" or "--scene"))
            {
                error = $"unknown flag '{flag}'";
                return false;
            }

            string value;
            // The inline form takes any text, even one that starts with --, which the separate
            // form below leaves to be read as the next flag.
            if (inline is not null)
            {
                value = inline;
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                // Steps over the value so that the loop does not read it as a flag. A single dash
                // does not stop this: --frames -5 takes -5 and fails later in the number check.
                value = args[++i];
            }
            else if (flag == "--url" && i + 1 == args.Count)
            {
                // The desktop entry starts the player with "--url %u", and %u expands to nothing
                // when the player is started from the menu rather than through a link.
                continue;
            }
            else
            {
                // Reached by --frames --headless, for example, and also by --url when another flag
                // follows it: a missing text is passed over at the very end of the line and
                // nowhere else.
                error = $"{flag} needs a value";
                return false;
            }

            // Add returns false for a flag already in the set. The two repeatable flags skip the
            // test, as each use adds to a list instead of replacing a value.
            if (flag is not ("--screenshot" or "--answer") && !seen.Add(flag))
            {
                error = $"{flag} is given more than once";
                return false;
            }

            switch (flag)
            {
                case "--game":
                    if (!TryFullPath(flag, value, out var game, out error))
                        return false;
                    parsed = parsed with { GameDir = game };
                    break;
                case "--module":
                    if (!TryFullPath(flag, value, out var module, out error))
                        return false;
                    parsed = parsed with { ModuleFile = module };
                    break;
                case "--url":
                    // Length counts UTF-16 units, each at most 3 bytes in UTF-8, so 4096 of them
                    // make at most 12288 bytes and stay within UrlSchemeChannel.MaxTextBytes
                    // (16384). An empty text comes from --url= or from an empty next argument.
                    if (value.Length == 0 || value.Length > 4096)
                    {
                        error = "--url needs a text of 1 to 4096 characters";
                        return false;
                    }

                    parsed = parsed with { Url = value };
                    break;
                case "--frames":
                    // NumberStyles.None admits digits alone, so a sign, a space or a thousands
                    // separator fails, as does a number too large for an int. Zero parses and is
                    // caught by the second test.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of frames, 1 or more; got '{value}'";
                        return false;
                    }

                    parsed = parsed with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!TryParseScreenshot(value, out var shot, out error))
                        return false;
                    screenshots.Add(shot);
                    break;
                case "--network":
                    // Names match in exact case. Null stands for an unknown name, so that "none"
                    // remains a real answer and not a failure.
                    NetworkReachability? network = value switch
                    {
                        "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
                        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
                        "none" => NetworkReachability.NotReachable,
                        _ => null,
                    };
                    if (network is null)
                    {
                        error = $"--network must be lan, carrier or none; got '{value}'";
                        return false;
                    }

                    parsed = parsed with { Network = network };
                    break;
                case "--data-dir":
                    if (!TryFullPath(flag, value, out var dataDir, out error))
                        return false;
                    parsed = parsed with { DataDir = dataDir };
                    break;
                case "--config":
                    if (!TryFullPath(flag, value, out var config, out error))
                        return false;
                    parsed = parsed with { ConfigFile = config };
                    break;
                case "--trust-root":
                    if (!TryFullPath(flag, value, out var trustRoot, out error))
                        return false;
                    parsed = parsed with { TrustRoot = trustRoot };
                    break;
                case "--scene":
                    DemoScene? scene = value switch
                    {
                        "gallery" => DemoScene.Gallery,
                        "message-box" => DemoScene.MessageBox,
                        _ => null,
                    };
                    if (scene is null)
                    {
                        error = $"--scene must be gallery or message-box; got '{value}'";
                        return false;
                    }

                    parsed = parsed with { Scene = scene };
                    break;
                case "--answer":
                    // The helper gives no reason for a failure, so one message here covers both a
                    // wrong button and a bad delay.
                    if (!TryParseAnswer(value, out var answer))
                    {
                        error = $"--answer must be ok or no, optionally followed by :SECONDS to wait; got '{value}'";
                        return false;
                    }

                    answers.Add(answer);
                    break;
            }
        }

        // The first test is true when exactly one of the pair is given, the second when the pair
        // lacks --config. Whether the record's HotUpdateModel fits is left to
        // DevelopmentGame.Prepare.
        if ((parsed.GameDir is null) != (parsed.ModuleFile is null) || (parsed.GameDir is not null && parsed.ConfigFile is null))
        {
            error = "--game and --module go together, with --config naming a development record";
            return false;
        }

        if (parsed.TrustRoot is not null && parsed.ConfigFile is null)
        {
            // A shipped player trusts only the root in its own files.
            error = "--trust-root is for development runs: it needs --config";
            return false;
        }

        // Looks at the local list, because parsed.Screenshots is still empty until the record is
        // completed below.
        if (parsed.Headless && screenshots.Count > 0)
        {
            error = "--screenshot needs the window; it cannot be used with --headless";
            return false;
        }

        options = parsed with { Screenshots = screenshots, Answers = answers };
        error = null;
        return true;
    }

    /// <summary>
    /// On failure the answer is the default struct, which reads as "no" with a delay of 0, so the
    /// result must be checked before it is used.
    /// </summary>
    private static bool TryParseAnswer(string value, out DialogAnswer answer)
    {
        answer = default;
        var colon = value.IndexOf(':');
        var button = colon < 0 ? value : value[..colon];
        var delay = DialogAnswer.DefaultDelay;
        // With no colon the default delay stands: "ok" waits 0.3, "ok:1.5" waits 1.5, and "ok:"
        // fails on the empty number. The style allows neither sign nor exponent, so a delay is
        // never negative; IsFinite turns away NaN and infinity, which float parsing can yield.
        if (colon >= 0
            && (!float.TryParse(value.AsSpan(colon + 1), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out delay) || !float.IsFinite(delay)))
        {
            return false;
        }

        if (button is not ("ok" or "no"))
            return false;
        answer = new DialogAnswer(button == "ok", delay);
        return true;
    }

    private static bool TryParseScreenshot(string value, [NotNullWhen(true)] out ScreenshotRequest? shot, [NotNullWhen(false)] out string? error)
    {
        shot = null;
        error = null;

        // The seconds hold no ':', so the first one splits, and a Windows drive in the path survives.
        var colon = value.IndexOf(':');
        // The colon test must come first, since a length of -1 would make AsSpan throw. The point
        // is the decimal mark whatever the system's language, and ":a.png" fails on its empty
        // seconds.
        if (colon < 0
            || !double.TryParse(value.AsSpan(0, colon), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
            || !double.IsFinite(seconds))
        {
            error = $"--screenshot needs SECONDS:PATH with SECONDS a number of seconds, 0 or more; got '{value}'";
            return false;
        }

        var path = value[(colon + 1)..];
        // Tested on the text as typed, before it becomes a full path, so the message shows what
        // the user wrote.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            error = $"--screenshot writes PNG files; the path must end in .png; got '{path}'";
            return false;
        }

        if (!TryFullPath("--screenshot", path, out var full, out error))
            return false;
        shot = new ScreenshotRequest(seconds, full);
        return true;
    }

    /// <summary>
    /// Resolves a path without asking whether it exists. Exactly one of full and error is non-null
    /// on return, which lets callers pass the error straight on.
    /// </summary>
    private static bool TryFullPath(string flag, string value, [NotNullWhen(true)] out string? full, [NotNullWhen(false)] out string? error)
    {
        full = null;
        error = null;
        try
        {
            // Unusable text leaves full null instead of throwing, and so meets the same report as
            // a path GetFullPath rejects. The set of invalid characters depends on the platform.
            if (value.Length > 0 && value.IndexOfAny(Path.GetInvalidPathChars()) < 0)
                full = Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Reported below with the flag's name.
        }

        if (full is null)
            error = $"{flag} needs a usable path; got '{value}'";
        return full is not null;
    }
}
