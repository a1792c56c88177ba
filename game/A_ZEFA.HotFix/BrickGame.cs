/*
 * Runs a brick-breaking game as a state machine around a small fixed set of play objects. Start
 * loads the art and registers the pieces, then the menu waits for two flags, one set by LoadHud
 * and one by OnSaveLoaded. From there OnFrame turns keys, clicks and timers into state changes:
 * NewGame goes through LoadLevel to Serve, and Launch begins play. During play, results come back
 * through OnBrickBroken, OnPowerUp and OnBallLost, which adjust score and lives and decide whether
 * to serve again, clear the level or end the game. SaveNow guards the stored best score and may be
 * called in any state.
 */
using System.Globalization;
using System.Numerics;
using Oriel.Core;
using Oriel.Engine;

namespace AZefa.Game;

/// <summary>
/// The game: its state, score, lives and levels, and the set of plain-class objects it registers
/// with the life-cycle manager (paddle, balls, bricks, capsules, sparks, HUD). Main thread.
/// </summary>
public sealed partial class BrickGame
{
    public const string HudScenePath = "Assets/HotUpdateResources/Main/Scene/Hud.scene";
    public const string BonusLevelPath = "Bonus/Levels/bonus1.json";
    public const string BonusSparkPath = "Bonus/Art/star.png";
    private const int MainLevelCount = 3;
    private const int StartLives = 3;
    private const int MaxBalls = 3;

    private readonly LifeCycleMgr _mgr;
    private readonly Ball[] _balls;
    private readonly SaveStore _save;
    private readonly float _autoplaySeconds;
    private GameState _state = GameState.Loading;
    private GameState _beforePause;
    private GameState _beforeSettings;
    private bool _settingsPaused;
    private float _stateTimer;
    private int _levelIndex;
    private bool _bonusLevel;
    /// <summary>
    /// This and _saveReady together release the menu task registered in Start, and the two may be
    /// set in either order.
    /// </summary>
    private bool _hudReady;
    private bool _saveReady;
    private bool _pointerWasPressed;
    /// <summary>
    /// Real time at which autoplay stops. Zero means no end is set, which holds before the menu
    /// first opens and again after FinishAutoplay.
    /// </summary>
    private float _autoplayEnd;
    private float _serveTimer;
    private int _lastLevelReached;

    /// <summary>
    /// An autoplaySeconds of zero or less leaves autoplay off. Paddle, Particles and Hud only keep
    /// the reference to the game here, so nothing may expect their images or labels until they are
    /// registered and bound.
    /// </summary>
    public BrickGame(LifeCycleMgr mgr, SceneObject field, float autoplaySeconds)
    {
        _mgr = mgr;
        FieldObject = field;
        _autoplaySeconds = autoplaySeconds;
        Art = new GameArt();
        Paddle = new Paddle(this);
        Bricks = new BrickField(this);
        Particles = new Particles(this);
        PowerUps = new PowerUps(this);
        Hud = new Hud(this);
        _balls = new Ball[MaxBalls];
        for (var i = 0; i < MaxBalls; i++)
            _balls[i] = new Ball(this);
        _save = new SaveStore();
    }

    public SceneObject FieldObject { get; }
    public GameArt Art { get; }
    public Paddle Paddle { get; }
    public BrickField Bricks { get; }
    public Particles Particles { get; }
    public PowerUps PowerUps { get; }
    public Hud Hud { get; }
    public GameState State => _state;
    public int Score { get; private set; }
    public int Best { get; private set; }
    public int Lives { get; private set; } = StartLives;
    public string LevelTitle { get; private set; } = "";
    public float LevelSpeed { get; private set; } = 400;
    public bool Autoplay => _autoplaySeconds > 0;
    /// <summary>
    /// Serve counts as playing so that the paddle can be moved before the ball is launched.
    /// </summary>
    public bool IsPlaying => _state == GameState.Playing || _state == GameState.Serve;
    public bool AcceptsPlayInput => IsPlaying;

    /// <summary>Loads the art, registers every object and starts the HUD scene and the save.</summary>
    public void Start()
    {
        // The art must be loaded before the pieces are registered, because Paddle.Awake and
        // Particles.Awake read their textures from Art when they create their images.
        Art.LoadMain();
        var fieldImage = FieldObject.GetComponent<Image>();
        if (fieldImage is not null && Art.Backdrop is not null)
        {
            fieldImage.texture = Art.Backdrop;
            fieldImage.color = Color.White;
        }

        FieldObject.Find("Loading")?.SetActive(false);

        Paddle.Register(_mgr, FieldObject);
        Bricks.Register(_mgr, FieldObject);
        for (var i = 0; i < _balls.Length; i++)
            _balls[i].Register(_mgr, FieldObject);
        PowerUps.Register(_mgr, FieldObject);
        Particles.Register(_mgr, FieldObject);
        Hud.Register(_mgr);
        // GetMethod with only a name finds public methods alone, so OnFrame must stay public and
        // must not be overloaded.
        _mgr.AddUpdateItem(this, typeof(BrickGame).GetMethod(nameof(OnFrame)), FieldObject);
        // Saved when the game set is torn down (the player quitting), whatever state it is in.
        _mgr.AddOnDestroyTask(this, SaveNow);
        // The menu comes up once, when the HUD and the save are both in.
        _mgr.AddTask(EnterMenu, () => _hudReady && _saveReady);

        _save.LoadAsync(OnSaveLoaded);
        // Not awaited: Start returns while the scene is still loading, and _hudReady reports the
        // end.
        _ = LoadHud();
    }

    private async Task LoadHud()
    {
        await AssetMgr.LoadSceneAsync(HudScenePath, true);
        Scene? hud = null;
        var scenes = SceneManager.LoadedScenes;
        // Looks through the loaded scenes for one holding a "Hud" object. If several do, the last
        // one is used.
        for (var i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].Find("Hud") is not null)
                hud = scenes[i];
        }

        if (hud is null || !Hud.Bind(hud))
        {
            Log.Error("A_ZEFA.HotFix: the HUD scene did not load; playing without it");
        }

        // Set even when binding failed. Otherwise the menu task would wait for ever, while Hud's
        // setters simply skip labels that are null.
        _hudReady = true;
    }

    private void OnSaveLoaded(SaveData data)
    {
        Best = data.Best;
        _lastLevelReached = data.LastLevel;
        _saveReady = true;
        Log.Info("A_ZEFA.HotFix: save loaded, best " + Best.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Raises Best to the current score before anything else, so the value in memory is up to date
    /// even when the write is skipped. The level stored is the higher of the furthest one reached
    /// and the current one, counted from 1, so replaying level 1 does not lower it.
    /// </summary>
    public void SaveNow()
    {
        if (Score > Best)
            Best = Score;
        if (!_saveReady)
            return; // Writing before the old save was read would lose it.
        if (_save.Write(new SaveData(Best, Math.Max(_lastLevelReached, _levelIndex + 1))))
            Log.Info("A_ZEFA.HotFix: saved, best " + Best.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Reached at start-up, after a failed level load and after the final win. With autoplay on, it
    /// sets a new end time and goes straight on to NewGame, so the menu does not wait for a key.
    /// </summary>
    private void EnterMenu()
    {
        DismissUpdateScreen();
        ClearPlay();
        _state = GameState.Menu;
        LevelTitle = "主菜单";
        Hud.SetBanner("砖块物语", "按 空格 或 点击 开始 · B 下载奖励关卡");
        if (Autoplay)
        {
            _autoplayEnd = Time.RealTime + _autoplaySeconds;
            Log.Info("A_ZEFA.HotFix autoplay: playing for " + _autoplaySeconds.ToString(CultureInfo.InvariantCulture) + " s");
            NewGame();
        }
    }

    /// <summary>The start-up's update screen stays over the game until the game is ready to show itself.</summary>
    private static void DismissUpdateScreen()
    {
        var screen = SceneObject.FindFirst<UpdateScreen>(includeInactive: true);
        if (screen is not null)
            SceneObject.Destroy(screen.SceneObject);
    }

    private void NewGame()
    {
        Score = 0;
        Lives = StartLives;
        // Must be cleared before LoadLevel, which picks the file path from it.
        _bonusLevel = false;
        _ = LoadLevel(0);
    }

    private async Task LoadLevel(int index)
    {
        // An async method runs up to its first await before returning, so the state is already
        // Loading when the caller continues. OnFrame has no case for Loading, so a second key
        // press cannot start another load meanwhile.
        _state = GameState.Loading;
        _levelIndex = index;
        // Index 0 gives Levels/level1.json. The index is ignored for the path of the bonus level.
        var path = GameArt.PathOf(_bonusLevel ? BonusLevelPath : "Levels/level" + (index + 1).ToString(CultureInfo.InvariantCulture) + ".json");
        var text = await AssetMgr.LoadAsync<TextAsset>(path);
        LevelData level;
        try
        {
            if (text is null)
                throw new FileNotFoundException($"no level '{path}' in the package");
            level = LevelData.Parse(text.Text);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FileNotFoundException)
        {
            Log.Error($"A_ZEFA.HotFix: level '{path}' could not be loaded: {e.Message}");
            EnterMenu();
            Hud.SetStatus("关卡载入失败：" + e.Message);
            return;
        }

        var art = Art.Brick;
        // The default brick texture is already in Art, so only a different one is loaded, and a
        // failed load falls back to the default.
        if (level.BrickArt.Length > 0 && level.BrickArt != "Art/brick.png")
            art = GameArt.Load(level.BrickArt) ?? Art.Brick;
        ClearPlay();
        // Passing null on ordinary levels undoes the star texture that an earlier bonus level may
        // have set.
        Particles.UseTexture(_bonusLevel ? GameArt.Load(BonusSparkPath) : null);
        Bricks.Build(level, art);
        LevelSpeed = level.BallSpeed;
        LevelTitle = level.Name;
        _lastLevelReached = Math.Max(_lastLevelReached, index + 1);
        Serve();
    }

    /// <summary>
    /// Starts a level and also continues it after a lost life: the bricks and score are left alone,
    /// while extra balls, capsules and any paddle widening are dropped. Ball 0 is the one that is
    /// held and later launched.
    /// </summary>
    private void Serve()
    {
        for (var i = 1; i < _balls.Length; i++)
            _balls[i].Remove();
        PowerUps.Clear();
        Paddle.Reset();
        _balls[0].Hold(LevelSpeed);
        _state = GameState.Serve;
        _serveTimer = 0;
        Hud.SetBanner(LevelTitle, "空格 / 点击 发射");
    }

    private void ClearPlay()
    {
        for (var i = 0; i < _balls.Length; i++)
            _balls[i].Remove();
        PowerUps.Clear();
        Particles.Clear();
    }

    private void Launch()
    {
        // By hand the argument depends on where the paddle stands: 0.15 at the centre, and at X =
        // 185 it is 0.5 * -0.5 + 0.15 = -0.1. Autoplay uses a fixed value.
        _balls[0].Launch(Autoplay ? 0.25f : (Paddle.X / Field.HalfWidth) * -0.5f + 0.15f);
        _state = GameState.Playing;
        Hud.SetBanner("", "");
    }

    public void OnBrickBroken(Vector2 at, int points)
    {
        Score += points;
        // The drop comes before the cleared check, so a capsule from the last brick is removed by
        // ClearPlay instead of falling after the level has ended.
        PowerUps.MaybeDrop(at);
        if (Bricks.Remaining == 0)
            LevelCleared();
    }

    public void OnPowerUp(PowerUpKind kind, Vector2 at, Color color)
    {
        Particles.Burst(at, color, 16, 220f);
        Score += 50;
        switch (kind)
        {
            case PowerUpKind.Wide:
                // MakeWide sets the remaining time and does not add to it, so a second capsule
                // restarts the 12 seconds.
                Paddle.MakeWide(12f);
                break;
            case PowerUpKind.Multi:
                SplitBalls();
                break;
            case PowerUpKind.Life:
                // Nine is also the highest count for which Hud has a text.
                Lives = Math.Min(Lives + 1, 9);
                break;
        }
    }

    /// <summary>
    /// Copies one moving ball into every free slot: with one ball in play two more appear, and with
    /// all three in play nothing changes. A ball still held on the paddle is not used as the
    /// source.
    /// </summary>
    private void SplitBalls()
    {
        Ball? source = null;
        for (var i = 0; i < _balls.Length; i++)
        {
            if (_balls[i].InPlay && !_balls[i].Held)
                source = _balls[i];
        }

        if (source is null)
            return;
        for (var i = 0; i < _balls.Length; i++)
        {
            if (!_balls[i].InPlay)
                _balls[i].SplitFrom(source);
        }
    }

    /// <summary>
    /// The lost ball must already be out of play when this is called, since a life is taken only if
    /// no ball is left in play.
    /// </summary>
    public void OnBallLost()
    {
        for (var i = 0; i < _balls.Length; i++)
        {
            if (_balls[i].InPlay)
                return;
        }

        Lives--;
        if (Lives > 0)
        {
            Serve();
            return;
        }

        _state = GameState.GameOver;
        PowerUps.Clear();
        // Compared before SaveNow, which raises Best to Score and would make this false for a new
        // record.
        var record = Score > Best;
        SaveNow();
        Hud.SetBanner(record ? "新纪录！" : "游戏结束", "得分 " + Score.ToString(CultureInfo.InvariantCulture) + " · 按 空格 重新开始");
    }

    private void LevelCleared()
    {
        ClearPlay();
        _state = GameState.LevelClear;
        _stateTimer = 1.6f;
        // Added before saving so that the stored best includes it. Three lives give 300 points.
        Score += 100 * Lives;
        SaveNow();
        Hud.SetBanner("过关！", "生命奖励 +" + (100 * Lives).ToString(CultureInfo.InvariantCulture));
    }

    private void AfterLevelClear()
    {
        if (_bonusLevel)
        {
            _state = GameState.Won;
            Hud.SetBanner("全部通关！", "得分 " + Score.ToString(CultureInfo.InvariantCulture) + " · 按 空格 回到菜单");
            return;
        }

        // Indexes 0 and 1 lead to the next main level; index 2 is the last and leads to the bonus
        // download.
        if (_levelIndex + 1 < MainLevelCount)
        {
            _ = LoadLevel(_levelIndex + 1);
            return;
        }

        StartBonusDownload();
    }

    /// <summary>Frame item: the keys and clicks that change the game's state, and its timers.</summary>
    public void OnFrame()
    {
        var pressed = PointerInput.IsPressed;
        // Only the frame in which the press begins counts, and only when the raycast hits nothing,
        // so pressing a HUD button does not also launch the ball. The previous state is recorded
        // before the early returns below, so a held press is not taken for a new one later.
        var clicked = pressed && !_pointerWasPressed && PointerInput.Raycast(PointerInput.Position) is null;
        _pointerWasPressed = pressed;
        var go = KeyboardInput.WasPressed(Key.Space) || KeyboardInput.WasPressed(Key.Enter) || clicked;

        if (Autoplay && _state != GameState.Loading && Time.RealTime >= _autoplayEnd && _autoplayEnd > 0)
        {
            FinishAutoplay();
            return;
        }

        if ((KeyboardInput.WasPressed(Key.Escape) || KeyboardInput.WasPressed(Key.P)) && !Hud.SettingsOpen)
        {
            if (IsPlaying || _state == GameState.Menu)
                Pause();
            return;
        }

        // States without a case, such as Playing and Paused, need nothing from this switch.
        switch (_state)
        {
            case GameState.Menu:
                if (Hud.SettingsOpen)
                    break;
                if (KeyboardInput.WasPressed(Key.B))
                    StartBonusDownload();
                else if (go)
                    NewGame();
                break;
            case GameState.Serve:
                _serveTimer += Time.DeltaTime;
                if (Autoplay ? _serveTimer > 0.4f : go)
                    Launch();
                break;
            case GameState.LevelClear:
                _stateTimer -= Time.DeltaTime;
                if (_stateTimer <= 0)
                    AfterLevelClear();
                break;
            case GameState.GameOver:
                if (go || Autoplay)
                    NewGame();
                break;
            case GameState.Won:
                if (go || Autoplay)
                    EnterMenu();
                break;
        }
    }

    /// <summary>Where autoplay wants the paddle: under the lowest falling ball, a little off its
    /// centre (the offset drifts so the rebounds reach every column).</summary>
    public float AutoplayTarget()
    {
        Ball? lowest = null;
        for (var i = 0; i < _balls.Length; i++)
        {
            var b = _balls[i];
            if (b.InPlay && !b.Held && (lowest is null || b.Position.Y < lowest.Position.Y) && b.Velocity.Y < 0)
                lowest = b;
        }

        if (lowest is null)
            return Paddle.X;
        // The offset swings by up to 0.6 of the half width, about 37 units for the normal paddle.
        // In Collision.PaddleBounce that gives angles up to 0.6 * 65 = 39 degrees to either side.
        var offset = MathF.Sin(Time.RealTime * 0.9f) * Paddle.HalfWidth * 0.6f;
        return lowest.Position.X - offset;
    }

    private void FinishAutoplay()
    {
        Log.Info("A_ZEFA.HotFix autoplay: score " + Score.ToString(CultureInfo.InvariantCulture));
        SaveNow();
        // Zero keeps OnFrame from finishing a second time if more frames run after Quit is called.
        _autoplayEnd = 0;
        Application.Quit();
    }
}
