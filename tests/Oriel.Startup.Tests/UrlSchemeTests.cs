/*
 * Starts real player processes and follows a URL from the command line, or from a second process
 * through a Unix domain socket, to the "[WARN]" line that the first player prints. Most cases
 * publish nothing, so the first player stays at its update dialog and keeps listening while the
 * test acts. SocketOf reads the socket's path from that player's output; Connect, or RunAs with
 * the prefix from OtherUserCommand, then plays the client. Cases that need another user return
 * early, and so pass, where the system cannot provide one.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Oriel.Startup.Tests;

/// <summary>The desktop URL-scheme entry: a URL on the command line, one handed over by a second
/// launch while the player runs, and the channel between them kept to the user.</summary>
public sealed class UrlSchemeTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string Waiting = "dialog shown: 错误 / 无法获取服务器资源信息";
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Owner-only means 0600 for the socket and 0700 for its folder, which needs the execute bit to
    /// be entered.
    /// </summary>
    private const UnixFileMode OwnerOnlyFolder = OwnerOnlyFile | UnixFileMode.UserExecute;

    [Theory]
    [InlineData(0)]
    [InlineData(200)]
    public async Task A_url_at_launch_and_one_from_a_second_launch_reach_the_boot_object_whatever_the_data_folders_length(int dataDirLength)
    {
        // The mask that once left the socket open to the group.
        await using var world = new StartupWorld { Umask = "002" };
        // The subtraction leaves room for the temporary path and one separator: with a path of 32
        // characters, 200 - 32 - 1 = 167 letters bring the whole to 200. That is longer than a
        // Unix socket address can hold (108 bytes on Linux), so a socket inside such a data folder
        // could not be bound.
        if (dataDirLength > 0)
            world.DataDir = world.Temp.Combine(new string('d', dataDirLength - world.Temp.Path.Length - 1));
        Assert.True(dataDirLength == 0 || world.DataDir.Length == dataDirLength);

        // Nothing is published, so the first player waits at its update dialog.
        using var first = world.Launch(channel: 0, flags: ["--url", "oriel://open?from=launch"]);
        first.WaitFor("[WARN] oriel://open?from=launch");
        first.WaitFor(Waiting);
        var socket = SocketOf(first);
        // The modes are compared for equality, so one extra group or other bit fails the test even
        // under the umask 002 set above.
        Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(socket));
        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(Path.GetDirectoryName(socket)!));

        using var second = world.Launch(channel: 0, flags: ["--url", "oriel://invite?code=42"]);
        Assert.True(second.WaitForExit() == 0, second.Output);
        Assert.Contains("handed to the player that is running", second.Output);

        first.WaitFor("[WARN] oriel://invite?code=42");
        Assert.DoesNotContain(first.Lines, l => l.Contains("URL-scheme channel is not available", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Five_idle_clients_do_not_hold_up_a_real_url()
    {
        await using var world = new StartupWorld();
        using var first = world.Launch(channel: 0);
        first.WaitFor(Waiting);
        // ToList opens the five connections at once; left lazy, they would not exist before the
        // second launch. They send nothing and stay open until the finally block.
        var idle = Enumerable.Range(0, 5).Select(_ => Connect(SocketOf(first))).ToList();
        try
        {
            using var second = world.Launch(channel: 0, flags: ["--url", "oriel://invite?code=42"]);
            Assert.True(second.WaitForExit() == 0, second.Output);
            // Timing starts once the second launch has ended, so its own start-up does not count.
            // Served in turn, five idle clients would take 5 × 2 s = 10 s, well past the limit of
            // 5 s.
            var handedOver = Stopwatch.StartNew();

            first.WaitFor("[WARN] oriel://invite?code=42");
            // Read one after another, the idle ones would hold it for 5 × their 2 s.
            Assert.InRange(handedOver.Elapsed.TotalSeconds, 0, 5);
            first.WaitFor("a URL-scheme text was not received whole within 2 s");
        }
        finally
        {
            idle.ForEach(s => s.Dispose());
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_client_of_another_user_hands_over_nothing(bool openedToAll)
    {
        // A null prefix means that no process can be run as another user here; the reason goes to
        // the test output.
        if (OtherUserCommand(out var why) is not { } runAs)
        {
            output.WriteLine("skipped: " + why);
            return;
        }

        await using var world = new StartupWorld();
        // A runtime folder of this test's own, so that opening it touches no other player.
        var runtime = world.Temp.Combine("runtime");
        Directory.CreateDirectory(runtime, OwnerOnlyFolder);
        world.PlayerEnvironment["XDG_RUNTIME_DIR"] = runtime;
        using var first = world.Launch(channel: 0);
        first.WaitFor(Waiting);
        var socket = SocketOf(first);
        // Proves that the player took the folder given above; otherwise the mode changes below
        // would act on a folder the player does not use.
        Assert.Equal(runtime, Path.GetDirectoryName(socket));
        if (openedToAll)
        {
            // A mistake the peer check stands behind: the file system lets anyone in, down to
            // the test's own temporary folder, which is made owner-only.
            File.SetUnixFileMode(world.Temp.Path, File.GetUnixFileMode(world.Temp.Path) | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            // Connecting to a Unix socket takes execute permission on each folder of its path and
            // write permission on the socket itself, so all three levels are opened.
            File.SetUnixFileMode(runtime, OwnerOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
            File.SetUnixFileMode(socket, OwnerOnlyFile | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);
        }

        // Perl gets the socket path and the text as arguments. It closes its sending side so that
        // the player sees the end of the text, then waits for a line or for the player to close
        // before it prints "sent".
        var (code, said) = RunAs(runAs, "perl", "-MIO::Socket::UNIX", "-e",
            "my $s = IO::Socket::UNIX->new(Peer => $ARGV[0]) or die \"connect: $!\\n\"; print $s $ARGV[1]; shutdown($s, 1); my $rest = <$s>; print \"sent\\n\";",
            socket, "oriel://forged");

        if (openedToAll)
        {
            // The client can connect and write here, so its own success proves nothing; the
            // refusal shows only in the player's output.
            Assert.True(code == 0 && said.Contains("sent", StringComparison.Ordinal), said);
            first.WaitFor("a URL-scheme client of user 65534 was refused");
        }
        else
        {
            // With the owner-only modes the connection itself fails, before any text can be sent.
            Assert.True(code != 0 && said.Contains("Permission denied", StringComparison.Ordinal), said);
        }

        // The player goes on, and a launch of its own user still gets through.
        File.SetUnixFileMode(runtime, OwnerOnlyFolder);
        // In the case that was not opened up, these two calls set the modes that are already
        // there.
        File.SetUnixFileMode(socket, OwnerOnlyFile);
        using var second = world.Launch(channel: 0, flags: ["--url", "oriel://invite?code=42"]);
        Assert.True(second.WaitForExit() == 0, second.Output);
        // Waiting for the genuine URL first gives the forged one time to appear, so its absence on
        // the next line means something.
        first.WaitFor("[WARN] oriel://invite?code=42");
        Assert.DoesNotContain(first.Lines, l => l.Contains("oriel://forged", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a link", "it is not a folder (or is a link)")]
    [InlineData("another user's folder", "it belongs to user 65534")]
    public async Task A_runtime_folder_someone_else_planted_is_refused_and_the_player_runs_on_without_the_channel(string planted, string why)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            output.WriteLine("skipped: planting another user's folder needs Linux and root");
            return;
        }

        await using var world = new StartupWorld();
        world.PublishMain("hotupdate/pluv/0/Main");
        // The player's temp folder, where its own runtime folder would be.
        var temp = world.Temp.Combine("tmp");
        var own = Path.Combine(temp, "oriel-0");
        Directory.CreateDirectory(temp);
        if (planted == "a link")
        {
            Directory.CreateDirectory(world.Temp.Combine("elsewhere"), OwnerOnlyFolder);
            Directory.CreateSymbolicLink(own, world.Temp.Combine("elsewhere"));
        }
        else
        {
            // The folder has the right mode, so its owner is the only thing left to object to.
            Directory.CreateDirectory(own, OwnerOnlyFolder);
            using var chown = Process.Start("chown", ["65534", own]);
            chown.WaitForExit();
            Assert.Equal(0, chown.ExitCode);
        }

        world.PlayerEnvironment["TMPDIR"] = temp;

        using var player = world.Launch(channel: 0, flags: ["--exit-after-entry", "--url", "oriel://open?from=launch"]);

        Assert.True(player.WaitForExit() == 0, player.Output);
        Assert.True(player.IndexOf($"the URL-scheme channel is not available: the folder {own} cannot hold the player's socket: {why}") >= 0, player.Output);
        Assert.True(player.IndexOf("[WARN] oriel://open?from=launch") >= 0, player.Output);
        // For the link, the folder it points to is examined: the player must not have followed it
        // and left a socket there.
        Assert.Empty(Directory.EnumerateFileSystemEntries(world.Temp.Combine(planted == "a link" ? "elsewhere" : "tmp/oriel-0")));
    }

    /// <summary>The socket the player said it listens on.</summary>
    internal static string SocketOf(PlayerRun player)
    {
        // The path is whatever follows this text to the end of the line, so it may contain spaces.
        // The caller must first wait until the player has said it.
        const string Said = "URL-scheme channel at ";
        var line = player.Lines.FirstOrDefault(l => l.Contains(Said, StringComparison.Ordinal));
        Assert.True(line is not null, player.Output);
        return line[(line.IndexOf(Said, StringComparison.Ordinal) + Said.Length)..];
    }

    private static Socket Connect(string path)
    {
        // Unix domain sockets have no protocol number of their own, hence Unspecified. The caller
        // owns the connected socket and disposes of it.
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(path));
        return socket;
    }

    /// <summary>A command prefix that runs a program as the user "nobody" (65534), or null with
    /// the reason: it needs root and setpriv or runuser, and perl for the client.</summary>
    private static string[]? OtherUserCommand(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            why = "another user's process needs Linux and root";
            return null;
        }

        if (!File.Exists("/usr/bin/perl"))
        {
            why = "no /usr/bin/perl for the other user's client";
            return null;
        }

        foreach (var folder in new[] { "/usr/bin", "/bin", "/usr/sbin", "/sbin" })
        {
            // setpriv wins over runuser within a folder, and the folders are tried in order.
            // --clear-groups drops root's supplementary groups, which could otherwise still give
            // the client access.
            if (File.Exists(Path.Combine(folder, "setpriv")))
                return [Path.Combine(folder, "setpriv"), "--reuid", "65534", "--regid", "65534", "--clear-groups"];
            if (File.Exists(Path.Combine(folder, "runuser")))
                return [Path.Combine(folder, "runuser"), "-u", "nobody", "--"];
        }

        why = "neither setpriv nor runuser is installed";
        return null;
    }

    private static (int Code, string Output) RunAs(string[] prefix, params string[] command)
    {
        // The first item of the prefix is the program; its other items and then the command become
        // separate arguments. No shell is involved, so the Perl text needs no further quoting.
        var start = new ProcessStartInfo(prefix[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in prefix.Skip(1).Concat(command))
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Read one after the other, a full error pipe could block the client and leave both sides
        // waiting.
        var error = process.StandardError.ReadToEndAsync();
        var said = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the other user's client did not end");
        return (process.ExitCode, said + error.Result);
    }
}
