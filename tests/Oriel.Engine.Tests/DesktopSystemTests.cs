/*
 * Checks the Linux, Windows and Mac forms of DesktopSystem without needing those systems. Form
 * builds the one under test, and its inputs are supplied by the test: environment variables
 * through a lookup, the registry through FakeRegistry, and the ioreg output as a string. The tests
 * cover the data and log folders, the machine identifier and what Device.Derive makes of it, the
 * command that opens a page, and the registration of a URL scheme.
 */
namespace Oriel.Engine.Tests;

/// <summary>Each system's form of what differs, fed that system's inputs, on whatever machine runs the tests.</summary>
public sealed class DesktopSystemTests
{
    // ioreg -rd1 -c IOPlatformExpertDevice on a Mac (serial and UUID changed), as captured.
    private const string IoregSample = """
        +-o J316sAP  <class IOPlatformExpertDevice, id 0x100000219, registered, matched, active, busy 0 (137591 ms), retain 42>
            {
              "IOPolledInterface" = "AppleARMWatchdogTimerHibernateHandler is not serializable"
              "#address-cells" = <02000000>
              "compatible" = <"J316sAP","MacBookPro18,1","AppleARM">
              "IOPlatformSerialNumber" = "C02ZZ0ZZZZ00"
              "IOPlatformUUID" = "3f2a9c1e-5b7d-4e21-9a0f-6c8d2b1e4f70"
              "model" = <"MacBookPro18,1">
              "IORegistryEntryName" = "J316sAP"
            }
        """;

    /// <summary>
    /// Registry held in two dictionaries; a missing entry reads as null. Failure is thrown by
    /// machine reads only, so user reads and writes work regardless.
    /// </summary>
    private sealed class FakeRegistry : IWindowsRegistry
    {
        public Dictionary<(string Key, string Name), string> Machine { get; } = new();

        public Dictionary<(string Key, string Name), string> User { get; } = new();

        public Exception? Failure { get; init; }

        /// <summary>
        /// Counts calls, not changes: writing an equal value again still raises it, which lets a
        /// test prove that nothing was written.
        /// </summary>
        public int Writes { get; private set; }

        public string? ReadLocalMachine(string key, string name) =>
            Failure is { } failure ? throw failure : Machine.GetValueOrDefault((key, name));

        public string? ReadCurrentUser(string key, string name) => User.GetValueOrDefault((key, name));

        public void WriteCurrentUser(string key, string name, string value)
        {
            Writes++;
            User[(key, name)] = value;
        }
    }

    /// <summary>
    /// Any name other than "linux" and "windows" gives the Mac form. A null ioreg stands for a
    /// command that could not be run.
    /// </summary>
    private static DesktopSystem Form(string system, FakeRegistry? registry = null, string? ioreg = null) => system switch
    {
        "linux" => new LinuxSystem(),
        "windows" => new WindowsSystem(registry ?? new FakeRegistry()),
        _ => new MacSystem(() => ioreg),
    };

    /// <summary>
    /// A relative or empty XDG variable falls back to the default folder, as the third row shows.
    /// The Windows and Mac rows set XDG variables as well, to show that those systems ignore them.
    /// </summary>
    [Theory]
    // system, variables (NAME=value;…), data folder, state folder; "~" is the home folder /h.
    [InlineData("linux", "", "~/.local/share/Oriel", "~/.local/state/Oriel")]
    [InlineData("linux", "XDG_DATA_HOME=/d;XDG_STATE_HOME=/s", "/d/Oriel", "/s/Oriel")]
    [InlineData("linux", "XDG_DATA_HOME=rel/d;XDG_STATE_HOME=", "~/.local/share/Oriel", "~/.local/state/Oriel")]
    [InlineData("windows", "LOCALAPPDATA=/local;XDG_STATE_HOME=/s", "/local/Oriel", "/local/Oriel/Logs")]
    [InlineData("windows", "", "~/AppData/Local/Oriel", "~/AppData/Local/Oriel/Logs")]
    [InlineData("mac", "XDG_DATA_HOME=/d;XDG_STATE_HOME=/s", "~/Library/Application Support/Oriel", "~/Library/Logs/Oriel")]
    public void Each_system_puts_data_and_logs_where_its_users_look(string system, string variables, string data, string state)
    {
        // "XDG_STATE_HOME=" splits into the name and an empty value, so a variable can be set but
        // empty; one that is not listed reads as null. Values must not contain "=" or ";".
        var values = variables.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(v => v[0], v => v[1]);
        var environment = new SystemEnvironment(name => values.GetValueOrDefault(name), "/h");
        // The rows are written with "/", so the expected path is turned to the separator of the
        // machine running the test.
        string Expected(string path) => path.Replace("~", "/h").Replace('/', Path.DirectorySeparatorChar);

        var form = Form(system);

        Assert.Equal(Expected(data), form.DataFolder(environment));
        Assert.Equal(Expected(state), form.StateFolder(environment));
    }

    /// <summary>
    /// The sample holds the UUID in lower case and the expected value is in upper case, so the
    /// reader has to normalize it. Output without a UUID line gives null, just as empty or missing
    /// output does.
    /// </summary>
    [Theory]
    [InlineData(IoregSample, "3F2A9C1E-5B7D-4E21-9A0F-6C8D2B1E4F70")]
    [InlineData("""+-o VMware7,1  <class IOPlatformExpertDevice>\n  {\n    "IOPlatformSerialNumber" = "VM1"\n  }""", null)]
    [InlineData("", null)]
    [InlineData(null, null)] // ioreg could not be run
    public void The_Mac_identifier_is_the_platform_UUID_that_ioreg_reports(string? ioreg, string? expected)
    {
        Assert.Equal(expected, Form("mac", ioreg: ioreg).MachineId());
    }

    /// <summary>
    /// Blanks around the GUID are dropped; an empty value counts as no identifier, like a missing
    /// one.
    /// </summary>
    [Theory]
    [InlineData(" 6d1f7a52-0c3b-4f8e-b9a1-2e5c7d9f0a34 ", "6d1f7a52-0c3b-4f8e-b9a1-2e5c7d9f0a34")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_Windows_identifier_is_the_machine_GUID_in_the_registry(string? guid, string? expected)
    {
        var registry = new FakeRegistry();
        if (guid is not null)
            registry.Machine[(@"SOFTWARE\Microsoft\Cryptography", "MachineGuid")] = guid;

        Assert.Equal(expected, Form("windows", registry).MachineId());
    }

    [Fact]
    public void A_registry_that_refuses_gives_no_identifier_and_a_warning_and_the_identity_is_then_made_elsewhere()
    {
        using var capture = new LogCapture();
        var form = Form("windows", new FakeRegistry { Failure = new UnauthorizedAccessException("denied") });

        Assert.Null(form.MachineId());
        Assert.True(capture.Has(LogLevel.Warning, "machine GUID unreadable: denied"));
        // Without a machine id Derive returns an empty string instead of a hash, which tells the
        // caller that there is nothing to build on.
        Assert.Equal("", Device.Derive(null));
    }

    [Fact]
    public void The_identifier_hides_the_machine_id_and_differs_between_machines()
    {
        var mac = Device.Derive(Form("mac", ioreg: IoregSample).MachineId());

        Assert.Matches("^[0-9a-f]{32}$", mac);
        // Deriving from the upper-case UUID directly gives the same result, so the identifier
        // depends only on what MachineId returns.
        Assert.Equal(mac, Device.Derive("3F2A9C1E-5B7D-4E21-9A0F-6C8D2B1E4F70"));
        Assert.NotEqual(mac, Device.Derive("6d1f7a52-0c3b-4f8e-b9a1-2e5c7d9f0a34"));
        // A UUID stripped of its dashes would also match the pattern of 32 hex digits, so its
        // first group is searched for separately.
        Assert.DoesNotContain("3f2a9c1e", mac, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("linux", "xdg-open", false)]
    [InlineData("mac", "open", false)]
    [InlineData("windows", null, true)]
    public void A_page_opens_with_the_systems_own_opener_and_the_address_as_one_argument(string system, string? program, bool shell)
    {
        // The space, quotes and semicolon would split or end an argument on a command line; the
        // checks below expect the escaped AbsoluteUri in one piece.
        var page = new Uri("https://example.test/a b?x=1&y=\"2\";rm -rf");

        var start = Form(system).PageOpener(page);

        Assert.Equal(shell, start.UseShellExecute);
        if (program is null)
        {
            // ShellExecute takes the address itself, which it hands to the default browser.
            Assert.Equal(page.AbsoluteUri, start.FileName);
            Assert.Empty(start.ArgumentList);
            Assert.Equal("", start.Arguments);
        }
        else
        {
            Assert.Equal(program, start.FileName);
            Assert.Equal([page.AbsoluteUri], start.ArgumentList);
        }
    }

    [Fact]
    public void Windows_registers_the_scheme_in_the_users_classes_once_and_again_when_the_player_moved()
    {
        var registry = new FakeRegistry();
        var windows = Form("windows", registry);
        // Windows puts the opened address in place of %1; the quotes keep it, and a program path
        // with spaces, in one piece.
        const string command = "\"C:\\Games\\Oriel\\Oriel.Player.exe\" --url \"%1\"";

        Assert.True(windows.RegisterUrlScheme("oriel", command));
        Assert.Equal("URL:oriel", registry.User[(@"Software\Classes\oriel", "")]);
        // Windows treats a class as a URL scheme when it has a value of this name.
        Assert.Equal("", registry.User[(@"Software\Classes\oriel", "URL Protocol")]);
        Assert.Equal(command, registry.User[(@"Software\Classes\oriel\shell\open\command", "")]);
        var writes = registry.Writes;

        // The same command is already stored, so the call returns false and the write count stays
        // the same. A changed program path, as after moving the player, is registered again and
        // returns true.
        Assert.False(windows.RegisterUrlScheme("oriel", command));
        Assert.Equal(writes, registry.Writes);
        Assert.True(windows.RegisterUrlScheme("oriel", command.Replace("Games", "Apps")));
        Assert.False(Form("linux").RegisterUrlScheme("oriel", command));
        Assert.False(Form("mac").RegisterUrlScheme("oriel", command));
    }

}
