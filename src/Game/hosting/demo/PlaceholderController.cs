/*
 * Connects the placeholder's controls to its labels once they are handed in through the required
 * properties. Clicks, slider moves and typing reach the labels through handlers hooked on
 * creation, the frame and state labels are rewritten every update, and a routine started with the
 * component runs the countdown beside them.
 */
using System.Collections;
using Engine;

namespace Game.Hosting.Demo;

/// <summary>Binds the placeholder's controls: a click counter, the slider's readout, a greeting and a countdown.</summary>
public sealed class PlaceholderController : Behaviour
{
    public required Button Button { get; init; }
    public required Label Clicks { get; init; }
    public required Slider Slider { get; init; }
    public required Label BidValue { get; init; }
    public required InputField Field { get; init; }
    public required Label Greeting { get; init; }
    public required Label Countdown { get; init; }
    public required Label FrameLabel { get; init; }
    public required Label StateLabel { get; init; }
    public required Image FillBar { get; init; }

    public int ClickCount { get; private set; }

    protected override void OnCreate()
    {
        // The count goes up before it is shown, so the first click reads "Clicks: 1".
        Button.Clicked += () => Clicks.Text = $"Clicks: {++ClickCount}";
        Slider.ValueChanged += v => BidValue.Text = v.ToString("0");
        Field.ValueChanged += t => Greeting.Text = t.Length == 0 ? "" : $"Hello, {t}";
        Field.Submitted += t => { Greeting.Text = t.Length == 0 ? "" : $"Welcome to the table, {t} ♣"; Field.Blur(); };
    }

    protected override void OnStart() => StartRoutine(CountdownLoop());

    protected override void OnUpdate()
    {
        FrameLabel.Text = $"Frame {Device.Clock.FrameCount}   t = {Device.Clock.Time:0.0} s";
        // Focus is tested first, so "typing…" wins while the pointer also rests on the button.
        StateLabel.Text = Field.IsFocused ? "typing…" : Button.IsHovered ? "hovering the button" : "";
    }

    /// <summary>
    /// One round takes about 12 seconds: ten steps of one second, then two seconds on "Deal!".
    /// Dividing by 10f avoids integer division, so the bar drops from 1 to 0.1 before it is
    /// emptied.
    /// </summary>
    private IEnumerator CountdownLoop()
    {
        while (true)
        {
            for (var i = 10; i >= 1; i--)
            {
                Countdown.Text = $"Deal starts in {i}";
                FillBar.FillAmount = i / 10f;
                yield return new WaitSeconds(1);
            }
            Countdown.Text = "Deal! ♠ ♥ ♦ ♣";
            FillBar.FillAmount = 0;
            yield return new WaitSeconds(2);
        }
    }
}
