using System.Text.Json;

namespace Oriel.TestSupport;

/// <summary>
/// The asset folder of one version of "Main" as a game developer lays it out, made with the
/// tool: a module encrypted with a key and signed, a one-object hot-update scene, and optionally
/// a "data" group of incompressible bytes; then packed into a site folder. The start-up tests and
/// the start-up benchmark publish through it.
/// </summary>
internal static class MainPackageSource
{
    /// <summary>Writes the folder <paramref name="game"/> and its rules file, returns the rules file.
    /// <paramref name="afterEncrypt"/> may change the code folder before the rest is written.</summary>
    public static string Write(string game, string module, string key, string signingKey, int padding, Action<string>? afterEncrypt = null)
    {
        var main = Path.Combine(game, "Assets", "HotUpdateResources", "Main");
        var dll = Path.Combine(main, "DLL");
        Directory.CreateDirectory(dll);
        var keyConfig = game + ".key.json";
        File.WriteAllText(keyConfig, JsonSerializer.Serialize(new { DLL_Key = key }));
        Tool("encrypt", "--dll", module, "--pdb", Path.ChangeExtension(module, ".pdb"), "--out", dll, "--config", keyConfig, "--sign-key", signingKey);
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

    /// <summary>Packs the folder as version <paramref name="version"/> into <paramref name="site"/>.</summary>
    public static void Pack(string game, string rules, string version, string site) =>
        Tool("build", "--rules", rules, "--out", site, "--version", version, "--root", game);

    private static void Tool(params string[] args)
    {
        var error = new StringWriter();
        var code = Oriel.Tool.Program.Run(args, TextWriter.Null, error);
        if (code != 0)
            throw new InvalidOperationException($"Oriel.Tool {args[0]} failed ({code}): {error}");
    }
}
