/*
 * Runs a fixed pool of falling capsules, where a slot is in use exactly while its _falling flag is
 * set. Awake must build the pictures before MaybeDrop can fill a slot. OnFixedStep then moves the
 * stored positions and reports catches to the game, and OnFrame copies those positions to the
 * pictures. Slots are reused, never destroyed, so a caught, missed or cleared capsule is only
 * hidden.
 */
using System.Numerics;
using Oriel.Core;
using Oriel.Engine;

namespace AZefa.Game;

/// <summary>
/// The numeric values index Letters and Colors, so a new or moved member needs the same change in
/// both arrays.
/// </summary>
public enum PowerUpKind
{
    Wide,
    Multi,
    Life,
}

/// <summary>Capsules that sometimes drop from broken bricks; the paddle catches them.</summary>
public sealed class PowerUps
{
    private const int PoolSize = 6;
    private const float FallSpeed = 170f;
    private static readonly Vector2 Size = new(48, 22);
    private static readonly string[] Letters = ["长", "分", "命"];
    private static readonly Color[] Colors = [new(77, 170, 255), new(255, 122, 89), new(110, 220, 120)];

    private readonly BrickGame _game;
    private readonly Image?[] _images = new Image?[PoolSize];
    private readonly TextLabel?[] _labels = new TextLabel?[PoolSize];
    private readonly Vector2[] _pos = new Vector2[PoolSize];
    private readonly PowerUpKind[] _kind = new PowerUpKind[PoolSize];
    private readonly bool[] _falling = new bool[PoolSize];
    /// <summary>
    /// The fixed seed makes the sequence of rolls the same for each new instance.
    /// </summary>
    private readonly Random _random = new(11);

    public PowerUps(BrickGame game) => _game = game;

    public void Awake()
    {
        for (var i = 0; i < PoolSize; i++)
        {
            var image = Sprites.Create(_game.FieldObject, "PowerUp", _game.Art.PowerUp, Color.White, Size);
            var labelObj = new SceneObject("Letter");
            labelObj.SetParent(image.SceneObject);
            labelObj.Rect.SizeDelta = Size;
            var label = labelObj.AddComponent<TextLabel>();
            label.fontSize = 16;
            label.color = new Color(20, 24, 40);
            label.raycastTarget = false;
            image.SceneObject.SetActive(false);
            _images[i] = image;
            _labels[i] = label;
        }
    }

    /// <summary>Called for every broken brick: about one in seven drops a capsule.</summary>
    public void MaybeDrop(Vector2 at)
    {
        // Passes for rolls up to 0.15. With all six slots falling, the loop below finds none free
        // and the drop is lost.
        if (_random.NextDouble() > 0.15)
            return;
        for (var i = 0; i < PoolSize; i++)
        {
            if (_falling[i])
                continue;
            var roll = _random.Next(10);
            // Out of ten equal rolls, 0-3 give Wide, 4-7 Multi and 8-9 Life: 40, 40 and 20
            // percent.
            var kind = roll < 4 ? PowerUpKind.Wide : roll < 8 ? PowerUpKind.Multi : PowerUpKind.Life;
            _falling[i] = true;
            _kind[i] = kind;
            _pos[i] = at;
            _images[i]!.color = Colors[(int)kind];
            _labels[i]!.text = Letters[(int)kind];
            _images[i]!.SceneObject.SetActive(true);
            return;
        }
    }

    /// <summary>Fixed-step item: fall and be caught.</summary>
    public void OnFixedStep()
    {
        // Capsules hang where they are while the game is not playing.
        if (!_game.IsPlaying)
            return;
        var paddle = _game.Paddle;
        for (var i = 0; i < PoolSize; i++)
        {
            if (!_falling[i])
                continue;
            _pos[i].Y -= FallSpeed * Time.FixedDeltaTime;
            // Y grows upwards. The capsule's box must overlap the paddle's vertical band, and the
            // centres may be at most the paddle's half width plus 24 apart; touching edges count.
            var caught = _pos[i].Y - Size.Y * 0.5f <= paddle.Top && _pos[i].Y + Size.Y * 0.5f >= Field.PaddleY - Paddle.Height * 0.5f
                && MathF.Abs(_pos[i].X - paddle.X) <= paddle.HalfWidth + Size.X * 0.5f;
            if (caught)
            {
                // Frees the slot before the game reacts; Drop leaves kind and position in place,
                // so the next line can still read them.
                Drop(i);
                _game.OnPowerUp(_kind[i], _pos[i], Colors[(int)_kind[i]]);
            }
            else if (_pos[i].Y < -Field.HalfHeight - Size.Y)
            {
                Drop(i);
            }
        }
    }

    /// <summary>Frame item: the capsules' pictures follow.</summary>
    public void OnFrame()
    {
        for (var i = 0; i < PoolSize; i++)
        {
            if (_falling[i])
                _images[i]!.SceneObject.Rect.AnchoredPosition = _pos[i];
        }
    }

    public void Clear()
    {
        for (var i = 0; i < PoolSize; i++)
            Drop(i);
    }

    private void Drop(int i)
    {
        _falling[i] = false;
        // The null check lets Clear run before Awake has made the pictures.
        _images[i]?.SceneObject.SetActive(false);
    }

    public void Register(LifeCycleMgr mgr, SceneObject parent)
    {
        // GetMethod by name finds only public methods, so these three must stay public.
        mgr.AddAwakeItem(this, typeof(PowerUps).GetMethod(nameof(Awake)));
        mgr.AddFixedUpdateItem(this, typeof(PowerUps).GetMethod(nameof(OnFixedStep)), parent);
        mgr.AddUpdateItem(this, typeof(PowerUps).GetMethod(nameof(OnFrame)), parent);
    }
}
