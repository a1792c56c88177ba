using System.Globalization;
using AZefa.Game;
using Oriel.Core;
using Oriel.Engine;

/// <summary>The entry the player calls once the module is loaded, after the hot-update scene
/// (Game.scene) is in.</summary>
public static class AppHotFixMain
{
    /// <summary>The module's version, as its build was stamped (<c>Oriel.Tool module --version</c>,
    /// or <c>-p:Version=</c>); the release loop shows it in the log and the settings panel.</summary>
    public static readonly string Version = VersionOf(typeof(AppHotFixMain).Assembly);

    /// <summary>Seconds of self-play for headless checks and benchmarks; unset or 0 for a person.</summary>
    public const string AutoplayVariable = "ORIEL_GAME_AUTOPLAY";

    private static BrickGame? _game;

    public static void InitGame()
    {
        Log.Info("A_ZEFA.HotFix " + Version + " started");
        var manager = LifeCycleMgr.Instance
            ?? throw new InvalidOperationException("A_ZEFA.HotFix: the player started no LifeCycleMgr before InitGame");
        BrickGame.DeclareBonusPackage();

        // Game.scene was loaded before this module, so it holds only engine components; the
        // game binds itself to its field here.
        SceneObject? field = null;
        var scenes = SceneManager.LoadedScenes;
        for (var i = 0; i < scenes.Count && field is null; i++)
            field = scenes[i].Find("Playfield/Field");
        if (field is null)
            throw new InvalidOperationException("A_ZEFA.HotFix: the scene 'Game' with 'Playfield/Field' is not loaded");

        _game = new BrickGame(manager, field, AutoplaySeconds());
        _game.Start();
    }

    private static string VersionOf(System.Reflection.Assembly module)
    {
        var stamped = module.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false);
        var text = stamped.Length > 0 ? ((System.Reflection.AssemblyInformationalVersionAttribute)stamped[0]).InformationalVersion : "";

        // The build may add "+commit"; the version a developer gave is the part before it.
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? text[..plus] : text.Length > 0 ? text : "1.0.0";
    }

    private static float AutoplaySeconds()
    {
        var text = Environment.GetEnvironmentVariable(AutoplayVariable);
        if (string.IsNullOrWhiteSpace(text))
            return 0;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0)
            return seconds;
        Log.Warning($"A_ZEFA.HotFix: {AutoplayVariable}='{text}' is not a positive number of seconds; playing normally");
        return 0;
    }
}
