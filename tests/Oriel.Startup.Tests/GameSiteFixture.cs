using Oriel.Packages;

namespace Oriel.Startup.Tests;

/// <summary>
/// The studio's site of the sample game that the attacks start from, made once: versions 1.0.0
/// (release 1) and 2.0.0 (release 2) published, a player that has played 2.0.0 (its data folder
/// is the baseline every attack copies), then 3.0.0 (release 3: a new module build, a changed
/// scene and level) published but not yet fetched by that player.
/// </summary>
public sealed class GameSiteFixture : IDisposable
{
    public const string SitePath = "hotupdate/pluv/0/Main";
    public const string Scene = "Assets/HotUpdateResources/Main/Scene/Game.scene";
    public const string Level = "Assets/HotUpdateResources/Main/Levels/level2.json";
    public const string Module = "Assets/HotUpdateResources/Main/DLL/A_ZEFA.HotFix.dll.bytes";
    public const string Symbols = "Assets/HotUpdateResources/Main/DLL/A_ZEFA.HotFix.pdb.bytes";

    public GameSiteFixture()
    {
        World = new StartupWorld();
        Release = new GameRelease(World);
        Release.Publish("1.0.0", GameRelease.Assets);
        // What a mirror that kept release 1 serves.
        GameRelease.CopyFolder(Release.Published, World.Temp.Combine("release-1"));

        var v2 = Release.CopyAssets("assets-v2");
        File.AppendAllText(Path.Combine(Path.GetDirectoryName(v2)!, "Assets/HotUpdateResources/Main/Levels/level1.json"), "\n");
        Release.Publish("2.0.0", v2, moduleOf: "1.0.0");
        World.DataDir = World.Temp.Combine("baseline");
        using (var player = World.Launch(channel: 0, flags: "--exit-after-entry"))
        {
            if (player.WaitForExit(120) != 0)
                throw new InvalidOperationException("the baseline launch did not reach the entry:\n" + player.Output);
        }

        var v3 = Release.CopyAssets("assets-v3");
        foreach (var changed in new[] { Scene, Level })
            File.AppendAllText(Path.Combine(Path.GetDirectoryName(v3)!, changed), "\n");
        Release.Publish("3.0.0", v3);
        GameRelease.CopyFolder(World.Temp.Combine("www"), World.Temp.Combine("site-v3"));
    }

    internal StartupWorld World { get; }

    internal GameRelease Release { get; }

    public PackageManifest Manifest(string version) => Release.Manifest(version);

    public void Dispose() => World.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
