namespace Engine.Tests.UI;

public class TextFitTests
{
    // Ten units a character: easy to reason about widths.
    private static float Measure(string text) => text.Length * 10;

    [Theory]
    [InlineData("Ana", 100, "Ana")]
    [InlineData("Bartholomew Kent", 160, "Bartholomew Kent")]  // fits exactly
    [InlineData("Bartholomew Kent", 100, "Bartholom…")]
    [InlineData("Bartholomew Kent", 130, "Bartholomew…")]      // the space before the cut is dropped
    [InlineData("Bartholomew Kent", 5, "…")]
    [InlineData("", 10, "")]
    [InlineData("a\U0001F600b", 30, "a…")]                      // never half an emoji
    public void A_line_that_does_not_fit_ends_with_an_ellipsis_within_the_width(string text, float width, string expected)
    {
        var shown = TextFit.Shorten(text, width, Measure);
        Assert.Equal(expected, shown);
        if (shown != text && shown != TextFit.Ellipsis) Assert.True(Measure(shown) <= width);
    }
}
