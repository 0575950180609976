/*
 * Checks the text field's focus, typing, character limit and events. Text only reaches a focused
 * field, so each typing test first clicks the field or calls Focus. Typing through the fixture
 * takes effect at once, while keys and text queued on ui.Input wait for the next frame.
 */
namespace Engine.Tests.UI;

public class InputFieldTests
{
    [Fact]
    public void Click_focuses_typing_edits_enter_submits_and_a_click_elsewhere_blurs()
    {
        var ui = new UiFixture();
        var field = ui.Add<InputField>(100, 100, 300, 40);
        var submitted = new List<string>();
        field.Submitted += submitted.Add;

        ui.Type("ignored");                       // nothing focused yet
        Assert.Equal("", field.Text);

        ui.Click(150, 120);
        Assert.True(field.IsFocused);
        Assert.Same(field, ui.Device.Ui.Focused);

        ui.Type("Anna");
        // Two backspaces leave "An", and "ia" then makes "Ania".
        ui.Type("\b\b");
        ui.Type("ia");
        Assert.Equal("Ania", field.Text);

        ui.Input.TapKey(Key.Enter);
        ui.Frame();
        Assert.Equal(["Ania"], submitted);

        ui.Click(700, 500);                       // empty canvas
        Assert.False(field.IsFocused);
        Assert.Null(ui.Device.Ui.Focused);
        // Once focus is gone, typed text must leave the field as it was.
        ui.Type("zz");
        Assert.Equal("Ania", field.Text);
    }

    [Fact]
    public void Backspaces_and_text_in_one_frame_apply_in_typing_order()
    {
        var ui = new UiFixture();
        var field = ui.Add<InputField>(100, 100, 300, 40);
        field.Text = "abc";
        field.Focus();
        // Queued as one string so that a single frame handles it all. Applying the text before the
        // backspaces would delete "xy" as well.
        ui.Input.Type("\b\b\b\bxy");              // more backspaces than text: stops at empty
        ui.Frame();
        Assert.Equal("xy", field.Text);
    }

    [Fact]
    public void Tab_escape_and_control_characters_are_not_text()
    {
        var ui = new UiFixture();
        var field = ui.Add<InputField>(100, 100, 300, 40);
        field.Focus();
        // Neither key may take the focus away, or the letters typed next would be lost. From that
        // string only a, b and c are kept; the tab, escape and newline characters are dropped.
        ui.Input.TapKey(Key.Tab);
        ui.Input.TapKey(Key.Escape);
        ui.Type("a\tb\u001bc\n");
        Assert.Equal("abc", field.Text);
    }

    /// <summary>
    /// A limit of 0 means no limit. With 3, "ab" leaves room for one more character, so typing
    /// "more" adds only its m.
    /// </summary>
    [Theory]
    [InlineData(5, "abcdefgh", "abcde", "abcde")]
    [InlineData(3, "ab", "ab", "abm")]
    [InlineData(0, "no limit", "no limit", "no limitmore")]
    public void Typing_stops_at_the_character_limit(int limit, string typed, string expected, string afterMore)
    {
        var ui = new UiFixture();
        var field = ui.Add<InputField>(100, 100, 300, 40);
        field.CharacterLimit = limit;
        field.Focus();
        ui.Type(typed);
        Assert.Equal(expected, field.Text);
        ui.Type("more");
        Assert.Equal(afterMore, field.Text);
    }

    [Fact]
    public void Setting_or_clearing_the_text_respects_the_limit_and_reports_changes()
    {
        var ui = new UiFixture();
        var field = ui.Add<InputField>(100, 100, 300, 40);
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        field.CharacterLimit = 4;
        // Cut to "abcd", which is also what the event reports.
        field.Text = "abcdef";
        field.Text = "abcd";                      // same after truncation: no event
        field.Clear();
        // The field is already empty, so the second Clear raises no event.
        field.Clear();
        Assert.Equal(["abcd", ""], changes);
    }

    [Fact]
    public void A_field_that_goes_inactive_loses_focus()
    {
        var ui = new UiFixture();
        var field = ui.Add<InputField>(100, 100, 300, 40);
        ui.Click(150, 120);
        Assert.True(field.IsFocused);
        field.Entity.SetActive(false);
        // Typing runs the frame in which the inactive field loses focus, and the x must not reach
        // it.
        ui.Type("x");
        Assert.False(field.IsFocused);
        Assert.Equal("", field.Text);
    }
}
