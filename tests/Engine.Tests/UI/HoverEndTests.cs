/*
 * Checks that hover, press and drag end when their element is deactivated, disabled or destroyed
 * while the pointer is on it. UiFixture moves a simulated pointer and runs frames, and the tests
 * compare the element's own flags with the Hovered and Captured elements of the device's UI.
 * Events are collected in order, so a missing or repeated one shows up.
 */
namespace Engine.Tests.UI;

/// <summary>An element taken away from under the pointer stops being hovered and pressed, and hears it.</summary>
public class HoverEndTests
{
    public enum TakenAway { Deactivated, ParentDeactivated, Disabled }

    /// <summary>
    /// Takes the button away when back is false and undoes the same step when it is true.
    /// </summary>
    private static void TakeAway(Button button, Entity parent, TakenAway how, bool back)
    {
        switch (how)
        {
            case TakenAway.Deactivated: button.Entity.SetActive(back); break;
            case TakenAway.ParentDeactivated: parent.SetActive(back); break;
            case TakenAway.Disabled: button.Enabled = back; break;
        }
    }

    [Theory]
    [InlineData(TakenAway.Deactivated)]
    [InlineData(TakenAway.ParentDeactivated)]
    [InlineData(TakenAway.Disabled)]
    public void A_hovered_button_taken_away_hears_the_exit_and_is_not_hovered_when_it_comes_back(TakenAway how)
    {
        var ui = new UiFixture();
        var parent = ui.Add<Panel>(0, 0, 1280, 720, name: "Hand");
        // The panel covers the whole canvas. If it blocked the pointer, it could become the
        // hovered element itself and Hovered would not be null.
        parent.BlocksPointer = false;
        var button = ui.Add<Button>(100, 100, 200, 50, parent.Entity);
        var heard = new List<string>();
        button.PointerLeft += () => heard.Add("exit");

        ui.Hover(150, 120);
        Assert.True(button.IsHovered);
        TakeAway(button, parent.Entity, how, back: false);
        // The pointer has not moved, so the frame alone must notice that the button is gone.
        ui.Frame();
        Assert.Equal(["exit"], heard);
        Assert.False(button.IsHovered);
        Assert.Null(ui.Device.Ui.Hovered);

        // The pointer leaves before the button returns, so an old hover would show as a wrong flag
        // or a second exit.
        ui.Hover(700, 500);
        TakeAway(button, parent.Entity, how, back: true);
        ui.Frames(2);
        Assert.False(button.IsHovered);
        Assert.Equal(["exit"], heard);

        // Shown again under the pointer, it is hovered again.
        ui.Hover(150, 120);
        Assert.True(button.IsHovered);
    }

    [Fact]
    public void A_button_taken_away_while_pressed_loses_the_press_and_a_later_release_is_no_click()
    {
        var ui = new UiFixture();
        var button = ui.Add<Button>(100, 100, 200, 50);
        var heard = new List<string>();
        button.PointerReleased += () => heard.Add("up");
        button.Clicked += () => heard.Add("click");

        ui.Press(150, 120);
        Assert.True(button.IsPressed);
        button.Entity.SetActive(false);
        // The pointer stays where it was with its button held down; only the deactivation can end
        // the press.
        ui.MoveHeld(150, 120);
        Assert.False(button.IsPressed);
        Assert.Null(ui.Device.Ui.Captured);
        // The button is back under the pointer before the release, which would make a click if the
        // press had been remembered. Exactly one release event is expected in all.
        button.Entity.SetActive(true);
        ui.Release(150, 120);
        Assert.Equal(["up"], heard);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_slider_taken_away_while_dragged_stops_dragging()
    {
        var ui = new UiFixture();
        var slider = ui.Add<Slider>(100, 100, 400, 40);
        ui.Press(300, 120);
        Assert.True(slider.IsDragging);
        // The slider gives up its drag although the pointer is still held and keeps moving.
        slider.Entity.SetActive(false);
        ui.MoveHeld(400, 120);
        Assert.False(slider.IsDragging);
    }

    [Fact]
    public void A_hovered_button_destroyed_hears_the_exit_and_nothing_fails()
    {
        var ui = new UiFixture();
        var button = ui.Add<Button>(100, 100, 200, 50);
        var exits = 0;
        button.PointerLeft += () => exits++;

        ui.Hover(150, 120);
        button.Entity.Destroy();
        // Hover must be cleared for an entity that is being destroyed, with one exit event and no
        // error recorded by the scenes.
        ui.Frames(2);
        Assert.Equal(1, exits);
        Assert.False(button.IsHovered);
        Assert.Null(ui.Device.Ui.Hovered);
        Assert.Equal(0, ui.Device.Scenes.ErrorCount);
    }
}
