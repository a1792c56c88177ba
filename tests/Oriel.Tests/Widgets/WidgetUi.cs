using System.Numerics;
using Oriel.Engine;

namespace Oriel.Tests;

/// <summary>UI trees for widget tests: a 1280 × 720 canvas, so one canvas unit is one pixel.</summary>
internal static class WidgetUi
{
    public static SceneObject Canvas()
    {
        Screen.SetSize(1280, 720);
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        return root;
    }

    public static T Add<T>(SceneObject parent, string name, Vector2 size)
        where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        obj.Rect.SizeDelta = size;
        return obj.AddComponent<T>();
    }

    /// <summary>The screen point of a local point of an object.</summary>
    public static Vector2 ScreenOf(SceneObject obj, Vector2 local) => RectLayout.MappingOf(obj).ToScreen(local);
}
