namespace Oriel.Startup.Tests;

/// <summary>The development loop: the game's own folder and its freshly built module, no packing.</summary>
public sealed class DevelopmentModeTests
{
    [Fact]
    public async Task The_player_enters_a_module_it_loaded_itself_with_the_game_read_from_its_folder()
    {
        await using var world = new StartupWorld();
        var game = world.Temp.Combine("game");
        Directory.CreateDirectory(Path.Combine(game, "Assets", "HotUpdateResources", "Main", "Scene"));
        File.WriteAllText(Path.Combine(game, "Assets", "HotUpdateResources", "Main", "Scene", "Game.scene"), """{"name":"Game","objects":[{"name":"GameRoot"}]}""");
        File.WriteAllText(Path.Combine(game, "package-rules.json"), """
            { "package": "Main", "groups": [
                { "name": "code", "folders": ["Assets/HotUpdateResources/Main/DLL"], "tags": ["Main"] },
                { "name": "scenes", "folders": ["Assets/HotUpdateResources/Main/Scene"], "tags": ["Main"] } ] }
            """);
        var module = Path.Combine(AppContext.BaseDirectory, "TestModule", "A_ZEFA.HotFix.dll");
        var served = 0;
        world.ResourceServer.Served += _ => Interlocked.Increment(ref served);

        using var player = world.Launch(channel: 0, playMode: "EditorSimulate", flags: ["--exit-after-entry", "--game", game, "--module", module]);

        Assert.True(player.WaitForExit() == 0, player.Output);
        // The order from the log file, which holds both levels in the order written; the
        // warning and the information line travel on two different console streams.
        Assert.True(player.LoggedIndexOf("以开发模式进入游戏！") >= 0, player.Output);
        Assert.True(player.LoggedIndexOf("InitGame ran") > player.LoggedIndexOf("以开发模式进入游戏！"), player.Output);

        // Nothing came from the resource server: the package was built from the folder.
        Assert.Equal(-1, player.IndexOf("热更A_ZEFA.HotFix.dll加载成功"));
        Assert.Equal(0, Volatile.Read(ref served));
    }
}
