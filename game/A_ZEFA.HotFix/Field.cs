namespace AZefa.Game;

/// <summary>The playfield's size in its own units (origin at the centre, y up).</summary>
public static class Field
{
    public const float HalfWidth = 370f;
    public const float HalfHeight = 340f;
    public const float PaddleY = -300f;
    public const float BrickTop = 290f;
    public const float BrickHeight = 26f;
    public const float BrickGap = 6f;
    public const float SideMargin = 16f;
    public const float BrickWidth = (HalfWidth * 2 - SideMargin * 2 - BrickGap * (LevelData.Columns - 1)) / LevelData.Columns;
}
