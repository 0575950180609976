/*
 * Checks how a slider turns assigned values, pointer positions and arrow keys into a value within
 * its range, and when it reports a change. Tests set the range and rounding first, then act
 * through UiFixture, whose helpers run a frame so that the slider sees the input. Change handlers
 * are attached after that setup, so they record only what the test itself causes.
 */
namespace Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// With whole numbers, 4.4 goes down to 4 and 4.6 up to 5. Values beyond an end stop there (-3
    /// gives 1, 99 gives 13), and NaN gives the minimum.
    /// </summary>
    [Theory]
    [InlineData(1, 13, true, 4.4f, 4)]
    [InlineData(1, 13, true, 4.6f, 5)]
    [InlineData(1, 13, true, -3f, 1)]
    [InlineData(1, 13, true, 99f, 13)]
    [InlineData(0, 1, false, 0.25f, 0.25f)]
    [InlineData(0, 1, false, float.NaN, 0)]
    [InlineData(-5, 5, false, -7f, -5)]
    public void Value_is_clamped_to_the_range_and_snapped_when_whole(float min, float max, bool whole, float set, float expected)
    {
        var ui = new UiFixture();
        var slider = ui.Add<Slider>(100, 100, 260, 20);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
        Assert.InRange(slider.NormalizedValue, 0, 1);
    }

    [Fact]
    public void Value_changed_fires_once_per_real_change_and_not_without_notify()
    {
        var ui = new UiFixture();
        var slider = ui.Add<Slider>(100, 100, 260, 20);
        slider.MinValue = 1; slider.MaxValue = 13; slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        // Four updates give two events: 5 is new, 5.2 rounds to the 5 already held, 9 is set
        // silently, and 20 is clamped to 13 and reported as such.
        slider.Value = 5;
        slider.Value = 5.2f; // snaps to the same whole number
        slider.SetValueWithoutNotify(9);
        slider.Value = 20;

        Assert.Equal([5f, 13f], seen);
        Assert.Equal(13, slider.Value);
    }

    [Fact]
    public void Dragging_keeps_control_outside_the_rect_until_release()
    {
        var ui = new UiFixture();
        var slider = ui.Add<Slider>(100, 100, 200, 20);
        slider.MinValue = 0; slider.MaxValue = 10; slider.WholeNumbers = true;
        var changes = 0;
        slider.ValueChanged += _ => changes++;

        // The press alone sets the value, before any movement: (160 - 100) / 200 × 10 = 3.
        ui.Press(160, 110);               // 30% of the way along
        Assert.Equal(3, slider.Value);
        Assert.True(slider.IsDragging);
        ui.MoveHeld(900, 400);            // far outside: still captured, pinned to the end
        Assert.Equal(10, slider.Value);
        // Only x counts on this slider: left of the track gives the minimum, however far below it
        // the pointer is.
        ui.MoveHeld(-50, 600);
        Assert.Equal(0, slider.Value);
        ui.Release(-50, 600);
        Assert.False(slider.IsDragging);
        ui.Hover(250, 110);               // moving after release changes nothing
        Assert.Equal(0, slider.Value);
        // The three changes are 3, 10 and 0; the release and the later hover add none.
        Assert.Equal(3, changes);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        var ui = new UiFixture();
        var slider = ui.Add<Slider>(100, 100, 200, 20);
        slider.Interactable = false;
        // At x 290 an active slider would jump to 95% of its range, so a value of 0 shows that the
        // press was ignored.
        ui.Press(290, 110);
        ui.Release(290, 110);
        Assert.Equal(0, slider.Value);
    }
}

public class SliderClickAndKeyTests
{
    [Fact]
    public void A_click_on_the_track_moves_the_value_there()
    {
        var ui = new UiFixture();
        var slider = ui.Add<Slider>(100, 100, 240, 20);
        slider.MinValue = 1; slider.MaxValue = 13; slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        ui.Click(280, 110);                 // 3/4 of the way: 1 + 0.75 × 12
        Assert.Equal(10, slider.Value);
        Assert.False(slider.IsDragging);
        // The left edge itself still belongs to the track and gives the minimum; being 8 units
        // lower than the last click makes no difference.
        ui.Click(100, 118);
        Assert.Equal(1, slider.Value);
        Assert.Equal([10f, 1f], seen);
    }

    [Fact]
    public void Arrow_keys_step_the_value_when_asked_for_and_not_while_a_field_types()
    {
        var ui = new UiFixture();
        var slider = ui.Add<Slider>(100, 100, 240, 20);
        slider.MinValue = 1; slider.MaxValue = 13; slider.WholeNumbers = true;
        slider.Value = 5;
        // A tapped key takes effect only when a frame runs, so each tap is followed by one.
        ui.Input.TapKey(Key.Right);
        ui.Frame();
        Assert.Equal(5, slider.Value); // not asked for

        slider.ArrowKeys = true;
        // Right and Up add one, Left and Down take one away; each expected value builds on the one
        // before, starting from 5.
        foreach (var (key, expected) in new[] { (Key.Right, 6f), (Key.Up, 7f), (Key.Left, 6f), (Key.Down, 5f) })
        {
            ui.Input.TapKey(key);
            ui.Frame();
            Assert.Equal(expected, slider.Value);
        }
        // Eight steps lead from 5 to 13; the other twelve show that the value stops at the maximum
        // and does not wrap.
        for (var i = 0; i < 20; i++) { ui.Input.TapKey(Key.Right); ui.Frame(); }
        Assert.Equal(13, slider.Value);

        var field = ui.Add<InputField>(100, 300, 200, 40);
        using (ui.Device.Enter()) field.Focus();
        // If the slider heard this key it would drop to 12, but the focused field keeps it away.
        ui.Input.TapKey(Key.Left);
        ui.Frame();
        Assert.Equal(13, slider.Value);
    }

    [Fact]
    public void A_slider_of_fractions_steps_a_tenth_of_its_range()
    {
        var ui = new UiFixture();
        var slider = ui.Add<Slider>(100, 100, 240, 20);
        // Range and rounding are left at their defaults, so the first step from 0 gives 0.1.
        slider.ArrowKeys = true;
        ui.Input.TapKey(Key.Right);
        ui.Frame();
        Assert.Equal(0.1f, slider.Value, 4);
    }
}
