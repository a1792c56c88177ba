/*
 * Builds images for the field and derives colour variants, leaving the colour passed in unchanged.
 */
using System.Numerics;
using Oriel.Engine;

namespace AZefa.Game;

/// <summary>Makes the field's drawn pieces: an image on a new object under a parent.</summary>
public static class Sprites
{
    public static Image Create(SceneObject parent, string name, Texture? texture, Color color, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        obj.Rect.SizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.texture = texture;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// Takes opacity from 0 to 1, clamps beyond that and drops the fraction: 0.5 gives 127.5,
    /// stored as 127.
    /// </summary>
    public static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(alpha * 255f, 0f, 255f));

    /// <summary>
    /// Opacity is kept; a channel of 200 times 1.5 stops at 255 instead of wrapping round.
    /// </summary>
    public static Color Scale(Color c, float k) => new(
        (byte)Math.Clamp(c.R * k, 0f, 255f), (byte)Math.Clamp(c.G * k, 0f, 255f), (byte)Math.Clamp(c.B * k, 0f, 255f), c.A);
}
