using System.Numerics;

namespace AZefa.Game;

/// <summary>The ball's contact rules, kept apart from the objects so they can be checked alone.</summary>
public static class Collision
{
    /// <summary>Pushes a circle out of a rectangle it overlaps and turns its velocity away from
    /// the side it hit. False (nothing changed) when they do not overlap.</summary>
    public static bool BounceOffBox(ref Vector2 pos, ref Vector2 vel, float radius, float left, float bottom, float right, float top)
    {
        var cx = Math.Clamp(pos.X, left, right);
        var cy = Math.Clamp(pos.Y, bottom, top);
        var dx = pos.X - cx;
        var dy = pos.Y - cy;
        if (dx * dx + dy * dy >= radius * radius)
            return false;
        if (dx == 0 && dy == 0)
        {
            // The centre is inside (a fast ball): leave through the side nearest to where it came from.
            dx = -vel.X;
            dy = -vel.Y;
        }

        if (MathF.Abs(dx) > MathF.Abs(dy))
        {
            var side = MathF.Sign(dx);
            pos.X = (side > 0 ? right : left) + side * radius;
            vel.X = side * MathF.Abs(vel.X);
        }
        else
        {
            var side = MathF.Sign(dy);
            pos.Y = (side > 0 ? top : bottom) + side * radius;
            vel.Y = side * MathF.Abs(vel.Y);
        }

        return true;
    }

    /// <summary>The velocity after the paddle: the farther from the paddle's centre the ball lands,
    /// the steeper it leaves (up to 65° from vertical), always upwards.</summary>
    public static Vector2 PaddleBounce(float ballX, float paddleX, float halfWidth, float speed)
    {
        var offset = Math.Clamp((ballX - paddleX) / halfWidth, -1f, 1f);
        var angle = offset * (65f * MathF.PI / 180f);
        return new Vector2(MathF.Sin(angle) * speed, MathF.Cos(angle) * speed);
    }

    /// <summary>Keeps a ball from flying nearly flat, where it would bounce between walls for ever.</summary>
    public static Vector2 KeepSteep(Vector2 vel, float speed)
    {
        var minY = speed * 0.3f;
        if (MathF.Abs(vel.Y) >= minY)
            return vel;
        var y = vel.Y >= 0 ? minY : -minY;
        var x = MathF.Sign(vel.X == 0 ? 1 : vel.X) * MathF.Sqrt(MathF.Max(0, speed * speed - y * y));
        return new Vector2(x, y);
    }
}
