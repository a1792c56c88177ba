using Oriel.Engine;

namespace Oriel.Core;

/// <summary>
/// The condition of an item bound to a parent scene object: the parent is active in the
/// hierarchy and the caller's own condition, if any, holds. Kept as an object rather than a
/// closure so that a list entry can see the parent and test it inline, without a call per item
/// and pass; <see cref="Holds"/> is the same test as a delegate. Main thread.
/// </summary>
internal sealed class ParentGate(SceneObject? parent, Func<bool>? cond)
{
    public SceneObject? Parent { get; } = parent;

    public Func<bool>? Cond { get; } = cond;

    /// <summary>Fails with an error for a missing or destroyed parent, which retires the item.</summary>
    public bool Holds() => LifeCycleMgr.ActiveChecked(Parent) && (Cond is null || Cond());
}
