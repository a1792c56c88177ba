namespace Oriel.Engine;

/// <summary>Sizes its object's rectangle to the preferred size of the layout element on the
/// same object (a text label, say), per axis, in the layout step before meshes are built.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit;
    public FitMode verticalFit;

    protected internal override void OnEnabled() => UISystem.Add(this);

    protected internal override void OnDisabled() => UISystem.Remove(this);

    protected internal override void OnDestroyed() => UISystem.Remove(this);

    /// <summary>Sets the size now (the layout step calls this every frame).</summary>
    public void Fit()
    {
        if (horizontalFit == FitMode.Unconstrained && verticalFit == FitMode.Unconstrained)
            return;
        if (GetComponent<ILayoutElement>() is not { } element)
            return;
        var rect = Rect;
        var parent = SceneObject.Parent is { } p ? RectLayout.LocalRectOf(p).Size : new System.Numerics.Vector2(Screen.Width, Screen.Height);
        var size = rect.SizeDelta;

        // The size offset is what the anchors' span leaves over, so the rectangle gets the size wanted.
        if (horizontalFit == FitMode.PreferredSize)
            size.X = element.preferredWidth - (parent.X * (rect.AnchorMax.X - rect.AnchorMin.X));
        if (verticalFit == FitMode.PreferredSize)
            size.Y = element.preferredHeight - (parent.Y * (rect.AnchorMax.Y - rect.AnchorMin.Y));
        rect.SizeDelta = size;
    }
}
