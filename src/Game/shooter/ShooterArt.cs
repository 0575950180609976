namespace Game.Shooter;

/// <summary>The shooter's own pictures, drawn once per process: figure poses, the shot, the ground and the health bar.</summary>
public static class ShooterArt
{
    public const float PixelsPerUnit = 72;

    private static readonly Lazy<Sprite> s_idle = new(() => Figure(0, false));
    private static readonly Lazy<Sprite> s_walkA = new(() => Figure(-3, false));
    private static readonly Lazy<Sprite> s_walkB = new(() => Figure(3, false));
    private static readonly Lazy<Sprite> s_shoot = new(() => Figure(0, true));
    private static readonly Lazy<Sprite> s_bullet = new(() => new Sprite("shot", new Drawing(14, 6).Rect(0, 0, 14, 6, Color.FromBytes(255, 214, 90), 3), PixelsPerUnit));
    private static readonly Lazy<Sprite> s_ground = new(BuildGround);
    private static readonly Lazy<Sprite> s_bar = new(() => new Sprite("health_bar", new Drawing(4, 4).Rect(0, 0, 4, 4, Color.White), PixelsPerUnit));

    public static Sprite Idle => s_idle.Value;
    public static Sprite WalkA => s_walkA.Value;
    public static Sprite WalkB => s_walkB.Value;
    public static Sprite Shoot => s_shoot.Value;
    public static Sprite Bullet => s_bullet.Value;
    /// <summary>A 256×16 strip of earth with a grass edge, stretched to the ground's size.</summary>
    public static Sprite Ground => s_ground.Value;
    /// <summary>A plain white square, tinted and sized by the health bar.</summary>
    public static Sprite Bar => s_bar.Value;

    /// <summary>A small name plate drawn from the text; made per name, since the text is baked into the picture.</summary>
    public static Sprite NamePlate(string name, Color color)
    {
        var d = new Drawing(160, 22);
        d.Text(name, 0, 0, 160, 22, 16, color, bold: true);
        return new Sprite("name_" + name, d, PixelsPerUnit);
    }

    private static Sprite Figure(float stride, bool shooting)
    {
        var d = new Drawing(48, 64);
        var hat = Color.FromBytes(70, 48, 30);
        var coat = Color.FromBytes(120, 84, 52);
        var legs = Color.FromBytes(52, 58, 80);
        d.Rect(10, 4, 28, 6, hat, 3);
        d.Rect(16, 0, 16, 8, hat, 3);
        d.Circle(24, 16, 8, Color.FromBytes(232, 196, 160));
        d.Rect(13, 25, 22, 24, coat, 6);
        d.Rect(15 + stride, 48, 7, 15, legs, 2);
        d.Rect(26 - stride, 48, 7, 15, legs, 2);
        if (shooting)
        {
            // Arm out to the right with the gun: the renderer mirrors the whole picture for a figure facing left.
            d.Rect(30, 30, 12, 5, coat, 2);
            d.Rect(40, 27, 8, 5, Color.FromBytes(40, 40, 44), 1);
        }
        return new Sprite(shooting ? "figure_shoot" : $"figure_{stride}", d, PixelsPerUnit);
    }

    private static Sprite BuildGround()
    {
        var d = new Drawing(256, 16);
        d.Rect(0, 0, 256, 16, Color.FromBytes(96, 70, 44));
        d.Rect(0, 0, 256, 4, Color.FromBytes(92, 150, 70));
        return new Sprite("ground_strip", d, PixelsPerUnit);
    }
}
