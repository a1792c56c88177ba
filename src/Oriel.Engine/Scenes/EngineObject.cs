namespace Oriel.Engine;

/// <summary>Base of scene objects and components: something the engine can destroy.</summary>
public abstract class EngineObject
{
    /// <summary>False once the object has been destroyed (at the end of the frame for
    /// <see cref="SceneObject.Destroy"/>, at once for <see cref="SceneObject.DestroyImmediate"/>).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True while destruction is pending at the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Whether a reference still points at something that exists: false for null and for a
    /// destroyed engine object; true for any other object.</summary>
    public static bool Exists(object? reference) =>
        reference switch
        {
            null => false,
            EngineObject engineObject => engineObject.IsAlive,
            _ => true,
        };
}
