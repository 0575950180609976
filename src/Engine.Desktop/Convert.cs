/*
 * Turns engine colours and rectangles into the window library's types, with both colour
 * conversions passing each channel through B.
 */
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

internal static class RlConvert
{
    public static RColor ToRl(this Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public static RColor ToRl(this Color c, float alphaScale) => new(B(c.R), B(c.G), B(c.B), B(c.A * alphaScale));

    public static Color Multiply(this Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// NaN counts as 0, and adding 0.5 makes the cast round: 0.5 gives 128.
    /// </summary>
    private static byte B(float v) => (byte)(Mathf.Clamp01(float.IsNaN(v) ? 0 : v) * 255f + 0.5f);

    public static Raylib_cs.Rectangle ToRl(this RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
