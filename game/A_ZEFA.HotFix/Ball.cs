/*
 * Moves one ball through the field and reports what it runs into. Hold parks it on the paddle and
 * Launch sends it off, while SplitFrom starts it in flight from another ball. OnFixedStep then
 * checks walls, paddle and bricks in that order, until the ball drops below the field and leaves
 * play. Awake creates the hidden picture, so it must run before Hold or SplitFrom for the ball to
 * be seen.
 */
using System.Numerics;
using Oriel.Core;
using Oriel.Engine;

namespace AZefa.Game;

/// <summary>One ball. Its physics run in fixed steps (so collisions do not depend on the frame
/// rate); its picture follows in the frame pass.</summary>
public sealed class Ball
{
    public const float Radius = 10f;
    private const int SubSteps = 3;

    private readonly BrickGame _game;
    private Image? _image;
    private Vector2 _pos;
    private Vector2 _vel;
    /// <summary>
    /// Kept apart from _vel because a held ball has zero velocity yet must launch at this speed.
    /// </summary>
    private float _speed;

    public Ball(BrickGame game) => _game = game;

    public bool InPlay { get; private set; }
    public bool Held { get; private set; }
    public Vector2 Position => _pos;
    public Vector2 Velocity => _vel;

    public void Awake()
    {
        _image = Sprites.Create(_game.FieldObject, "Ball", _game.Art.Ball, new Color(255, 250, 235), new Vector2(Radius * 2, Radius * 2));
        _image.SceneObject.SetActive(false);
    }

    /// <summary>Puts the ball on the paddle, waiting for the launch.</summary>
    public void Hold(float speed)
    {
        _speed = speed;
        InPlay = true;
        Held = true;
        _vel = Vector2.Zero;
        _pos = new Vector2(_game.Paddle.X, _game.Paddle.Top + Radius + 1);
        Show();
    }

    public void Launch(float tilt)
    {
        if (!Held)
            return;
        Held = false;
        // The tilt stands in for a contact point on a paddle centred at 0 with half-width 1, so -1
        // and 1 are its edges.
        _vel = Collision.PaddleBounce(tilt, 0, 1, _speed);
    }

    /// <summary>A second ball split off another, leaving at a mirrored angle.</summary>
    public void SplitFrom(Ball other)
    {
        _speed = other._speed;
        InPlay = true;
        Held = false;
        _pos = other._pos;
        // The extra 0.3 of the speed parts the two balls even when the other flies straight up:
        // (0, 500) gives (-150, 500) before angle and length are corrected.
        _vel = Collision.KeepSteep(new Vector2(-other._vel.X - _speed * 0.3f, MathF.Abs(other._vel.Y)), _speed);
        _vel = Vector2.Normalize(_vel) * _speed;
        Show();
    }

    public void Remove()
    {
        InPlay = false;
        Held = false;
        _image?.SceneObject.SetActive(false);
    }

    private void Show() => _image?.SceneObject.SetActive(true);

    /// <summary>Fixed-step item.</summary>
    public void OnFixedStep()
    {
        if (!InPlay || !_game.IsPlaying)
            return;
        if (Held)
        {
            _pos = new Vector2(_game.Paddle.X, _game.Paddle.Top + Radius + 1);
            return;
        }

        var dt = Time.FixedDeltaTime / SubSteps;
        // At 600 units/s and a 0.02 s fixed step, the ball moves 4 units between collision checks
        // instead of 12.
        for (var i = 0; i < SubSteps && InPlay; i++)
            Step(dt);
    }

    private void Step(float dt)
    {
        _pos += _vel * dt;
        const float left = -Field.HalfWidth + Radius, right = Field.HalfWidth - Radius, top = Field.HalfHeight - Radius;
        // The sign is forced, not flipped, so a ball touching a wall twice running cannot turn
        // back into it.
        if (_pos.X < left) { _pos.X = left; _vel.X = MathF.Abs(_vel.X); }
        else if (_pos.X > right) { _pos.X = right; _vel.X = -MathF.Abs(_vel.X); }
        if (_pos.Y > top) { _pos.Y = top; _vel.Y = -MathF.Abs(_vel.Y); }

        var paddle = _game.Paddle;
        // Only a falling ball bounces, so one just sent up is not caught again; below the lower
        // limit it has missed the paddle and falls on.
        if (_vel.Y < 0 && _pos.Y - Radius <= paddle.Top && _pos.Y >= Field.PaddleY - Paddle.Height
            && MathF.Abs(_pos.X - paddle.X) <= paddle.HalfWidth + Radius)
        {
            _vel = Collision.PaddleBounce(_pos.X, paddle.X, paddle.HalfWidth + Radius, _speed);
            _pos.Y = paddle.Top + Radius;
            _game.Particles.Burst(_pos, new Color(120, 220, 255), 6, 160f);
        }

        // Hits on unbreakable bricks count too. From LevelSpeed, 28 hits come just short of the
        // cap and the 29th reaches it.
        if (_game.Bricks.Collide(ref _pos, ref _vel, Radius))
        {
            // Each brick makes the rally a little faster, up to a quarter more.
            _speed = MathF.Min(_speed * 1.008f, _game.LevelSpeed * 1.25f);
            _vel = Collision.KeepSteep(Vector2.Normalize(_vel) * _speed, _speed);
        }

        if (_pos.Y < -Field.HalfHeight - Radius * 2)
        {
            // InPlay must be false before the game hears of the loss.
            Remove();
            _game.OnBallLost();
        }
    }

    /// <summary>Frame item: the picture follows the physics.</summary>
    public void OnFrame()
    {
        if (InPlay && _image is not null)
            _image.SceneObject.Rect.AnchoredPosition = Held ? new Vector2(_game.Paddle.X, _game.Paddle.Top + Radius + 1) : _pos;
    }

    public void Register(LifeCycleMgr mgr, SceneObject parent)
    {
        // GetMethod with only a name finds public methods, so these callbacks must stay public.
        mgr.AddAwakeItem(this, typeof(Ball).GetMethod(nameof(Awake)));
        mgr.AddFixedUpdateItem(this, typeof(Ball).GetMethod(nameof(OnFixedStep)), parent);
        mgr.AddUpdateItem(this, typeof(Ball).GetMethod(nameof(OnFrame)), parent);
    }
}
