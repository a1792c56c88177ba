using System.Numerics;
using Oriel.Core;
using Oriel.Engine;

namespace AZefa.Game;

/// <summary>Sparks from hits, drawn from a fixed pool so that bursts allocate nothing.</summary>
public sealed class Particles
{
    private const int PoolSize = 160;
    private const float Gravity = 520f;

    private readonly BrickGame _game;
    private readonly Image?[] _images = new Image?[PoolSize];
    private readonly Vector2[] _pos = new Vector2[PoolSize];
    private readonly Vector2[] _vel = new Vector2[PoolSize];
    private readonly float[] _life = new float[PoolSize];
    private readonly float[] _maxLife = new float[PoolSize];
    private readonly Color[] _color = new Color[PoolSize];
    private readonly Random _random = new(7);
    private int _next;

    public Particles(BrickGame game) => _game = game;

    public void Awake()
    {
        for (var i = 0; i < PoolSize; i++)
        {
            // Kept active and made invisible when idle: switching objects on and off costs more
            // than recolouring a quad.
            var image = Sprites.Create(_game.FieldObject, "Spark", _game.Art.Spark, Color.Transparent, new Vector2(12, 12));
            _images[i] = image;
        }
    }

    /// <summary>Draws the sparks with another texture (the bonus level's stars); null goes back to the default.</summary>
    public void UseTexture(Texture? texture)
    {
        var chosen = texture ?? _game.Art.Spark;
        for (var i = 0; i < PoolSize; i++)
        {
            if (_images[i] is { } image && image.texture != chosen)
                image.texture = chosen;
        }
    }

    public void Burst(Vector2 at, Color color, int count, float speed)
    {
        for (var n = 0; n < count; n++)
        {
            // The oldest spark is reused when the pool is busy.
            var i = _next;
            _next = (_next + 1) % PoolSize;
            var angle = (float)(_random.NextDouble() * Math.PI * 2);
            var s = speed * (0.35f + 0.65f * (float)_random.NextDouble());
            _pos[i] = at;
            _vel[i] = new Vector2(MathF.Cos(angle) * s, MathF.Sin(angle) * s + speed * 0.3f);
            _maxLife[i] = _life[i] = 0.35f + 0.4f * (float)_random.NextDouble();
            _color[i] = color;
        }
    }

    /// <summary>Frame item: move, fall and fade.</summary>
    public void OnFrame()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < PoolSize; i++)
        {
            if (_life[i] <= 0)
                continue;
            var image = _images[i]!;
            _life[i] -= dt;
            if (_life[i] <= 0)
            {
                image.color = Color.Transparent;
                continue;
            }

            _vel[i].Y -= Gravity * dt;
            _pos[i] += _vel[i] * dt;
            var k = _life[i] / _maxLife[i];
            image.SceneObject.Rect.AnchoredPosition = _pos[i];
            image.color = Sprites.WithAlpha(_color[i], k);
        }
    }

    public void Clear()
    {
        for (var i = 0; i < PoolSize; i++)
        {
            _life[i] = 0;
            if (_images[i] is { } image)
                image.color = Color.Transparent;
        }
    }

    public void Register(LifeCycleMgr mgr, SceneObject parent)
    {
        mgr.AddAwakeItem(this, typeof(Particles).GetMethod(nameof(Awake)));
        mgr.AddUpdateItem(this, typeof(Particles).GetMethod(nameof(OnFrame)), parent);
    }
}
