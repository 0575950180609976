/*
 * Drives buttons, images, labels and panels with simulated pointer input and checks which element
 * hears a hover, press, release or click. Each test builds its own UiFixture, places elements by
 * position and size, and subscribes counters or name lists before any input is sent. The pointer
 * helpers each run one frame, so an assertion right after a call sees what that frame did. Where
 * elements overlap, the recorded names or counts tell which one won. No state is shared between
 * tests.
 */
namespace Engine.Tests.UI;

public class PointerRoutingTests
{
    [Fact]
    public void Button_hover_press_and_click_follow_the_pointer()
    {
        var ui = new UiFixture();
        var button = ui.Add<Button>(100, 100, 200, 50);
        var clicks = 0;
        button.Clicked += () => clicks++;

        // The button spans x 100 to 300 and y 100 to 150, so (150, 120) and (160, 125) are inside
        // and (600, 600) is outside.
        ui.Hover(150, 120);
        Assert.True(button.IsHovered);
        ui.Press(150, 120);
        Assert.True(button.IsPressed);
        Assert.Equal(0, clicks);
        // The click is counted on release, not on press, and the release may be at another point
        // as long as it is still on the button.
        ui.Release(160, 125);
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks);
        ui.Hover(600, 600);
        Assert.False(button.IsHovered);

        ui.Click(150, 120);                       // press and release between two frames
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_held_control_hears_the_pointer_go_down_come_up_and_leave()
    {
        var ui = new UiFixture();
        var button = ui.Add<Button>(100, 100, 200, 50);
        var heard = new List<string>();
        button.PointerPressed += () => heard.Add("down");
        button.PointerReleased += () => heard.Add("up");
        button.PointerLeft += () => heard.Add("exit");
        button.Clicked += () => heard.Add("click");

        ui.Press(150, 120);
        ui.Release(150, 120);
        // No "exit" here, because the pointer is still over the button when it is released.
        Assert.Equal(["down", "up", "click"], heard);

        heard.Clear();
        ui.Press(150, 120);
        ui.MoveHeld(500, 500);                    // held and dragged off: the press ends there, without a click
        ui.Release(500, 500);
        // "up" comes before "exit", and it is heard once: the release at (500, 500) adds no second
        // "up".
        Assert.Equal(["down", "up", "exit"], heard);

        heard.Clear();
        button.Interactable = false;
        ui.Press(150, 120);
        ui.Release(150, 120);
        // Only "down" is ruled out for a control that is not interactable; the other events are
        // left open.
        Assert.DoesNotContain("down", heard);
    }

    /// <summary>
    /// A click needs both its press and its release on the button. Both halves of the test share
    /// one counter, so the zero at the end covers dragging out as well as dragging in.
    /// </summary>
    [Fact]
    public void Press_inside_and_release_outside_is_not_a_click()
    {
        var ui = new UiFixture();
        var button = ui.Add<Button>(100, 100, 200, 50);
        var clicks = 0;
        button.Clicked += () => clicks++;
        ui.Press(150, 120);
        ui.MoveHeld(500, 500);
        ui.Release(500, 500);
        ui.Press(500, 500);                       // and a press outside dragged in does not click either
        ui.MoveHeld(150, 120);
        ui.Release(150, 120);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click()
    {
        var ui = new UiFixture();
        var button = ui.Add<Button>(100, 100, 200, 50);
        button.Interactable = false;
        var clicks = 0;
        button.Clicked += () => clicks++;
        ui.Click(150, 120);
        Assert.Equal(0, clicks);
        // A click made from code is refused too, and the return value reports it.
        Assert.False(button.Click());
    }

    [Fact]
    public void Topmost_wins_within_a_canvas_and_across_canvases_by_sort_order()
    {
        // Three overlapping buttons sit side by side: "below" from x 100 to 300, "above" from 150
        // to 350 and "front" from 280 to 480, while "back" fills the whole 1280 by 720 area.
        var ui = new UiFixture(sortOrder: 0);
        var below = ui.Add<Button>(100, 100, 200, 50, name: "below");
        var above = ui.Add<Button>(150, 100, 200, 50, name: "above");
        var overlay = ui.AddCanvas(sortOrder: 5);
        var front = ui.Add<Button>(280, 100, 200, 50, overlay, "front");
        // created last but sorted lowest: drawn first, so under everything
        var back = ui.Add<Button>(0, 0, 1280, 720, ui.AddCanvas(sortOrder: -1), "back");
        var hits = new List<string>();
        foreach (var b in new[] { below, above, front, back }) b.Clicked += () => hits.Add(b.Name);

        ui.Click(120, 120);                       // only "below" (and "back") here
        ui.Click(200, 120);                       // "below" and "above" overlap: the later one is on top
        ui.Click(300, 120);                       // "above" and "front": the higher canvas wins
        ui.Click(900, 600);                       // only the back canvas

        Assert.Equal(["below", "above", "front", "back"], hits);
        // The draw list runs from bottom to top: canvases by sort order (-1, 0, 5), then creation
        // order within a canvas. Hits are resolved the other way round, so what is drawn last is
        // hit first.
        Assert.Equal(["back", "below", "above", "front"], ui.Device.Ui.DrawList().Select(e => e.Name));
    }

    [Fact]
    public void An_element_that_refuses_the_pointer_lets_it_through_to_the_one_below()
    {
        var ui = new UiFixture();
        var below = ui.Add<Button>(100, 100, 200, 50);
        var cover = ui.Add<Button>(100, 100, 200, 50);
        var accept = false;
        // The filter reads the captured local, so flipping accept later changes the answer without
        // assigning a new filter.
        cover.AcceptsPointer = () => accept;
        int belowClicks = 0, coverClicks = 0;
        below.Clicked += () => belowClicks++;
        cover.Clicked += () => coverClicks++;

        ui.Click(150, 120);
        accept = true;
        ui.Click(150, 120);

        // The first click went through to the lower button and the second stopped at the cover.
        // One each also proves that a click does not reach both.
        Assert.Equal((1, 1), (belowClicks, coverClicks));
    }

    [Fact]
    public void Passive_children_pass_clicks_to_their_control_and_blocking_panels_stop_them()
    {
        var ui = new UiFixture();
        var button = ui.Add<Button>(100, 100, 200, 50);
        // Child positions are relative to the parent: the icon at (10, 10) covers x 110 to 140 and
        // y 110 to 140, and the label covers the whole button.
        var icon = ui.Add<Image>(10, 10, 30, 30, button.Entity);   // takes the pointer, but is part of the button
        var label = ui.Add<Label>(0, 0, 200, 50, button.Entity);
        var clicks = 0;
        button.Clicked += () => clicks++;

        ui.Click(120, 120);                       // on the icon
        ui.Click(250, 120);                       // on the label
        Assert.Equal(2, clicks);

        // The panel is added after the button on the same canvas, so it lies on top, and its width
        // of 640 covers the point (250, 120).
        var panel = ui.Add<Panel>(0, 0, 640, 720);
        ui.Click(250, 120);
        Assert.Equal(2, clicks);
        panel.BlocksPointer = false;
        ui.Click(250, 120);
        Assert.Equal(3, clicks);
        // The two earlier clicks took different routes: the image was hit itself and its parent
        // button got the click, while the label was not a target at all.
        Assert.True(icon.RaycastTarget && !label.RaycastTarget);
    }

    [Fact]
    public void Hidden_and_disabled_elements_are_neither_drawn_nor_hit()
    {
        var ui = new UiFixture();
        var below = ui.Add<Button>(100, 100, 200, 50, name: "below");
        var hidden = ui.Add<Button>(100, 100, 200, 50, name: "hidden");
        var disabled = ui.Add<Button>(100, 100, 200, 50, name: "disabled");
        // Two separate switches are covered: one button has its entity deactivated, the other only
        // its component disabled. Both were created after "below" and would otherwise lie on top
        // of it.
        hidden.Entity.SetActive(false);
        disabled.Enabled = false;
        var hits = new List<string>();
        foreach (var b in new[] { below, hidden, disabled }) b.Clicked += () => hits.Add(b.Name);

        ui.Click(150, 120);

        Assert.Equal(["below"], hits);
        Assert.Equal(["below"], ui.Device.Ui.DrawList().Select(e => e.Name));
    }

    [Fact]
    public void A_throwing_filter_refuses_the_pointer_and_the_frame_goes_on()
    {
        var ui = new UiFixture();
        var below = ui.Add<Button>(100, 100, 200, 50);
        var cover = ui.Add<Button>(100, 100, 200, 50);
        // An exception from the filter counts as a refusal, so the click falls through to the
        // button below.
        cover.AcceptsPointer = () => throw new InvalidOperationException("boom");
        var clicks = 0;
        below.Clicked += () => clicks++;
        ui.Click(150, 120);
        Assert.Equal(1, clicks);
        // The exception does not escape the frame; it shows up in the error count.
        Assert.True(ui.Device.Scenes.ErrorCount > 0);
    }

    /// <summary>
    /// Out-of-range values go to the nearest end. NaN needs its own rule, since comparisons with it
    /// are false and an ordinary clamp would let it through; it ends up as 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Image_fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        var ui = new UiFixture();
        var image = ui.Add<Image>(0, 0, 10, 10);
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
        // Opacity has the same upper limit and is stored as the alpha of the color, so 3 reads
        // back as 1.
        image.Opacity = 3;
        Assert.Equal(1, image.Color.A);
    }
}
