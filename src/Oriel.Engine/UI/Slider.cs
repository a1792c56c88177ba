using System.Numerics;

namespace Oriel.Engine;

/// <summary>
/// A value from <see cref="minValue"/> to <see cref="maxValue"/>, shown by a fill rectangle
/// that spans the matching share of the slider's width (its anchors are set), and changed by
/// pressing or dragging across the slider when <see cref="interactable"/>.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IPointerUpHandler
{
    [Serialized("value")]
    private float _value;

    public float minValue;
    public float maxValue = 1f;
    public bool interactable = true;

    /// <summary>The object whose rectangle shows the filled share.</summary>
    public SceneObject? fillRect;

    /// <summary>Called with the new value when it changes.</summary>
    public readonly UIEvent<float> onValueChanged = new();

    private bool _dragging;

    public float value
    {
        get => Math.Clamp(_value, minValue, maxValue);
        set
        {
            var clamped = Math.Clamp(value, minValue, maxValue);
            if (clamped == _value)
                return;
            _value = clamped;
            UpdateFill();
            onValueChanged.Invoke(clamped);
        }
    }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        get => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
        set => this.value = float.Lerp(minValue, maxValue, Math.Clamp(value, 0, 1));
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable || !OpacityGroup.Allows(SceneObject, forInteraction: true))
            return;
        _dragging = true;
        Follow(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData) => _dragging = false;

    protected internal override void OnEnabled() => UpdateFill();

    protected internal override void OnFrame()
    {
        if (_dragging && PointerInput.IsPressed)
            Follow(PointerInput.Position);
    }

    private void Follow(Vector2 screenPoint)
    {
        var mapping = RectLayout.MappingOf(SceneObject);
        if (mapping.TryToLocal(screenPoint, out var local) && mapping.Rect.Width > 0)
            normalizedValue = (local.X - mapping.Rect.XMin) / mapping.Rect.Width;
    }

    private void UpdateFill()
    {
        if (fillRect is not { IsAlive: true } fill)
            return;
        var rect = fill.Rect;
        rect.AnchorMin = new Vector2(0, rect.AnchorMin.Y);
        rect.AnchorMax = new Vector2(normalizedValue, rect.AnchorMax.Y);
        rect.SizeDelta = new Vector2(0, rect.SizeDelta.Y);
    }
}
