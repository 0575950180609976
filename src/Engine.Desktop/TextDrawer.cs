/*
 * Lays out text in a box: DrawInBox fetches a font, has Lines split the text, then places the
 * block vertically and each line horizontally. Sizes and widths are in the current coordinate
 * space; pixelScale only decides which rasterised font is fetched. Measuring and drawing use the
 * same size and zero spacing, so they must change together or alignment drifts.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Measures, wraps, aligns and draws text with the cached fonts.</summary>
internal sealed class TextDrawer(FontCache fonts)
{
    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineHeight = 1.22f;

    public FontCache Fonts { get; } = fonts;

    /// <summary>
    /// Size 20 at scale 1.5 fetches the 32 pixel font (30 rounded up to a bucket) but measures at
    /// 20, so the result needs no scaling back.
    /// </summary>
    public Vector2 Measure(string text, float size, bool bold, float pixelScale) =>
        Raylib.MeasureTextEx(Fonts.Get(size * pixelScale, bold), text, size, 0);

    /// <summary>Splits text at explicit newlines and, with <paramref name="wrap"/>, at spaces to fit the width.</summary>
    public List<string> Lines(string text, float size, bool bold, float pixelScale, float width, bool wrap)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            // A paragraph that fits is kept whole, so blank lines survive as empty entries.
            if (!wrap || width <= 0 || Measure(paragraph, size, bold, pixelScale).X <= width) { lines.Add(paragraph); continue; }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                // The length check lets a word wider than the box stand on its own line,
                // overflowing, rather than adding an empty line before it.
                if (current.Length > 0 && Measure(candidate, size, bold, pixelScale).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>Draws text aligned in a box (in the current coordinate space).</summary>
    public void DrawInBox(string text, RectF box, float size, bool bold, Color color, TextAlign align, bool wrap,
        float pixelScale, bool rotate180 = false, bool ellipsis = false)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0) return;
        var font = Fonts.Get(size * pixelScale, bold);
        var lines = Lines(text, size, bold, pixelScale, box.Width, wrap);
        if (ellipsis)
            for (var i = 0; i < lines.Count; i++) lines[i] = TextFit.Shorten(lines[i], box.Width, t => Measure(t, size, bold, pixelScale).X);
        var lineH = size * LineHeight;
        // The last line counts without its extra spacing: three lines of size 10 take 10 + 2 *
        // 12.2 = 34.4.
        var totalH = size + lineH * (lines.Count - 1);
        var y = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => box.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => box.Y + box.Height - totalH,
            _ => box.Y + (box.Height - totalH) / 2,
        };
        var rl = color.ToRl();
        foreach (var line in lines)
        {
            var w = Raylib.MeasureTextEx(font, line, size, 0).X;
            var x = align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => box.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => box.X + box.Width - w,
                _ => box.X + (box.Width - w) / 2,
            };
            if (rotate180)
            {
                // Turned about the box centre, as a card's lower index is.
                var c = box.Center;
                // Mirrors the line's top left through the centre: in a 100 by 50 box at the
                // origin, (10, 5) becomes (90, 45), from which the turned text runs left and up.
                var pos = new Vector2(2 * c.X - x, 2 * c.Y - y);
                Raylib.DrawTextPro(font, line, pos, Vector2.Zero, 180, size, 0, rl);
            }
            else Raylib.DrawTextEx(font, line, new Vector2(x, y), size, 0, rl);
            y += lineH;
        }
    }
}
