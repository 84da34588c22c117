/*
 * Checks which widget a screen point hits and what presses, drags and touches then do to buttons,
 * triggers, sliders and toggles. The tests lay out widgets at known pixels in a UiWorld, run a
 * frame, and move the pointer through the world's helpers or feed touches to the host. Listeners
 * count or list what arrives, so missing, repeated and misordered events all show. Game input's
 * IsPointerOverUi is checked beside the raycast, because colliders rely on it to know when the UI
 * covers a point.
 */
using System.Numerics;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.UI;

namespace Tidewatch.Platform.Tests.UI;

public class PointerEventTests
{
    [Fact]
    public void Raycast_takes_the_topmost_widget_in_reverse_draw_order()
    {
        using var world = new UiWorld();
        var back = world.Image("back", 0, 0, 300, 300);
        var front = world.Image("front", 100, 100, 100, 100);
        var through = world.Image("through", 120, 120, 20, 20);
        // It lies over front at the tested point (130, 130), so front can be hit there only if
        // this image is skipped.
        through.RaycastTarget = false;
        var overCanvas = world.MakeCanvas("over", 10);
        var over = world.Image("over", 250, 250, 100, 100, overCanvas.GetComponent<UiRect>());
        // A canvas made later but sorted lower draws first and is hit last.
        var underCanvas = world.MakeCanvas("under", -5);
        // It spans 1000 by 1000 pixels, so it catches (900, 900), where nothing else lies, and
        // misses x = 1100.
        world.Image("under", 0, 0, 1000, 1000, underCanvas.GetComponent<UiRect>());
        world.Frame();
        Assert.Same(front, world.Ui.Raycast(new Vector2(130, 130)));
        Assert.Same(back, world.Ui.Raycast(new Vector2(50, 50)));
        // The point lies in both back and over; the canvas with order 10 wins.
        Assert.Same(over, world.Ui.Raycast(new Vector2(260, 260)));
        Assert.Equal("under", world.Ui.Raycast(new Vector2(900, 900))!.Name);
        Assert.Null(world.Ui.Raycast(new Vector2(1100, 100)));
        // The collider hook sees the same answer.
        Assert.True(world.Game.Input.IsPointerOverUi(new Vector2(50, 50)));
        Assert.False(world.Game.Input.IsPointerOverUi(new Vector2(1100, 100)));
    }

    [Theory]
    [InlineData(true, true, "front")]   // a blocking group: its widget is hit
    [InlineData(false, true, "back")]   // not blocking: the pointer passes through to what is behind
    [InlineData(false, false, "back")]  // a group under a non-blocking group inherits it
    public void Canvas_groups_block_raycasts_or_let_them_through(bool blocks, bool groupOnParent, string expected)
    {
        using var world = new UiWorld();
        world.Image("back", 0, 0, 300, 300);
        var holder = world.Box("holder", 50, 50, 200, 200);
        var front = world.Image("front", 0, 0, 100, 100, holder);
        // The point tested below, (60, 60), lies in front and in back, so the group's setting
        // alone decides which is hit. With the group on front, the holder gets a non-blocking one
        // too, so there is one at both levels.
        var group = (groupOnParent ? holder : front.Rect).AddComponent<CanvasGroup>();
        group.BlocksRaycasts = blocks;
        if (!groupOnParent) holder.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        world.Frame();
        Assert.Equal(expected, world.Ui.Raycast(new Vector2(60, 60))?.Name);
    }

    [Fact]
    public void A_button_clicks_once_and_not_when_disabled_or_released_elsewhere()
    {
        using var world = new UiWorld();
        var img = world.Image("button", 100, 100, 100, 50);
        var button = img.AddComponent<UiButton>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        world.Frame();

        world.Click(150, 125);
        Assert.Equal(1, clicks);

        world.Press(150, 125);
        // The pointer leaves the button while held down; a click needs press and release on the
        // same widget.
        world.MoveTo(500, 500);
        world.Release();
        Assert.Equal(1, clicks); // released off the button

        button.Interactable = false;
        world.Click(150, 125);
        Assert.Equal(1, clicks);

        button.Interactable = true;
        var group = img.Rect.AddComponent<CanvasGroup>();
        group.Interactable = false;
        world.Frame();
        world.Click(150, 125);
        Assert.Equal(1, clicks); // a non-interactable group disables the buttons under it
        // The disabled look is a tint on the image that carries the button, and a group's refusal
        // sets it just as the button's own would.
        Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 0.6f), img.StateTint);

        group.Interactable = true;
        world.Frame();
        world.Click(150, 125);
        // One more than before: the clicks refused meanwhile were not stored up.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Dragging_reports_down_begin_drag_drags_up_end_in_order_and_no_click()
    {
        using var world = new UiWorld();
        var img = world.Image("spell", 100, 100, 100, 100);
        var trigger = img.AddComponent<EventTrigger>();
        var log = new List<string>();
        // A listener goes on for every event type, so the exact comparison at the end also proves
        // that no click or other stray event came.
        foreach (var type in Enum.GetValues<UiEventType>())
        {
            trigger.AddEntry(type, e => log.Add(type.ToString()));
        }
        world.Frame();
        world.MoveTo(150, 150);
        world.Press(150, 150);
        // Three pixels from the press still count as a steady hand, so this move logs nothing.
        world.MoveTo(153, 150);  // under the drag threshold
        world.MoveTo(170, 150);  // drag starts
        world.MoveTo(400, 300);  // leaves the widget while dragging
        world.Release();
        // The move to 170 gives BeginDrag and the first Drag. The move to (400, 300) leaves the
        // 100 to 200 square, so PointerExit precedes the second Drag. The widget still receives
        // PointerUp and EndDrag, since it was the one pressed.
        Assert.Equal(["PointerEnter", "PointerDown", "BeginDrag", "Drag", "PointerExit", "Drag", "PointerUp", "EndDrag"], log);
    }

    [Fact]
    public void Touches_press_and_release_like_the_mouse()
    {
        using var world = new UiWorld();
        var button = world.Image("b", 0, 0, 100, 100).AddComponent<UiButton>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        world.Frame();
        world.Host.SetTouches(new Touch(3, new Vector2(50, 50), Vector2.Zero, TouchPhase.Began));
        world.Host.Step();
        // The same id 3 continues the touch begun above. It ends two pixels away, still on the
        // button, so it counts as a click.
        world.Host.SetTouches(new Touch(3, new Vector2(52, 50), Vector2.Zero, TouchPhase.Ended));
        world.Host.Step();
        // An empty call clears the ended touch, and the extra step shows that no second click
        // follows.
        world.Host.SetTouches();
        world.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Sliders_follow_the_pointer_and_toggles_flip()
    {
        using var world = new UiWorld();
        var sliderRect = world.Box("slider", 100, 100, 200, 20);
        var slider = sliderRect.AddComponent<UiSlider>();
        var fill = world.Box("fill", 0, 0, 0, 0, sliderRect);
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        // The slider sits on a plain box with nothing to hit. This child image covers it and
        // catches the pointer, and the press reaches the slider on its parent.
        world.Image("hit", 0, 0, 200, 20, sliderRect).RaycastTarget = true;
        world.Frame();
        world.Press(150, 110);
        // The half goes up to 3; rounding to the nearest even number would have given 2.
        Assert.Equal(3f, slider.Value); // 50 of 200 pixels is 2.5, rounded
        world.MoveTo(400, 110);
        Assert.Equal(10f, slider.Value); // clamped at the end
        world.Release();
        world.Frame();
        // Two entries for the whole gesture: the release reports no change, as the value stayed at
        // 10.
        Assert.Equal([3f, 10f], changes);
        // The fill began with no width. At the maximum it spans the slider's full 200 pixels.
        Assert.Equal(200f, fill.Size.X, 3);

        var toggle = world.Image("toggle", 400, 400, 40, 40).AddComponent<UiToggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        world.Frame();
        world.Click(410, 410);
        world.Click(410, 410);
        // The first click reports false, so a new toggle starts switched on.
        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void A_blocker_above_every_canvas_takes_the_pointer_from_buttons_and_colliders_alike()
    {
        using var world = new UiWorld();
        var overCanvas = world.MakeCanvas("over", 100);
        var button = world.Image("button", 100, 100, 100, 50, overCanvas.GetComponent<UiRect>()).AddComponent<UiButton>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var blocker = new Blocker { On = true };
        world.Ui.AddBlocker(blocker);
        // Added twice on purpose: the single RemoveBlocker at the end must still free the pointer,
        // so a repeat must not count as a second entry.
        world.Ui.AddBlocker(blocker);
        world.Frame();

        world.Click(150, 125);
        Assert.Equal(0, clicks);
        // Colliders ask the same question: a point over no widget is covered too.
        Assert.True(world.Game.Input.IsPointerOverUi(new Vector2(900, 600)));

        // A press made under the blocker and released once it is gone is no click either.
        world.Press(150, 125);
        // The press went to the blocker, so the button never saw it, and the release over the
        // button finds no press to complete.
        blocker.On = false;
        world.Release();
        Assert.Equal(0, clicks);

        world.Click(150, 125);
        Assert.Equal(1, clicks);
        // With the blocker off, a point over no widget is free again for colliders.
        Assert.False(world.Game.Input.IsPointerOverUi(new Vector2(900, 600)));

        blocker.On = true;
        // The blocker is still on here, so the click that follows can get through only because it
        // was removed.
        world.Ui.RemoveBlocker(blocker);
        world.Click(150, 125);
        Assert.Equal(2, clicks);
    }

    private sealed class Blocker : IUiPointerBlocker
    {
        public bool On;

        /// <summary>
        /// The point is ignored: while On is set, the whole screen is covered.
        /// </summary>
        public bool BlocksPointer(Vector2 screen) => On;
    }
}
