namespace AZefa.Game;

public enum GameState
{
    /// <summary>Art, HUD and save are still coming.</summary>
    Loading,
    Menu,
    /// <summary>The ball rests on the paddle until launched.</summary>
    Serve,
    Playing,
    Paused,
    LevelClear,
    GameOver,
    Downloading,
    Won,
}
