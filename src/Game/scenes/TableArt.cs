/*
 * Draws the table's sprites from simple shapes, each on the first read of its property and then
 * reused. The felt and the figure share PixelsPerUnit, so they keep one world scale; the turn ring
 * is made without it. Later shapes cover earlier ones, so the drawing order matters.
 */
using System.Numerics;
using Engine;

namespace Game.Scenes;

/// <summary>The table's own pictures: the felt with its oval, the seat ring, the seat figure.</summary>
public static class TableArt
{
    /// <summary>
    /// 720 pixels / 72 = 10 units, the full height seen at orthographic size 5. Changing it resizes
    /// felt and figure together.
    /// </summary>
    public const float PixelsPerUnit = 72;

    private static readonly Lazy<Sprite> s_felt = new(BuildFelt);
    private static readonly Lazy<Sprite> s_ring = new(() => Ring(200, 68));
    private static readonly Lazy<Sprite> s_figure = new(BuildFigure);

    /// <summary>The felt, 1280×720 pixels: exactly what a camera of orthographic size 5 sees at 16:9.</summary>
    public static Sprite Felt => s_felt.Value;
    /// <summary>The gold ring round the seat label of the player on turn.</summary>
    public static Sprite TurnRing => s_ring.Value;
    public static Sprite Figure => s_figure.Value;

    private static Sprite BuildFelt()
    {
        var d = new Drawing(1280, 720);
        d.Rect(0, 0, 1280, 720, UiTheme.FeltDark);
        const int steps = 16;
        for (var i = 0; i < steps; i++)
        {
            var t = i / (float)(steps - 1);
            // The radius falls from 760 to 120 as t rises, so lighter circles land on darker ones.
            d.Circle(640, 340, 760 - t * 640, Color.Lerp(UiTheme.FeltDark, UiTheme.FeltLight, t));
        }
        const int segments = 96;
        var rim = Color.FromBytes(150, 200, 170, 90);
        for (var i = 0; i < segments; i++)
        {
            // Each segment spans 3.75 degrees and ends where the next begins; the last ends at
            // Tau, which closes the oval.
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            d.Line(new Vector2(640 + 360 * MathF.Cos(a0), 318 + 188 * MathF.Sin(a0)),
                new Vector2(640 + 360 * MathF.Cos(a1), 318 + 188 * MathF.Sin(a1)), rim, 1.5f);
        }
        return new Sprite("table_felt", d, PixelsPerUnit);
    }

    private static Sprite Ring(int w, int h)
    {
        var d = new Drawing(w, h);
        // The inset of 1.5 is half the stroke of 3, which leaves room for the line inside the
        // drawing.
        d.Outline(1.5f, 1.5f, w - 3, h - 3, UiTheme.Gold, 3, 10);
        return new Sprite("turn_ring", d);
    }

    private static Sprite BuildFigure()
    {
        var d = new Drawing(40, 64);
        var coat = Color.FromBytes(120, 84, 52);
        d.Rect(6, 4, 28, 6, Color.FromBytes(70, 48, 30), 3);
        d.Rect(12, 0, 16, 8, Color.FromBytes(70, 48, 30), 3);
        d.Circle(20, 16, 8, Color.FromBytes(232, 196, 160));
        d.Rect(9, 25, 22, 24, coat, 6);
        // The legs start at 48 and the coat ends at 49, so they overlap by a pixel and show no
        // gap.
        d.Rect(11, 48, 7, 15, Color.FromBytes(52, 58, 80), 2);
        d.Rect(22, 48, 7, 15, Color.FromBytes(52, 58, 80), 2);
        return new Sprite("seat_figure", d, PixelsPerUnit);
    }
}
