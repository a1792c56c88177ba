using System.IO.Pipes;
using Oriel.Engine;

namespace Oriel.Player.Tests;

/// <summary>The Windows form of the second-launch channel. Run here on .NET's own pipes of this
/// system (which give CurrentUserOnly its meaning through the peer's user); the access list it
/// gets on Windows is not exercised here.</summary>
[Collection(EngineCollection.Name)]
public sealed class UrlSchemePipeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _name = UrlSchemePipe.PipeNameFor(Path.Combine(Path.GetTempPath(), "pipe-test-" + Guid.NewGuid()), Environment.UserName);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Texts_from_later_launches_reach_the_main_thread_whole_and_an_idle_client_holds_up_none()
    {
        var received = new List<string>();
        using (UrlSchemePipe.Listen(_name, received.Add))
        {
            using var idle = new NamedPipeClientStream(".", _name, PipeDirection.Out, PipeOptions.CurrentUserOnly);
            idle.Connect(2000);
            var long4096 = "oriel://open?x=" + new string('长', 4000);

            Assert.True(UrlSchemePipe.TrySend(_name, "oriel://open?from=second"));
            Assert.True(UrlSchemePipe.TrySend(_name, long4096));
            // Sooner than the idle client's time-out: it waits beside them, not in front.
            Assert.True(_host.RunUntil(() => received.Count == 2, UrlSchemeChannel.ClientTimeout * 0.75), $"received {received.Count}");
            Assert.Equal(["oriel://open?from=second", long4096], received.OrderBy(t => t.Length));
        }

        Assert.False(UrlSchemePipe.TrySend(_name, "after closing"));
    }

    [Fact]
    public void A_name_already_held_is_refused_so_a_second_player_never_listens_beside_the_first()
    {
        using var first = UrlSchemePipe.Listen(_name, _ => { });

        Assert.Throws<UnauthorizedAccessException>(() => UrlSchemePipe.Listen(_name, _ => { }));
    }

    [Fact]
    public void No_listener_means_this_launch_is_the_player()
    {
        Assert.False(UrlSchemePipe.TrySend(_name, "oriel://open"));
    }

    [Theory]
    // Same pipe when only the text of the path differs; another for another user or folder.
    [InlineData("/games/oriel", "ann", "/games/oriel/", "ann", true)]
    [InlineData("/games/oriel", "ann", "/GAMES/Oriel", "ann", true)]
    [InlineData("/games/oriel", "ann", "/games/oriel", "bob", false)]
    [InlineData("/games/oriel", "ann", "/games/oriel2", "ann", false)]
    public void The_pipe_is_named_per_user_and_data_folder(string folderA, string userA, string folderB, string userB, bool same)
    {
        var a = UrlSchemePipe.PipeNameFor(folderA, userA);
        Assert.Matches("^oriel-[0-9a-f]{24}$", a);
        Assert.Equal(same, a == UrlSchemePipe.PipeNameFor(folderB, userB));
    }

    [Theory]
    [InlineData("/opt/oriel/Oriel.Player", "/opt/oriel/Oriel.Player.dll", "\"/opt/oriel/Oriel.Player\" --url \"%1\"")]
    [InlineData("/usr/share/dotnet/dotnet", "/opt/oriel/Oriel.Player.dll", "\"/usr/share/dotnet/dotnet\" \"/opt/oriel/Oriel.Player.dll\" --url \"%1\"")]
    [InlineData(@"C:\Program Files\dotnet\dotnet.exe", @"C:\Oriel\Oriel.Player.dll", "\"C:\\Program Files\\dotnet\\dotnet.exe\" \"C:\\Oriel\\Oriel.Player.dll\" --url \"%1\"")]
    public void A_link_starts_the_player_itself_or_the_dotnet_host_with_the_players_assembly(string process, string assembly, string expected)
    {
        Assert.Equal(expected, UrlSchemeRegistration.CommandFor(process, assembly));
    }
}
