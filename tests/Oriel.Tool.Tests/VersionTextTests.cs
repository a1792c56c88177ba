using System.Diagnostics;

namespace Oriel.Tool.Tests;

/// <summary>
/// Version texts from a command line go to MSBuild (module: -p:Version) and into file names
/// (pack). A hostile one is refused before anything is built, copied or signed. The fixture's
/// module imports nothing of its own; an injected MSBuild property that got through would import
/// evil.targets, which leaves a marker file.
/// </summary>
public sealed class VersionTextTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public VersionTextTests()
    {
        _temp.Write("module/A_ZEFA.HotFix.csproj", """<Project Sdk="Microsoft.NET.Sdk"><PropertyGroup><TargetFramework>net10.0</TargetFramework></PropertyGroup></Project>""");
        _temp.Write("module/Module.cs", "public static class AppHotFixMain { public static void InitGame() { } }");
        // The target is hooked before Build, so any build that imports this file writes the
        // marker, whatever the project contains.
        _temp.Write("evil.targets", $"""<Project><Target Name="Injected" BeforeTargets="Build"><WriteLinesToFile File="{Marker}" Lines="ran" /></Target></Project>""");
        _temp.Write("game/rules.json", """{ "package": "Main", "groups": [ { "name": "all", "folders": ["Assets/Main"], "tags": ["Main"] } ] }""");
        _temp.Write("game/Assets/Main/level.json", "{}");
    }

    public void Dispose() => _temp.Dispose();

    private string Marker => _temp.Combine("injected.marker");

    private string Project => _temp.Combine("module/A_ZEFA.HotFix.csproj");

    /// <summary>
    /// Neither Root nor Out is created by the fixture; the hostile cases rely on their absence.
    /// </summary>
    private string Root => _temp.Combine("root");

    private string Out => _temp.Combine("out");

    /// <summary>
    /// Rows are made without a test instance, so they can't know its temporary folder; {evil} and
    /// {marker} are filled in by the test. MSBuild splits a property switch at both ';' and ',' and
    /// reads %2C as an escaped comma, hence the three spellings.
    /// </summary>
    public static TheoryData<string, string> Hostile() => new()
    {
        { "module", "1.0.0,CustomBeforeMicrosoftCommonTargets={evil}" },
        { "module", "1.0.0;CustomBeforeMicrosoftCommonTargets={evil}" },
        { "module", "1.0.0\" -p:CustomBeforeMicrosoftCommonTargets={evil} \"" },
        { "module", "1.0.0'" },
        { "module", "$(CustomBeforeMicrosoftCommonTargets)" },
        { "module", "1.0.0-$([System.IO.File]::WriteAllText('{marker}','ran'))" },
        { "module", "1.0.0\n-p:CustomBeforeMicrosoftCommonTargets={evil}" },
        { "module", "1.0.0%2CCustomBeforeMicrosoftCommonTargets={evil}" },
        { "module", "-p:CustomBeforeMicrosoftCommonTargets={evil}" },
        { "module", "1.0.0 -p:CustomBeforeMicrosoftCommonTargets={evil}" },
        { "module", "1.0.70000" }, // more than an assembly version holds
        { "module", "" },
        { "pack", "1.0.0;CustomBeforeMicrosoftCommonTargets={evil}" },
        { "pack", "../../1.0.0" },
        { "pack", "1.0.0\nforged" },
        { "pack", "$(id)" },
        { "release.sh", "1.0.0,CustomBeforeMicrosoftCommonTargets={evil}" },
        { "release.sh", "1.0.0;touch {marker}" },
        { "release.sh", "1.0.0\"; touch {marker}; \"" },
        { "release.sh", "$(touch {marker})" },
        { "release.sh", "1.0.0\n1.0.1" },
        { "release.sh", "1.0.0+build" }, // build metadata: '+' is not allowed in package file names
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_version_is_refused_before_anything_is_built_copied_or_signed(string command, string template)
    {
        var version = template.Replace("{evil}", _temp.Combine("evil.targets")).Replace("{marker}", Marker);

        var (code, output, error) = Run(command, version);

        // Exit code 2 marks a refused argument, apart from the 1 that a failure further on gives.
        Assert.True(code == 2, $"{command} {version}: exit {code}\n{output}\n{error}");
        var first = error.Split('\n')[0];
        Assert.Contains("is not a", first);
        // The line break must appear escaped, so that a version such as "1.0.0\nforged" can't
        // start a line of its own in the message.
        if (version.Contains('\n') && command != "release.sh")
            Assert.Contains("\\u000a", first); // shown on one line
        Assert.DoesNotContain("built", output);
        Assert.False(File.Exists(Marker), "the injected targets ran");
        Assert.False(Directory.Exists(Root), "something was written into the asset root");
        Assert.False(Directory.Exists(Out));
        Assert.False(File.Exists(_temp.Combine("dotnet-calls.log")), "release.sh ran the tool");
        Assert.False(Directory.Exists(_temp.Combine("repo/.data")));
    }

    [Fact]
    public void A_release_version_is_built_and_the_comma_form_it_replaces_would_have_run_the_injected_targets()
    {
        // release.sh's own forms: 1.0.N for the module, 1.0.N-<UTC time> for the package.
        var (code, output, error) = Run("module", "1.0.7-20260101120000");
        Assert.True(code == 0, output + error);
        var dll = Path.Combine(Root, "Assets/HotUpdateResources/Main/DLL");
        // The module step comes first because it fills the asset root that pack is given next.
        Assert.True(File.Exists(Path.Combine(dll, "A_ZEFA.HotFix.dll.bytes")));
        (code, output, error) = Run("pack", "1.0.7-20260101120000");
        Assert.True(code == 0, output + error);
        Assert.True(File.Exists(Path.Combine(Out, "Main_1.0.7-20260101120000.json")));
        (code, _, error) = Run("release.sh", "1.0.7-rc.1");
        Assert.True(code == 1 && File.ReadAllText(_temp.Combine("dotnet-calls.log")).Contains("build tools/Oriel.Tool"), error); // checked, then on to building the (fake) tool
        // Must come before the direct build below, which creates the marker on purpose.
        Assert.False(File.Exists(Marker));

        // What the refusal prevents: the same build given the comma form runs the imported targets.
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", Project, "-c", "Release", "--nologo", "-v", "quiet", "-o", _temp.Combine("direct"),
            "-p:Version=1.0.0,CustomBeforeMicrosoftCommonTargets=" + _temp.Combine("evil.targets")]) { RedirectStandardOutput = true })!;
        // Reading to the end before waiting keeps the child from blocking on a full output pipe.
        build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        // Without this, the marker checks on refused versions could pass simply because the
        // fixture never writes one.
        Assert.True(File.Exists(Marker), "the fixture does not show the injection");
    }

    /// <summary>
    /// Each part of an assembly version goes up to 65534, so 65534.65534.65534 is valid and
    /// 65535.0.0 is not.
    /// </summary>
    [Theory]
    [InlineData("1.0.7", true)]
    [InlineData("0.0.0", true)]
    [InlineData("1.0.7-20260101120000", true)]
    [InlineData("1.2.3-rc.1+build.5", true)]
    [InlineData("1.0.0-x-y.0.z9", true)]
    [InlineData("65534.65534.65534", true)]
    [InlineData("1.0", false)]
    [InlineData("01.0.0", false)]
    [InlineData("1.0.0-01", false)] // numeric pre-release identifiers have no leading zero
    [InlineData("1.0.0-", false)]
    [InlineData("1.0.0+", false)]
    [InlineData("1.0.0-a..b", false)]
    [InlineData("1.0.0\n", false)]
    [InlineData("١.0.0", false)] // an Arabic-Indic digit
    [InlineData("1.0.0-\u00e9", false)]
    [InlineData("65535.0.0", false)]
    public void Module_versions_are_semantic_versions_an_assembly_can_hold(string version, bool valid)
    {
        Assert.Equal(valid, VersionText.IsModuleVersion(version));
        // The prefix adds six characters to MaxLength, so this text is well-formed but six too
        // long; only the length rule can refuse it.
        Assert.False(VersionText.IsModuleVersion("1.0.0-" + new string('a', VersionText.MaxLength)));
    }

    private (int Code, string Output, string Error) Run(string command, string version)
    {
        if (command == "release.sh")
            return RunReleaseScript(version);
        var output = new StringWriter();
        var error = new StringWriter();
        string[] args = command == "module"
            ? ["module", "--project", Project, "--out", Root, "--version", version]
            : ["pack", "--rules", _temp.Combine("game/rules.json"), "--assets", _temp.Combine("game/Assets"), "--root", Root, "--out", Out, "--version", version];
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>A copy of release.sh and the tool's set-up in a folder of their own (they work
    /// where they lie), with a 'dotnet' first on the PATH that only notes its arguments and fails.</summary>
    private (int Code, string Output, string Error) RunReleaseScript(string version)
    {
        var script = _temp.Combine("repo/release.sh");
        Directory.CreateDirectory(_temp.Combine("repo/scripts"));
        File.Copy(Path.Combine(Repository.Root, "release.sh"), script, overwrite: true);
        File.Copy(Path.Combine(Repository.Root, "scripts/tool.sh"), _temp.Combine("repo/scripts/tool.sh"), overwrite: true);
        // Each call appends its arguments as one line to the file named by DOTNET_CALLS and exits
        // 1, so nothing is really built.
        var fake = _temp.Write("bin/dotnet", "#!/bin/sh\nprintf '%s\\n' \"$*\" >>\"$DOTNET_CALLS\"\nexit 1\n");
        // Without the execute bit the PATH search would pass over this file and could find the
        // real dotnet.
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The version is an argument of its own and no shell parses it on the way, so quotes, line
        // breaks and $(...) reach the script unchanged.
        var start = new ProcessStartInfo("bash", [script, "--version", version]) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["PATH"] = _temp.Combine("bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        start.Environment["DOTNET_CALLS"] = _temp.Combine("dotnet-calls.log");
        using var process = Process.Start(start)!;
        // Standard error is read in the background while standard output is drained; reading them
        // one after the other could hang once the unread pipe filled up.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(30_000));
        return (process.ExitCode, output, error.Result);
    }
}
