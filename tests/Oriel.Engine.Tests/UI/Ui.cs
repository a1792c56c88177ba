using System.Numerics;

namespace Oriel.Engine.Tests;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class Ui
{
    public static SceneObject Canvas(int screenWidth = 1280, int screenHeight = 720, CanvasScaleMode mode = CanvasScaleMode.MatchWidthOrHeight)
    {
        Screen.SetSize(screenWidth, screenHeight);
        var root = new SceneObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.scaleMode = mode;
        return root;
    }

    /// <summary>A child with fixed anchors at the parent's centre.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector2 size, Vector2 position = default)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        obj.Rect.SizeDelta = size;
        obj.Rect.AnchoredPosition = position;
        return obj;
    }

    public static T Add<T>(SceneObject parent, string name, Vector2 size, Vector2 position = default)
        where T : Component, new() => Child(parent, name, size, position).AddComponent<T>();

    /// <summary>Screen point of a local point of an object.</summary>
    public static Vector2 ScreenOf(SceneObject obj, Vector2 local) => RectLayout.MappingOf(obj).ToScreen(local);

    public static Vector2 CentreOf(SceneObject obj) => RectLayout.MappingOf(obj).ToScreen(RectLayout.LocalRectOf(obj).Center);
}
