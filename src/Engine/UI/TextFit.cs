namespace Engine;

/// <summary>Fitting a line of text into a width, for whatever measures the text (the window's fonts, a test's rule).</summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary>
    /// <paramref name="text"/> if it fits <paramref name="width"/>; otherwise its longest beginning that fits with
    /// "…" after it (trailing spaces dropped), or "…" alone when not even one character does. Never splits a
    /// surrogate pair.
    /// </summary>
    public static string Shorten(string text, float width, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(measure);
        if (string.IsNullOrEmpty(text) || width <= 0 || measure(text) <= width) return text;
        int lo = 0, hi = text.Length - 1;
        // Longest prefix length whose shortened form fits: the widths grow with the prefix, so halve the range.
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (measure(Cut(text, mid) + Ellipsis) <= width) lo = mid;
            else hi = mid - 1;
        }
        return Cut(text, lo) + Ellipsis;
    }

    private static string Cut(string text, int length)
    {
        if (length > 0 && length < text.Length && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length].TrimEnd();
    }
}
