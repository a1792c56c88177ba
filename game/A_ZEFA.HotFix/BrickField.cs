using System.Numerics;
using Oriel.Core;
using Oriel.Engine;

namespace AZefa.Game;

/// <summary>The bricks of the current level: their state, their pictures and the ball's hits on them.</summary>
public sealed class BrickField
{
    private const int Capacity = LevelData.Columns * LevelData.MaxRows;

    private readonly BrickGame _game;
    private readonly Image?[] _images = new Image?[Capacity];

    // Broken bricks are hidden, not destroyed, during play: destroying objects costs the engine
    // an allocation each time; they go with the level in Clear.
    private readonly Image?[] _broken = new Image?[Capacity];
    private readonly BrickKind[] _kinds = new BrickKind[Capacity];
    private readonly int[] _hitsLeft = new int[Capacity];
    private readonly float[] _flash = new float[Capacity];
    private readonly Vector2[] _centres = new Vector2[Capacity];
    private int _count;

    public BrickField(BrickGame game) => _game = game;

    /// <summary>Breakable bricks still standing.</summary>
    public int Remaining { get; private set; }

    public void Build(LevelData level, Texture? art)
    {
        Clear();
        var cells = level.Cells;
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] is not { } kind)
                continue;
            var row = i / LevelData.Columns;
            var col = i % LevelData.Columns;
            var centre = new Vector2(
                -Field.HalfWidth + Field.SideMargin + Field.BrickWidth * 0.5f + col * (Field.BrickWidth + Field.BrickGap),
                Field.BrickTop - row * (Field.BrickHeight + Field.BrickGap));
            var image = Sprites.Create(_game.FieldObject, "Brick", art, kind.Color, new Vector2(Field.BrickWidth, Field.BrickHeight));
            image.SceneObject.Rect.AnchoredPosition = centre;
            var n = _count++;
            _images[n] = image;
            _kinds[n] = kind;
            _hitsLeft[n] = kind.Hits;
            _flash[n] = 0;
            _centres[n] = centre;
            if (kind.Hits > 0)
                Remaining++;
        }
    }

    /// <summary>Destroys the bricks' objects (a new level, or the game set torn down).</summary>
    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_images[i] is { } image && image.IsAlive)
                SceneObject.Destroy(image.SceneObject);
            if (_broken[i] is { } broken && broken.IsAlive)
                SceneObject.Destroy(broken.SceneObject);
            _images[i] = null;
            _broken[i] = null;
        }

        _count = 0;
        Remaining = 0;
    }

    /// <summary>Bounces the ball off the first brick it touches and damages that brick.</summary>
    public bool Collide(ref Vector2 pos, ref Vector2 vel, float radius)
    {
        const float hw = Field.BrickWidth * 0.5f, hh = Field.BrickHeight * 0.5f;
        for (var i = 0; i < _count; i++)
        {
            if (_images[i] is null)
                continue;
            var c = _centres[i];
            if (!Collision.BounceOffBox(ref pos, ref vel, radius, c.X - hw, c.Y - hh, c.X + hw, c.Y + hh))
                continue;
            Hit(i);
            return true;
        }

        return false;
    }

    private void Hit(int i)
    {
        var kind = _kinds[i];
        _flash[i] = 0.12f;
        if (kind.Hits == 0)
            return;
        _hitsLeft[i]--;
        if (_hitsLeft[i] > 0)
        {
            _game.Particles.Burst(_centres[i], kind.Color, 5, 120f);
            return;
        }

        var image = _images[i]!;
        image.SceneObject.SetActive(false);
        _broken[i] = image;
        _images[i] = null;
        Remaining--;
        _game.Particles.Burst(_centres[i], kind.Color, 14, 260f);
        _game.OnBrickBroken(_centres[i], kind.Points);
    }

    /// <summary>Frame item: hit flashes, and worn bricks drawn darker.</summary>
    public void OnFrame()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _count; i++)
        {
            if (_flash[i] <= 0 || _images[i] is not { } image)
                continue;
            _flash[i] -= dt;
            var kind = _kinds[i];
            var wear = kind.Hits <= 1 ? 1f : 0.55f + 0.45f * _hitsLeft[i] / kind.Hits;
            image.color = _flash[i] > 0 ? new Color(255, 255, 255) : Sprites.Scale(kind.Color, wear);
        }
    }

    public void Register(LifeCycleMgr mgr, SceneObject parent)
    {
        mgr.AddUpdateItem(this, typeof(BrickField).GetMethod(nameof(OnFrame)), parent);
        // The objects go with the field; the on-destroy task drops what the set still holds.
        mgr.AddOnDestroyTask(this, Clear);
    }
}
