using System.Numerics;
using Oriel.Engine;

/// <summary>
/// Reports presses, clicks and releases on the links of the rich-text label on its object,
/// passing the link's visible text. A press or click probes a 3 × 3 grid of points
/// <see cref="AddClickSize"/> pixels apart around the pointer, column by column from the left,
/// so that small links are easy to hit on a phone. Main thread.
/// </summary>
public sealed class TMPTextClick : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Spacing of the probe grid in screen pixels; 0 probes the pointer position only,
    /// a negative value probes nothing.</summary>
    public int AddClickSize = 3;

    private RichTextLabel? tmp_text;
    private Action<string>? clickAction;
    private Action<string>? downAction;
    private Action? upAction;

    public void SetStrAction(Action<string>? action) => clickAction = action;

    public void SetStrDownAction(Action<string>? action) => downAction = action;

    public void SetStrUpAction(Action? action) => upAction = action;

    public void OnPointerClick(PointerEventData eventData) => PointerEvent(eventData, clickAction);

    public void OnPointerDown(PointerEventData eventData) => PointerEvent(eventData, downAction);

    public void OnPointerUp(PointerEventData eventData) => upAction?.Invoke();

    private void PointerEvent(PointerEventData eventData, Action<string>? call)
    {
        tmp_text ??= GetComponent<RichTextLabel>();
        if (tmp_text is null)
            return;
        var position = eventData.Position;
        var offsets = (stackalloc int[3]);
        for (var column = 0; column < 3; column++)
        {
            for (var row = 0; row < 3; row++)
            {
                // Read again at each probe: a receiver may change it.
                var s = AddClickSize;
                if (s < 0)
                    return;

                // A spacing of 0 puts all nine probes on one point; one probe says the same.
                if (s == 0 && (column, row) != (1, 1))
                    continue;
                offsets[0] = -s;
                offsets[1] = 0;
                offsets[2] = s;
                var link = tmp_text.FindIntersectingLink(position + new Vector2(offsets[column], offsets[row]));
                if (link < 0)
                    continue;
                call?.Invoke(tmp_text.GetLinkText(link));
                return;
            }
        }
    }
}
