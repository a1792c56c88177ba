/*
 * Shows the game's numbers and messages on labels that Bind looks up by path in a loaded scene.
 * Score, best, lives and level title are pulled: OnAfterFrame compares them with the last shown
 * values and writes only the differences. Banner, status and settings texts are pushed by callers
 * through the setters. Until Bind has run, or where a label is missing, the field is null and its
 * update is skipped, so the game can run without a HUD. Buttons and links in the scene call back
 * into BrickGame.
 */
using Oriel.Core;
using Oriel.Engine;

namespace AZefa.Game;

/// <summary>The HUD scene's labels and panels. Texts are set only when what they show changed,
/// in the after-frame pass, so a steady frame builds no strings.</summary>
public sealed class Hud
{
    /// <summary>
    /// Indexed by the number of lives, 0 to 9: index 3 holds three dots and index 0 a dash.
    /// </summary>
    private static readonly string[] LivesTexts = MakeLivesTexts();

    private readonly BrickGame _game;
    private TextLabel? _score;
    private TextLabel? _best;
    private TextLabel? _level;
    private TextLabel? _lives;
    private TextLabel? _status;
    private TextLabel? _headline;
    private TextLabel? _line;
    private TextLabel? _settingsInfo;
    private SceneObject? _settings;
    /// <summary>
    /// Starts at -1, which differs from a score of 0, so the first pass after binding writes the
    /// label.
    /// </summary>
    private int _shownScore = -1;
    private int _shownBest = -1;
    private int _shownLives = -1;
    private string? _shownLevel;

    public Hud(BrickGame game) => _game = game;

    /// <summary>
    /// False both when the panel is hidden and when it was never bound.
    /// </summary>
    public bool SettingsOpen => _settings is { ActiveSelf: true };

    /// <summary>Binds to the HUD scene's objects; false when the scene is not there.</summary>
    public bool Bind(Scene scene)
    {
        var root = scene.Find("Hud");
        if (root is null)
            return false;
        _score = Label(root, "Left/ScoreCard/Score");
        _best = Label(root, "Left/ScoreCard/Best");
        _level = Label(root, "Left/Level");
        _lives = Label(root, "Left/Lives");
        _status = Label(root, "Right/Status");
        _headline = Label(root, "Banner/Headline");
        _line = Label(root, "Banner/Line");
        _settingsInfo = Label(root, "Settings/Card/Info");
        _settings = root.Find("Settings");
        // Each chain stops at the first missing object or component, so an absent link or button
        // is left unwired without a warning and the others still work.
        root.Find("Right/NoticeCard/Notice")?.GetComponent<HyperlinkClick>()?.SetStrAction(_game.OnNoticeLink);
        root.Find("Right/HelpCard/Help")?.GetComponent<TMPTextClick>()?.SetStrAction(_game.OnHelpLink);
        root.Find("Right/SettingsButton")?.GetComponent<Button>()?.onClick.AddListener(_game.ToggleSettings);
        // The close button uses the same toggle as the settings button, so both depend on the
        // panel's current state.
        root.Find("Settings/Card/Close")?.GetComponent<Button>()?.onClick.AddListener(_game.ToggleSettings);
        return true;
    }

    private static TextLabel? Label(SceneObject root, string path)
    {
        var label = root.Find(path)?.GetComponent<TextLabel>();
        if (label is null)
            Log.Warning($"A_ZEFA.HotFix: the HUD has no text label '{path}'");
        return label;
    }

    public void SetBanner(string headline, string line)
    {
        if (_headline is not null)
            _headline.text = headline;
        if (_line is not null)
            _line.text = line;
    }

    public void SetStatus(string text)
    {
        if (_status is not null)
            _status.text = text;
    }

    public void ShowSettings(bool show, string info)
    {
        if (_settingsInfo is not null)
            _settingsInfo.text = info;
        _settings?.SetActive(show);
    }

    /// <summary>After-frame item: the numbers of the HUD follow the game.</summary>
    public void OnAfterFrame()
    {
        // The shown value is updated only when the label exists, so changes made before binding
        // still appear on the first pass afterwards.
        if (_game.Score != _shownScore && _score is not null)
        {
            _shownScore = _game.Score;
            _score.text = NumberTexts.Score(_shownScore);
        }

        if (_game.Best != _shownBest && _best is not null)
        {
            _shownBest = _game.Best;
            _best.text = NumberTexts.Best(_shownBest);
        }

        if (_game.Lives != _shownLives && _lives is not null)
        {
            _shownLives = _game.Lives;
            // The clamp keeps a count outside the table from failing: 12 would show the text for
            // 9.
            _lives.text = LivesTexts[Math.Clamp(_shownLives, 0, LivesTexts.Length - 1)];
        }

        // Compares references, not characters, which is enough because a new title is assigned as
        // a string object. An equal text in another object only causes a harmless rewrite.
        if (!ReferenceEquals(_game.LevelTitle, _shownLevel) && _level is not null)
        {
            _shownLevel = _game.LevelTitle;
            _level.text = _shownLevel;
        }
    }

    private static string[] MakeLivesTexts()
    {
        var texts = new string[10];
        for (var i = 0; i < texts.Length; i++)
            texts[i] = "生命 " + (i == 0 ? "—" : new string('●', i));
        return texts;
    }

    public void Register(LifeCycleMgr mgr) =>
        mgr.AddLateUpdateItem(this, typeof(Hud).GetMethod(nameof(OnAfterFrame)), _game.FieldObject);
}
