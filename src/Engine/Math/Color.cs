/*
 * Holds an immutable RGBA value with the conversions and blends that work on it; text passes
 * through FromHex into FromBytes, which scales bytes to 0..1, while the constructor, WithAlpha and
 * Multiply do no clamping, so values outside that range are kept.
 */
namespace Engine;

/// <summary>An RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(0.85f, 0.1f, 0.1f);
    public static readonly Color Green = new(0.1f, 0.7f, 0.2f);
    public static readonly Color Blue = new(0.15f, 0.35f, 0.9f);
    public static readonly Color Yellow = new(1f, 0.85f, 0.1f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>Builds a colour from 0..255 byte components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // Strips every leading '#' and requires none, so "FF8000" parses as well.
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8)) throw new FormatException($"Colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        // "#FF8000" gives the pairs FF, 80 and 00, that is 255, 128 and 0; with six digits alpha
        // is 255, opaque.
        return FromBytes(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Component-wise product: a tint applied to a colour.</summary>
    public Color Multiply(Color b) => new(R * b.R, G * b.G, B * b.B, A * b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping keeps the blend between a and b, never beyond them.
        t = System.Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
