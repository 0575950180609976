using System.Globalization;
using System.Text;

namespace Multiplayer.Protocol;

/// <summary>Makes client-chosen text safe to write into a log line.</summary>
public static class LogText
{
    /// <summary>
    /// Escapes control characters and the invisible direction and formatting marks as <c>\uXXXX</c>: a name
    /// must not be able to forge a log line, move the terminal's cursor or reverse the text after it.
    /// </summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? "";
        var i = 0;
        while (i < text.Length && !NeedsEscape(text[i]))
            i++;
        if (i == text.Length)
            return text;
        var clean = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (NeedsEscape(c))
                clean.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else
                clean.Append(c);
        }
        return clean.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c)
        || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
