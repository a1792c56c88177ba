namespace Oriel.Engine;

/// <summary>
/// Calls its listeners when clicked: pressed and released on it. While pressed, its target
/// graphic (the one on its object unless set) is tinted by <see cref="pressedColor"/>.
/// Ignores the pointer when not <see cref="interactable"/> or under an opacity group that is not.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable = true;

    /// <summary>The graphic tinted while pressed; the graphic on the same object when null.</summary>
    public Graphic? targetGraphic;

    /// <summary>Multiplies the target's colour while pressed.</summary>
    public Color pressedColor = new(200, 200, 200);

    private Color? _restColor;

    /// <summary>Listeners of clicks. Not copied with the object: a copy starts without listeners.</summary>
    public readonly UIEvent onClick = new();

    public bool IsPressed => _restColor is not null;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CanUse() || Target() is not { } graphic)
            return;
        _restColor ??= graphic.color;
        graphic.color = Multiply(_restColor.Value, pressedColor);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (CanUse())
            onClick.Invoke();
    }

    protected internal override void OnDisabled() => Release();

    private void Release()
    {
        if (_restColor is { } rest && Target() is { } graphic)
            graphic.color = rest;
        _restColor = null;
    }

    private bool CanUse() => interactable && OpacityGroup.Allows(SceneObject, forInteraction: true);

    private Graphic? Target() => targetGraphic is { IsAlive: true } set ? set : GetComponent<Graphic>();

    private static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
