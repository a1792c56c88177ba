using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Oriel.Engine;

/// <summary>Draws a frame into the open window: the background, then every live
/// <see cref="TextLabel"/> of the loaded scenes (objects kept across loads last) in tree
/// order, parents before children. Main thread, between BeginDrawing and EndDrawing.</summary>
internal sealed class WindowRenderer : IDisposable
{
    private readonly AtlasTexture _atlasTexture = new();

    public void Draw(Color background)
    {
        Raylib.ClearBackground(ToRaylib(background));
        foreach (var scene in World.Scenes)
            DrawRoots(scene);
        DrawRoots(World.PersistentScene);
    }

    public void Dispose() => _atlasTexture.Dispose();

    private void DrawRoots(Scene scene)
    {
        foreach (var root in scene.RootObjects)
            DrawTree(root);
    }

    private void DrawTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
            return;
        foreach (var component in obj.Components)
        {
            if (component is TextLabel label && label.IsActiveAndEnabled && !string.IsNullOrEmpty(label.text))
                DrawLabel(label);
        }

        foreach (var child in obj.Children)
            DrawTree(child);
    }

    private void DrawLabel(TextLabel label)
    {
        var atlas = FontAtlas.Default;
        var layout = label.BuildLayout(atlas);
        var texture = _atlasTexture.Sync(atlas);
        var rect = RectLayout.ScreenRectOf(label.SceneObject);

        // The block's top left in Raylib's screen (origin top left, y down), on whole pixels.
        var rectTop = Screen.Height - (rect.Y + rect.Height);
        var origin = new Vector2(
            MathF.Round(rect.X + ((rect.Width - layout.Size.X) / 2)),
            MathF.Round(rectTop + ((rect.Height - layout.Size.Y) / 2)));
        var tint = ToRaylib(label.color);
        foreach (var quad in layout.Quads)
        {
            var glyph = quad.Glyph;
            var source = new Rectangle(glyph.AtlasX, glyph.AtlasY, glyph.Width, glyph.Height);
            var target = new Rectangle(origin.X + quad.Position.X, origin.Y + quad.Position.Y, glyph.Width, glyph.Height);
            Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0, tint);
        }
    }

    private static RlColor ToRaylib(Color color) => new(color.R, color.G, color.B, color.A);
}
