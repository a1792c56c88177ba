namespace Oriel.Engine;

/// <summary>
/// The keyboard as the frame sees it: which keys are held, and which went down or up since the
/// last frame. The window feeds it; tests inject key events, which count from the next frame's
/// input step (before the frame handlers). Main thread.
/// </summary>
public static class KeyboardInput
{
    private const int KeyCount = 512;
    private static readonly bool[] Held = new bool[KeyCount];
    private static readonly bool[] Pressed = new bool[KeyCount];
    private static readonly bool[] Released = new bool[KeyCount];
    private static readonly Queue<(Key Key, bool Down)> Pending = new();

    /// <summary>Every key of <see cref="Key"/>, for hosts that poll them.</summary>
    public static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public static bool IsDown(Key key) => Held[Index(key)];

    /// <summary>True in the frame in which the key went down.</summary>
    public static bool WasPressed(Key key) => Pressed[Index(key)];

    /// <summary>True in the frame in which the key came up.</summary>
    public static bool WasReleased(Key key) => Released[Index(key)];

    public static void Inject(Key key, bool down)
    {
        MainThread.Check("KeyboardInput.Inject");
        Index(key);
        Pending.Enqueue((key, down));
    }

    internal static void Reset()
    {
        Array.Clear(Held);
        Array.Clear(Pressed);
        Array.Clear(Released);
        Pending.Clear();
    }

    /// <summary>Starts the frame's view: this frame's presses and releases are the queued ones.</summary>
    internal static void Dispatch()
    {
        Array.Clear(Pressed);
        Array.Clear(Released);
        while (Pending.TryDequeue(out var next))
        {
            var i = (int)next.Key;
            if (next.Down && !Held[i])
                Pressed[i] = true;
            else if (!next.Down && Held[i])
                Released[i] = true;
            Held[i] = next.Down;
        }
    }

    private static int Index(Key key) =>
        (uint)key < KeyCount ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), key, "not a key code");
}
