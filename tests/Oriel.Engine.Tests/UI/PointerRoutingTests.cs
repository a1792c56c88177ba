/*
 * Drives a headless host with synthetic presses and releases and checks which UI object hears
 * them. Each test builds a tree with the Ui helpers, steps the host before aiming at it, then
 * sends pointer input in screen pixels and reads the outcome from a Recorder, a listener or a
 * control's own value. Recorder sits beside or above a graphic and logs the events routed to its
 * object, so a test can compare both what arrived and in which order.
 */
using System.Numerics;

namespace Oriel.Engine.Tests;

public sealed class PointerRoutingTests
{
    [Fact]
    public void A_press_goes_to_the_topmost_raycast_target_and_a_click_needs_the_release_on_it()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var back = Ui.Add<Image>(canvas, "Back", new Vector2(400, 400)).SceneObject.AddComponent<Recorder>();
        var front = Ui.Add<Image>(canvas, "Front", new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        var glass = Ui.Add<Image>(canvas, "Glass", new Vector2(100, 100));
        // Glass is added last and so lies over Front. If it stayed a raycast target it would take
        // the press and Front would hear nothing.
        glass.raycastTarget = false;
        host.Step();
        // The middle of the default 1280 by 720 screen, where the three centred images overlap.
        var centre = new Vector2(640, 360);

        host.Click(centre);
        Assert.Equal(["down", "up", "click"], front.Events);
        Assert.Empty(back.Events);

        // Pressed on the front, released on the back: the front hears the release, nobody a click.
        front.Events.Clear();
        host.PointerDown(centre);
        // 150 pixels right of the centre is outside Front, which reaches 50 pixels from it, but
        // still inside Back, which reaches 200.
        host.PointerUp(centre + new Vector2(150, 0));
        host.Step();
        Assert.Equal(["down", "up"], front.Events);
        Assert.Empty(back.Events);

        // An opacity group that lets the pointer through, or a disabled graphic, uncovers the back.
        var group = front.SceneObject.AddComponent<OpacityGroup>();
        group.blocksRaycasts = false;
        host.Click(centre);
        Assert.Equal(["down", "up", "click"], back.Events);
        back.Events.Clear();
        group.blocksRaycasts = true;
        // Blocking is switched back on first, so only the disabled graphic can explain why the ray
        // now reaches Back.
        front.GetComponent<Image>()!.Enabled = false;
        host.Step();
        Assert.Same(back.GetComponent<Image>(), PointerInput.Raycast(centre));

        // Outside everything: nothing is hit.
        Assert.Null(PointerInput.Raycast(new Vector2(10, 10)));
    }

    [Fact]
    public void Events_go_up_to_the_nearest_object_with_a_handler_and_canvases_stack_by_sorting_order()
    {
        using var host = new HeadlessHost();
        var lower = Ui.Canvas();
        var upper = Ui.Canvas();
        upper.GetComponent<Canvas>()!.sortingOrder = -1; // made later, yet drawn first
        // The card has a handler but no graphic, and its picture has a graphic but no handler. The
        // picture is hit, and the events must climb one level to be heard.
        var card = Ui.Child(lower, "Card", new Vector2(300, 300));
        var handler = card.AddComponent<Recorder>();
        Ui.Add<Image>(card, "Picture", new Vector2(100, 100));
        // Larger than the picture and over the same point, so it would take the click if creation
        // order decided the stacking.
        var covered = Ui.Add<Image>(upper, "Covered", new Vector2(500, 500)).SceneObject.AddComponent<Recorder>();
        host.Step();

        host.Click(new Vector2(640, 360));

        Assert.Equal(["down", "up", "click"], handler.Events);
        Assert.Empty(covered.Events);
    }

    [Fact]
    public void A_button_calls_its_listeners_on_click_and_is_tinted_while_pressed()
    {
        using var host = new HeadlessHost();
        var image = Ui.Add<Image>(Ui.Canvas(), "Button", new Vector2(200, 60));
        image.color = new Color(100, 200, 250);
        var button = image.SceneObject.AddComponent<Button>();
        button.pressedColor = new Color(128, 128, 128);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();
        var centre = Ui.CentreOf(image.SceneObject);

        host.PointerDown(centre);
        host.Step();
        // The pressed colour multiplies the image's own, channel by channel: 100 * 128 / 255 is
        // 50.2, 200 gives 100.4 and 250 gives 125.49, stored as 50, 100 and 125.
        Assert.Equal(new Color(50, 100, 125), image.color);
        host.PointerUp(centre);
        host.Step();
        Assert.Equal((1, new Color(100, 200, 250)), (clicks, image.color));

        // Two separate ways to switch the button off, tried one at a time: first its own flag,
        // then a group's flag while the button's own is on again. The count must stay at the one
        // earlier click.
        button.interactable = false;
        host.Click(centre);
        image.SceneObject.AddComponent<OpacityGroup>().interactable = false;
        button.interactable = true;
        host.Click(centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_slider_takes_the_value_under_the_pointer_and_shows_it_with_its_fill()
    {
        using var host = new HeadlessHost();
        var track = Ui.Add<Image>(Ui.Canvas(), "Track", new Vector2(400, 20));
        var slider = track.SceneObject.AddComponent<Slider>();
        var fill = Ui.Child(track.SceneObject, "Fill", new Vector2(0, 0));
        // Both anchors sit on the track's left edge and the size is zero, so the fill has no width
        // until the slider gives it some.
        fill.Rect.AnchorMin = new Vector2(0, 0);
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.AddComponent<Image>();
        slider.fillRect = fill;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        host.Step();

        // The track spans -200 to 200 in local units, so -100 gives (-100 + 200) / 400 = 0.25.
        host.PointerDown(Ui.ScreenOf(track.SceneObject, new Vector2(-100, 0))); // a quarter in
        host.Step();
        host.PointerUp(Ui.ScreenOf(track.SceneObject, new Vector2(-100, 0)));
        host.Step();

        Assert.Equal(0.25f, slider.value, 4);
        // The release at the same point changes nothing, so the listener hears one value, not two.
        Assert.Equal([0.25f], seen);
        // The 400 wide track starts at 640 - 200 = 440, and a quarter of it is 100.
        Assert.Equal(new ScreenRect(440, 350, 100, 20), RectLayout.ScreenRectOf(fill));
        // A value beyond the range is clamped to its upper end, 1.
        slider.value = 7;
        Assert.Equal(1f, slider.value);
    }

    /// <summary>Notes the pointer events its object receives.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Kept in order of arrival. Tests clear it between phases, or earlier events would show up
        /// in the next comparison.
        /// </summary>
        public List<string> Events { get; } = new();

        public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");
    }
}
