/*
 * Keeps the paddle's position and width and draws them as one image in the field. OnFrame first
 * moves X by autoplay or by keys and pointer, then runs the widening timer and eases the width,
 * and ends in Place, which clamps X and updates the image. Reset returns everything to the centre
 * and normal width, and BrickGame calls it at each serve.
 */
using System.Numerics;
using Oriel.Core;
using Oriel.Engine;

namespace AZefa.Game;

/// <summary>The player's paddle: keys move it, the pointer places it, autoplay steers it.</summary>
public sealed class Paddle
{
    public const float Height = 20f;
    public const float NormalWidth = 124f;
    public const float WideWidth = 190f;
    private const float KeySpeed = 760f;
    private const float AutoSpeed = 1100f;

    private readonly BrickGame _game;
    private Image? _image;
    /// <summary>
    /// NaN marks that no pointer position has been seen yet. NaN compares unequal to everything, so
    /// the first frame records the position but does not move the paddle to it.
    /// </summary>
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private float _targetWidth = NormalWidth;
    private float _wideLeft;

    public Paddle(BrickGame game) => _game = game;

    public float X { get; private set; }
    public float Width { get; private set; } = NormalWidth;
    public float HalfWidth => Width * 0.5f;
    /// <summary>
    /// With these sizes the upper edge lies at -300 + 10 = -290.
    /// </summary>
    public float Top => Field.PaddleY + Height * 0.5f;

    public void Awake() => _image = Sprites.Create(_game.FieldObject, "Paddle", _game.Art.Paddle, new Color(120, 220, 255), new Vector2(NormalWidth, Height));

    public void Start() => Reset();

    public void Reset()
    {
        X = 0;
        _wideLeft = 0;
        _targetWidth = NormalWidth;
        // Set directly, so the width snaps back here instead of shrinking over several frames.
        Width = NormalWidth;
        Place();
    }

    public void MakeWide(float seconds)
    {
        _wideLeft = seconds;
        _targetWidth = WideWidth;
    }

    /// <summary>Frame item: input and the paddle's look.</summary>
    public void OnFrame()
    {
        // Returning here also stops the widening timer, so a pause does not use up its time.
        if (!_game.AcceptsPlayInput)
            return;
        var dt = Time.DeltaTime;
        if (_game.Autoplay)
        {
            var target = _game.AutoplayTarget();
            var step = AutoSpeed * dt;
            // Limited to one step per frame but never past the target: with a frame of 0.02 s the
            // paddle moves at most 22 units.
            X += Math.Clamp(target - X, -step, step);
        }
        else
        {
            var dir = 0f;
            if (KeyboardInput.IsDown(Key.Left) || KeyboardInput.IsDown(Key.A))
                dir -= 1;
            if (KeyboardInput.IsDown(Key.Right) || KeyboardInput.IsDown(Key.D))
                dir += 1;
            X += dir * KeySpeed * dt;

            // The pointer leads only when it moved, so the keys are not overridden by a resting mouse.
            var pointer = PointerInput.Position;
            if (pointer != _lastPointer)
            {
                // Comes after the keys, so a moved pointer replaces their result for this frame.
                if (!float.IsNaN(_lastPointer.X) && RectLayout.ScreenPointToLocalPoint(_game.FieldObject, pointer, out var local))
                    X = local.X;
                _lastPointer = pointer;
            }
        }

        if (_wideLeft > 0)
        {
            _wideLeft -= dt;
            if (_wideLeft <= 0)
                _targetWidth = NormalWidth;
        }

        if (Width != _targetWidth)
        {
            // Changes by 300 units a second, so going from 124 to 190 takes 0.22 s. The clamp
            // makes the last step land on the target.
            var grow = 300f * dt;
            Width += Math.Clamp(_targetWidth - Width, -grow, grow);
        }

        Place();
    }

    private void Place()
    {
        // Worked out from the current width: 308 at normal width and 275 when wide, so a paddle
        // that grows beside a wall is pushed inwards.
        var limit = Field.HalfWidth - HalfWidth;
        X = Math.Clamp(X, -limit, limit);
        // Before Awake there is no image, but X has still been clamped.
        if (_image is null)
            return;
        var rect = _image.SceneObject.Rect;
        rect.AnchoredPosition = new Vector2(X, Field.PaddleY);
        if (rect.SizeDelta.X != Width)
            rect.SizeDelta = new Vector2(Width, Height);
    }

    public void Register(LifeCycleMgr mgr, SceneObject parent)
    {
        mgr.AddAwakeItem(this, typeof(Paddle).GetMethod(nameof(Awake)));
        mgr.AddStartItem(this, typeof(Paddle).GetMethod(nameof(Start)));
        mgr.AddUpdateItem(this, typeof(Paddle).GetMethod(nameof(OnFrame)), parent);
    }
}
