using Oriel.Core;
using Oriel.Engine;

namespace AZefa.Game;

/// <summary>The textures of the field, loaded from the package. A missing one is logged and the
/// piece is drawn as a plain coloured rectangle instead.</summary>
public sealed class GameArt
{
    public Texture? Ball { get; private set; }
    public Texture? Paddle { get; private set; }
    public Texture? Brick { get; private set; }
    public Texture? Spark { get; private set; }
    public Texture? PowerUp { get; private set; }
    public Texture? Backdrop { get; private set; }

    public static string PathOf(string relative) => AppPackage.HotUpdatePath + "/" + relative;

    public void LoadMain()
    {
        Ball = Load("Art/ball.png");
        Paddle = Load("Art/paddle.png");
        Brick = Load("Art/brick.png");
        Spark = Load("Art/spark.png");
        PowerUp = Load("Art/powerup.png");
        Backdrop = Load("Art/backdrop.png");
    }

    public static Texture? Load(string relative)
    {
        var texture = AssetMgr.Load<Texture>(PathOf(relative));
        if (texture is null)
            Log.Error($"A_ZEFA.HotFix: no texture '{relative}' in the package");
        return texture;
    }
}
