using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Oriel.Tool;

namespace Oriel.Startup.Tests;

/// <summary>The release loop of the sample game: version 1 installed and played, version 2 published
/// beside it with one level changed, the next launch updates to it.</summary>
public sealed class ReleaseLoopTests
{
    private const string Level = "Assets/HotUpdateResources/Main/Levels/level2.json";
    private const string Module = "Assets/HotUpdateResources/Main/DLL/A_ZEFA.HotFix.dll.bytes";

    [Fact]
    public async Task The_next_launch_fetches_only_the_changed_bundles_runs_the_new_module_and_keeps_the_best_score()
    {
        await using var world = new StartupWorld();
        var release = new GameRelease(world);
        var served = new ConcurrentQueue<ServedRequest>();
        world.ResourceServer.Served += served.Enqueue;
        // The game plays by itself for a while, saves its best score and quits.
        world.PlayerEnvironment["ORIEL_GAME_AUTOPLAY"] = "3";

        release.Publish("1.0.0", GameRelease.Assets);
        var v1Bundles = release.PublishedBundles();
        int best;
        using (var first = world.Launch(channel: 0))
        {
            Assert.True(first.WaitForExit(120) == 0, first.Output);
            Assert.True(first.IndexOf("A_ZEFA.HotFix 1.0.0 started") >= 0, first.Output);
            best = Numbers(first, "A_ZEFA.HotFix: saved, best ").LastOrDefault();
            Assert.True(best > 0, "the first run saved no best score above 0:\n" + first.Output);
        }

        var saves = SaveFiles(world);
        // The save and the key it is checked with; both must outlive the update.
        Assert.True(saves.Select(Path.GetFileName).SequenceEqual(["brick-save.bin", "brick-save.key"]), "save files in the data folder: " + string.Join(", ", saves));

        var assets = release.CopyAssets("assets-v2");
        File.AppendAllText(Path.Combine(Path.GetDirectoryName(assets)!, Level), "\n");
        var published = release.Publish("2.0.0", assets);
        var v2 = release.Manifest("2.0.0");
        // The new module and the changed level are all that is new on the site; the rest is v1's.
        var changed = new[] { Module, Level }.Select(path => v2.Assets.Single(a => a.Path == path).Bundle).ToHashSet();
        Assert.Equal(changed.Order(), release.PublishedBundles().Except(v1Bundles).Order());
        Assert.Contains($"{changed.Count} bundles new", published);

        served.Clear();
        using var second = world.Launch(channel: 0);
        Assert.True(second.WaitForExit(120) == 0, second.Output);

        var fetched = served
            .Where(r => r.Method == "GET" && r.Status is 200 or 206)
            .Select(r => r.Target.Split('?')[0].Split('/')[^1])
            .Where(name => name.EndsWith(".bundle", StringComparison.Ordinal))
            .Distinct()
            .Order();
        Assert.Equal(changed.Order(), fetched);
        Assert.True(second.IndexOf("package Main: version 2.0.0 is active") >= 0, second.Output);
        // Loaded before the new run can change it: the best of the first run survived the update.
        Assert.Equal([best], Numbers(second, "A_ZEFA.HotFix: save loaded, best "));
        Assert.Equal(saves, SaveFiles(world));
        Assert.True(second.IndexOf("A_ZEFA.HotFix 2.0.0 started") >= 0, "the new module did not start:\n" + second.Output);
    }

    /// <summary>The numbers that follow <paramref name="prefix"/> in the run's lines, in order.</summary>
    private static int[] Numbers(PlayerRun run, string prefix) =>
        run.Lines.Select(l => Regex.Match(l, Regex.Escape(prefix) + "([0-9]+)"))
            .Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();

    /// <summary>The game's files in the player's data folder: everything but the package cache and logs.</summary>
    private static string[] SaveFiles(StartupWorld world)
    {
        var data = world.Temp.Combine("data");
        return Directory.GetFiles(data, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(data, f).StartsWith("Packages", StringComparison.Ordinal) && !f.EndsWith(".log", StringComparison.Ordinal))
            .Order()
            .ToArray();
    }
}
