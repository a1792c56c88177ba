namespace Oriel.Engine;

/// <summary>Shares an opacity with everything under its object: the opacities of nested
/// groups multiply. A group can also make its tree ignore the pointer.</summary>
public sealed class OpacityGroup : Component
{
    public float alpha = 1f;

    /// <summary>False lets the pointer through to what lies beneath this tree.</summary>
    public bool blocksRaycasts = true;

    /// <summary>False makes buttons and sliders of this tree ignore the pointer.</summary>
    public bool interactable = true;

    /// <summary>The product of the opacities of every enabled group at or above an object.</summary>
    public static float OpacityOf(SceneObject obj)
    {
        var opacity = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is OpacityGroup { IsAlive: true, Enabled: true } group)
                    opacity *= Math.Clamp(group.alpha, 0f, 1f);
            }
        }

        return opacity;
    }

    /// <summary>False when a group at or above the object blocks raycasts off (or, with
    /// <paramref name="forInteraction"/>, is not interactable).</summary>
    public static bool Allows(SceneObject obj, bool forInteraction)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is OpacityGroup { IsAlive: true, Enabled: true } group
                    && (!group.blocksRaycasts || (forInteraction && !group.interactable)))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
