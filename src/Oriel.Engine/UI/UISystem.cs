using System.Numerics;

namespace Oriel.Engine;

/// <summary>
/// The UI's part of the frame: the input step (pointer events), and the layout step
/// (content-size fitters, then the meshes of dirty graphics, then the draw list in drawing
/// order: canvases by sorting order, each tree parents before children). Both renderers draw
/// <see cref="DrawList"/>. Allocates nothing once its lists have grown. Main thread.
/// </summary>
internal static class UISystem
{
    private static readonly List<ContentSizeFitter> Fitters = new();
    private static readonly List<Graphic> Drawn = new();
    private static readonly List<SceneObject> Roots = new();
    private static readonly MeshBuilder Builder = new();

    /// <summary>The graphics to draw this frame, back to front.</summary>
    public static IReadOnlyList<Graphic> DrawList => Drawn;

    /// <summary>Meshes built in the last layout step (tests and benchmarks read it).</summary>
    public static int LastRebuildCount { get; private set; }

    /// <summary>Forgets the previous host's fitters, draw list and input.</summary>
    public static void Reset()
    {
        Fitters.Clear();
        Drawn.Clear();
        Roots.Clear();
        PointerInput.Reset();
        KeyboardInput.Reset();
    }

    /// <summary>The input step: keys first, so pointer handlers see this frame's keys.</summary>
    public static void DispatchInput()
    {
        KeyboardInput.Dispatch();
        PointerInput.Dispatch();
    }

    public static void Add(ContentSizeFitter fitter)
    {
        if (!Fitters.Contains(fitter))
            Fitters.Add(fitter);
    }

    public static void Remove(ContentSizeFitter fitter) => Fitters.Remove(fitter);

    public static void Layout()
    {
        for (var i = 0; i < Fitters.Count; i++)
            Fitters[i].Fit();

        Drawn.Clear();
        CollectRoots();
        for (var i = 0; i < Roots.Count; i++)
            Collect(Roots[i]);
        Roots.Clear();

        // A text built late in the pass may grow the font atlas under texts built before it;
        // those rebuild until the atlas holds still (a pass or two).
        var rebuilt = 0;
        for (var pass = 0; pass < 4; pass++)
        {
            var count = 0;
            for (var i = 0; i < Drawn.Count; i++)
            {
                var graphic = Drawn[i];
                if (graphic.UpdateMesh(Builder, RectLayout.PixelsPerUnit(graphic.SceneObject)))
                    count++;
            }

            rebuilt += count;
            if (count == 0)
                break;
        }

        LastRebuildCount = rebuilt;
    }

    public static Graphic? Raycast(Vector2 screenPoint)
    {
        for (var i = Drawn.Count - 1; i >= 0; i--)
        {
            var graphic = Drawn[i];
            if (graphic.raycastTarget && graphic.IsActiveAndEnabled && graphic.IsRaycastLocationValid(screenPoint)
                && OpacityGroup.Allows(graphic.SceneObject, forInteraction: false))
            {
                return graphic;
            }
        }

        return null;
    }

    private static void CollectRoots()
    {
        Roots.Clear();
        var scenes = World.Scenes;
        for (var s = 0; s < scenes.Count; s++)
            AddRoots(scenes[s]);
        AddRoots(World.PersistentScene);

        // Stable insertion sort by canvas order: few roots, and no allocation.
        for (var i = 1; i < Roots.Count; i++)
        {
            var root = Roots[i];
            var order = OrderOf(root);
            var j = i - 1;
            while (j >= 0 && OrderOf(Roots[j]) > order)
            {
                Roots[j + 1] = Roots[j];
                j--;
            }

            Roots[j + 1] = root;
        }
    }

    private static void AddRoots(Scene scene)
    {
        var roots = scene.RootList;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveInHierarchy)
                Roots.Add(roots[i]);
        }
    }

    private static int OrderOf(SceneObject root) => root.GetComponent<Canvas>()?.sortingOrder ?? 0;

    private static void Collect(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
                Drawn.Add(graphic);
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i]);
    }
}
