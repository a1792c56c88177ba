/*
 * Checks the command line's outward contract by calling Program.Run in process and capturing both
 * writers. Commands is the shared table: the tool's help must list the first word of each row, and
 * each row's own help must describe its options. Wrong command lines are fed in one per row and
 * must give exit code 2, nothing on standard output, and a closing hint at the right help page.
 * When a command gains or loses an option, its row in the table has to follow, since an option
 * missing from the table goes unchecked.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Oriel.Tool.Tests;

/// <summary>The command line as people and scripts use it: help for the tool and for every command,
/// the tool's version, and a mistake named with exit code 2 before anything runs.</summary>
public sealed class CommandLineTests
{
    /// <summary>Every command with the options scripts and docs rely on.</summary>
    public static TheoryData<string, string[]> Commands() => new()
    {
        { "build", ["--rules", "--out", "--version", "--root", "--quiet"] },
        { "pack", ["--rules", "--root", "--out", "--version", "--assets", "--quiet"] },
        { "module", ["--project", "--out", "--version", "--config", "--assembly"] },
        { "encrypt", ["--dll", "--pdb", "--out", "--config"] },
        { "publish", ["--from", "--site", "--keys", "--path", "--package", "--version", "--expires-in", "--metadata-expires-in", "--endpoint", "--region", "--profile", "--parallel", "--quiet"] },
        { "sign", ["--keys", "--site", "--path", "--package", "--expires-in"] },
        { "keys init", ["--out", "--expires-in"] },
        { "keys rotate-release", ["--keys", "--expires-in"] },
        { "keys rotate-root", ["--keys", "--expires-in"] },
        { "keys renew-root", ["--keys", "--expires-in"] },
        { "keys root", ["--keys", "--out"] },
        { "builtin", ["--from", "--to", "--package", "--version"] },
        { "serve", ["--root", "--port", "--host", "--rate"] },
        { "release-service", ["--rules", "--cert", "--key", "--password", "--port", "--host"] },
        { "release-rules", ["--rules", "--version", "--update-type", "--url", "--desc", "--errcode", "--errmsg"] },
        { "dev-certs", ["--out", "--hosts"] },
    };

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void The_tools_help_lists_every_command_with_what_it_does(string flag)
    {
        var (code, output, error) = Run(flag);

        Assert.True(code == 0, error);
        Assert.Equal("", error);
        Assert.Contains("Usage:\n  dotnet oriel [command] [options]", output);
        // Grouped commands appear in the tool's help under their first word, so "keys init", "keys
        // root" and the other keys rows all shrink to "keys", which Distinct then checks once. The
        // pattern wants text after the name, so a command without a description fails.
        foreach (var command in Commands().Select(row => ((string)row[0]).Split(' ')[0]).Distinct())
            Assert.Matches(new Regex($@"^  {command} +\S", RegexOptions.Multiline), output);
    }

    [Fact]
    public void Version_prints_the_tools_informational_version()
    {
        var (code, output, error) = Run("--version");

        Assert.True(code == 0, error);
        // The version the tool's file carries, whichever program runs it.
        var product = FileVersionInfo.GetVersionInfo(typeof(Program).Assembly.Location).ProductVersion;
        // Without this check a missing product version would make the expected text a bare line
        // break, and a tool that prints an empty version would pass.
        Assert.False(string.IsNullOrEmpty(product));
        Assert.Equal(product + "\n", output);
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_commands_help_describes_its_options(string command, string[] options)
    {
        // A grouped command becomes separate arguments: "keys init" is passed as keys, init,
        // --help.
        var (code, output, error) = Run([.. command.Split(' '), "--help"]);

        Assert.True(code == 0, error);
        Assert.Contains($"Usage:\n  dotnet oriel {command} [options]", output);
        Assert.Matches(new Regex(@"^Description:\n  \S", RegexOptions.Multiline), output);
        // The pattern allows a short alias before the option, then a value placeholder and a
        // REQUIRED mark after it, and insists on two or more spaces followed by a description. The
        // doubled braces are interpolation escapes, so the regex receives {2,}. A line such as "
        // -q, --quiet  Some text" matches, while an option with no description does not.
        foreach (var option in options)
            Assert.Matches(new Regex($@"^  (-\w, )?{option}( <[^>]+>)?( \(REQUIRED\))? {{2,}}\S", RegexOptions.Multiline), output);
    }

    /// <summary>
    /// Each row holds the command whose help the error should point to, the line typed, and a piece
    /// of the expected message. The numeric rows sit just outside their ranges: 0 where 1 to 64 is
    /// allowed, and 65536 where 65535 is the highest. The "keys rotate" row points to the help of
    /// "keys", because the unknown word is not a command with help of its own.
    /// </summary>
    [Theory]
    [InlineData("build", "build --rules r.json --out o --colour red", "'--colour'")]
    [InlineData("pack", "pack --rules r.json --out o", "'--root' is required")]
    [InlineData("module", "module --out o --project", "option: '--project'")]
    [InlineData("encrypt", "encrypt --dll a.dll --dll b.dll --out o", "'--dll' expects a single argument")]
    [InlineData("publish", "publish --from f --site s --keys k --parallel 0", "option '--parallel' must be a whole number from 1 to 64")]
    [InlineData("sign", "sign --keys k --site s --expires-in 2w", "option '--expires-in' must be a span")]
    [InlineData("keys", "keys rotate --keys k", "'rotate'")]
    [InlineData("keys init", "keys init --out k --expires-in 0d", "option '--expires-in' must be a span")]
    [InlineData("builtin", "builtin --from f --to t extra", "'extra'")]
    [InlineData("serve", "serve --root . --port 65536", "option '--port' must be a whole number from 0 to 65535")]
    [InlineData("release-service", "release-service --rules r --cert c --host", "option: '--host'")]
    [InlineData("release-rules", "release-rules --rules r --version 1.0.0 --update-type one", "option '--update-type' must be a whole number")]
    [InlineData("dev-certs", "dev-certs --hosts 127.0.0.1", "'--out' is required")]
    [InlineData("", "deploy --now", "'deploy'")]
    public void A_bad_command_line_names_what_is_wrong_and_exits_with_2(string command, string commandLine, string expected)
    {
        // The line is cut at every space, so a row cannot hold a quoted value or one that contains
        // a space.
        var (code, output, error) = Run(commandLine.Split(' '));

        Assert.Equal(2, code);
        // Mistakes go to standard error alone, so a script that captures the output never takes a
        // message for a result.
        Assert.Equal("", output);
        Assert.Contains(expected, error);
        // An unknown command has no help page, so the empty name stands for the tool's own help.
        var help = command.Length == 0 ? "dotnet oriel --help" : $"dotnet oriel {command} --help";
        Assert.EndsWith($"Oriel.Tool: see '{help}'\n", error);
    }

    [Fact]
    public void A_value_that_starts_with_an_at_sign_is_that_text_not_a_file_of_more_options()
    {
        using var temp = new TempFolder();
        var rules = temp.Combine("rules.json");
        // The file really exists and holds a valid option, so a parser that expanded @ would find
        // something to read and the description would no longer be the literal text checked below.
        var more = temp.Write("more", "--errcode 5");

        var (code, _, error) = Run("release-rules", "--rules", rules, "--version", "1.0.0", "--update-type", "0", "--desc", "@" + more);

        Assert.True(code == 0, error);
        Assert.Contains($"\"desc\": \"@{more}\"", File.ReadAllText(rules));
    }

    /// <summary>
    /// Calls the entry point directly with string writers in place of the console, which keeps each
    /// case fast and its two streams apart.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
