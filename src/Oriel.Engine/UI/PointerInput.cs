using System.Numerics;

namespace Oriel.Engine;

/// <summary>
/// The pointer (the window's mouse, or events a test injects) and its routing: a press goes to
/// the topmost raycast target under the pointer, then up the tree to the first object with a
/// handler; the release goes to the object that took the press; a click follows when the
/// release lands on that same object. Events queue up and are handled in the frame's input
/// step, before the frame handlers. Main thread.
/// </summary>
public static class PointerInput
{
    private static readonly Queue<(PointerAction Action, Vector2 Position)> Pending = new();
    private static readonly PointerEventData Data = new();
    private static SceneObject? _downObject;
    private static SceneObject? _clickObject;

    /// <summary>The pointer's last known position (screen pixels, origin bottom left, y up).</summary>
    public static Vector2 Position { get; private set; }

    /// <summary>True between a press and its release.</summary>
    public static bool IsPressed { get; private set; }

    /// <summary>Queues a pointer event for the next input step.</summary>
    public static void Inject(PointerAction action, Vector2 screenPosition)
    {
        MainThread.Check("PointerInput.Inject");
        Pending.Enqueue((action, screenPosition));
    }

    /// <summary>The topmost graphic under a screen point that takes the pointer: a raycast target,
    /// enabled, not under an opacity group that lets the pointer through. Null when none.</summary>
    public static Graphic? Raycast(Vector2 screenPoint) => UISystem.Raycast(screenPoint);

    internal static void Reset()
    {
        Pending.Clear();
        _downObject = _clickObject = null;
        IsPressed = false;
        Position = default;
    }

    /// <summary>Handles the queued events, in order.</summary>
    internal static void Dispatch()
    {
        while (Pending.TryDequeue(out var next))
        {
            Position = next.Position;
            Data.Position = next.Position;
            Data.Time = Time.RealTime;
            switch (next.Action)
            {
                case PointerAction.Down:
                    Press(next.Position);
                    break;
                case PointerAction.Up:
                    Release(next.Position);
                    break;
            }
        }
    }

    private static void Press(Vector2 position)
    {
        IsPressed = true;
        var target = Raycast(position);
        Data.Target = target;
        Data.PressPosition = position;
        _downObject = target is null ? null : FindHandler<IPointerDownHandler>(target.SceneObject);
        _clickObject = target is null ? null : FindHandler<IPointerClickHandler>(target.SceneObject);
        Data.PressedObject = _downObject ?? _clickObject;
        if (_downObject is not null)
            Send<IPointerDownHandler>(_downObject, static (h, d) => h.OnPointerDown(d));
    }

    private static void Release(Vector2 position)
    {
        if (!IsPressed)
            return;
        IsPressed = false;
        var target = Raycast(position);
        Data.Target = target;
        var pressed = Data.PressedObject;
        if (pressed is not null && pressed.IsAlive)
            Send<IPointerUpHandler>(FindHandler<IPointerUpHandler>(pressed) ?? pressed, static (h, d) => h.OnPointerUp(d));
        if (_clickObject is { IsAlive: true } click && target is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(target.SceneObject), click))
            Send<IPointerClickHandler>(click, static (h, d) => h.OnPointerClick(d));
        _downObject = _clickObject = null;
        Data.PressedObject = null;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled handler of that kind.</summary>
    private static SceneObject? FindHandler<T>(SceneObject start)
        where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                    return o;
            }
        }

        return null;
    }

    private static void Send<T>(SceneObject obj, Action<T, PointerEventData> call)
        where T : class
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
                World.Guard(components[i], c => call((T)(object)c, Data), typeof(T).Name);
        }
    }
}
