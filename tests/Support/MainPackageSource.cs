using System.Text.Json;

namespace Oriel.TestSupport;

/// <summary>
/// The asset folder of one version of "Main" as a game developer lays it out, made with the
/// tool: a module encrypted with a key, a one-object hot-update scene, and optionally a "data"
/// group of incompressible bytes; then packed into a build folder and published onto a site,
/// signed with a keys folder. The start-up tests and the start-up benchmark publish through it.
/// </summary>
internal static class MainPackageSource
{
    /// <summary>Writes the folder <paramref name="game"/> and its rules file, returns the rules file.
    /// <paramref name="afterEncrypt"/> may change the code folder before the rest is written.</summary>
    public static string Write(string game, string module, string key, int padding, Action<string>? afterEncrypt = null)
    {
        var main = Path.Combine(game, "Assets", "HotUpdateResources", "Main");
        var dll = Path.Combine(main, "DLL");
        Directory.CreateDirectory(dll);
        var keyConfig = game + ".key.json";
        File.WriteAllText(keyConfig, JsonSerializer.Serialize(new { DLL_Key = key }));
        Tool("encrypt", "--dll", module, "--pdb", Path.ChangeExtension(module, ".pdb"), "--out", dll, "--config", keyConfig);
        afterEncrypt?.Invoke(dll);

        Directory.CreateDirectory(Path.Combine(main, "Scene"));
        File.WriteAllText(Path.Combine(main, "Scene", "Game.scene"), """{"name":"Game","objects":[{"name":"GameRoot"}]}""");
        var groups = new List<object>
        {
            new { name = "code", folders = new[] { "Assets/HotUpdateResources/Main/DLL" }, tags = new[] { "Main" } },
            new { name = "scenes", folders = new[] { "Assets/HotUpdateResources/Main/Scene" }, tags = new[] { "Main" } },
        };
        if (padding > 0)
        {
            var data = Path.Combine(main, "Data");
            Directory.CreateDirectory(data);
            var noise = new byte[padding];
            new Random(padding).NextBytes(noise);
            File.WriteAllBytes(Path.Combine(data, "padding.bytes"), noise);
            groups.Add(new { name = "data", folders = new[] { "Assets/HotUpdateResources/Main/Data" }, tags = new[] { "Main" } });
        }

        var rules = game + ".rules.json";
        File.WriteAllText(rules, JsonSerializer.Serialize(new { package = "Main", groups }));
        return rules;
    }

    /// <summary>Packs the folder as version <paramref name="version"/> into the build folder <paramref name="build"/>.</summary>
    public static void Pack(string game, string rules, string version, string build) =>
        Tool("build", "--rules", rules, "--out", build, "--version", version, "--root", game);

    /// <summary>Publishes a built version into <paramref name="site"/>/<paramref name="path"/>/Main,
    /// signed with the keys folder <paramref name="keys"/>; returns what publish printed.</summary>
    public static string Publish(string build, string version, string site, string path, string keys, params string[] options) =>
        Tool(["publish", "--from", build, "--version", version, "--site", site, "--path", path, "--keys", keys, .. options]);

    public static string Tool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Oriel.Tool.Program.Run(args, output, error);
        if (code != 0)
            throw new InvalidOperationException($"Oriel.Tool {args[0]} failed ({code}): {error}{output}");
        return output.ToString();
    }
}
