namespace Game.Course;

/// <summary>The course's pictures, drawn in code: ball, arrows, flag and the backdrop hills.</summary>
public static class CourseArt
{
    private static readonly Lazy<Sprite> s_ball = new(() =>
    {
        var d = new Drawing(64, 64);
        d.Circle(32, 32, 31, Color.FromBytes(40, 40, 40, 90));
        d.Circle(32, 32, 29, Color.White);
        d.Circle(26, 25, 9, Color.FromBytes(255, 255, 255, 200));
        return new Sprite("golf_ball", d, 64 / (2 * CourseCamera.BallRadius));
    });

    private static readonly Lazy<Sprite> s_bar = new(() => new Sprite("arrow_body", new Drawing(64, 16).Rect(0, 0, 64, 16, Color.White, 6)));

    private static readonly Lazy<Sprite> s_head = new(() =>
        new Sprite("arrow_head", new Drawing(48, 48).Polygon(Color.White, new(0, 24), new(48, 0), new(48, 48))));

    private static readonly Lazy<Sprite> s_headRight = new(() =>
        new Sprite("wind_head", new Drawing(48, 48).Polygon(Color.White, new(48, 24), new(0, 0), new(0, 48))));

    private static readonly Lazy<Sprite> s_flag = new(() =>
    {
        var d = new Drawing(80, 160);
        d.Rect(6, 0, 5, 160, Color.FromBytes(235, 235, 235));
        d.Polygon(Color.FromBytes(230, 40, 50), new(11, 2), new(76, 22), new(11, 44));
        return new Sprite("hole_flag", d, 160 / 3.2f);
    });

    public static Sprite Ball => s_ball.Value;
    /// <summary>A white bar one unit long (before scale) for arrow shafts.</summary>
    public static Sprite Bar => s_bar.Value;
    /// <summary>An arrow head pointing to −x.</summary>
    public static Sprite HeadLeft => s_head.Value;
    /// <summary>An arrow head pointing to +x.</summary>
    public static Sprite HeadRight => s_headRight.Value;
    public static Sprite Flag => s_flag.Value;
    /// <summary>A backdrop panel: three rows of rolling hills, lighter with distance, on a clear background.</summary>
    public static Sprite Hills(string name, Color near, Color far, int seed)
    {
        const int w = 1209, h = 110;
        var d = new Drawing(w, h);
        var random = new Random(seed);
        for (var row = 0; row < 3; row++)
        {
            var c = Color.Lerp(far, near, row / 2f);
            var baseY = 40 + row * 22;
            var phase = (float)random.NextDouble() * MathF.Tau;
            float Y(float x) => baseY - 16 * MathF.Sin(x / w * MathF.Tau * (2 + row) + phase) * (row == 0 ? 1.2f : 0.8f) * MathF.Sin(x / w * MathF.PI);
            // Strips of convex quads: the filler draws convex shapes only.
            for (var x = 0; x < w; x += 31)
            {
                var x1 = Math.Min(w, x + 31);
                d.Polygon(c, new Vector2(x, Y(x)), new Vector2(x1, Y(x1)), new Vector2(x1, h), new Vector2(x, h));
            }
        }
        return new Sprite(name, d, 10);
    }
}
