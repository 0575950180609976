/*
 * Draws the house advertisements in code and hands them out in turn. The ads package and its
 * overlay call Pick with a running counter and read Poster or Banner from the result; the first
 * read runs the drawing function and later reads reuse the sprite. Each creative has its own
 * poster function, while both banners share one layout and differ in text and icon. Later shapes
 * cover earlier ones, so backgrounds must be drawn first.
 */
using Engine;

namespace Game.Services.Ads;

/// <summary>One house advertisement: who "serves" it and its pictures.</summary>
public sealed class HouseCreative(string advertiser, string headline, Func<Drawing> poster, Func<Drawing> banner)
{
    /// <summary>
    /// Lazy, so nothing is drawn until the picture is first read; by then the static Ink, declared
    /// after the creatives, has its value.
    /// </summary>
    private readonly Lazy<Sprite> _poster = new(() => new Sprite("ad-poster-" + advertiser, poster()));
    private readonly Lazy<Sprite> _banner = new(() => new Sprite("ad-banner-" + advertiser, banner()));

    /// <summary>The advertiser's name reported when the advertisement closes.</summary>
    public string Advertiser { get; } = advertiser;
    /// <summary>
    /// The pictures do not read this: their headlines are literals in the poster and banner code,
    /// to be changed along with it.
    /// </summary>
    public string Headline { get; } = headline;
    /// <summary>The full-screen picture (960×540).</summary>
    public Sprite Poster => _poster.Value;
    /// <summary>The banner strip (1280×64).</summary>
    public Sprite Banner => _banner.Value;
}

/// <summary>The application's own promotions, drawn as vector pictures: the golf course and the shooter duel.</summary>
public static class HouseCreatives
{
    public static readonly HouseCreative GolfCourse = new(
        AdsPackage.NetworkName + "/GolfCourse", "Try the golf course", GolfPoster, () => Banner("Try the golf course", "Drag, aim, mind the wind", GolfIcon));

    public static readonly HouseCreative ShooterDuel = new(
        AdsPackage.NetworkName + "/ShooterDuel", "Shooter duel", DuelPoster, () => Banner("Shooter duel", "Two players, one arena", DuelIcon));

    /// <summary>
    /// Must stay below the two creatives: static initializers run in textual order, and above them
    /// the list would hold nulls. Pick casts the turn to uint, so a counter that wraps from
    /// 2147483647 to -2147483648 goes from index 1 to index 0 instead of giving a negative one.
    /// </summary>
    public static IReadOnlyList<HouseCreative> All { get; } = [GolfCourse, ShooterDuel];

    /// <summary>The creatives take turns, so a player sees both.</summary>
    public static HouseCreative Pick(int turn) => All[(int)((uint)turn % (uint)All.Count)];

    private static readonly Color Ink = Color.FromBytes(24, 24, 22);

    private static Drawing GolfPoster()
    {
        var d = new Drawing(960, 540);
        // Sky in bands, lighter towards the horizon.
        for (var i = 0; i < 12; i++)
            d.Rect(0, i * 30, 960, 31, Color.Lerp(Color.FromBytes(70, 140, 210), Color.FromBytes(190, 226, 246), i / 11f));
        d.Circle(800, 90, 46, Color.FromBytes(255, 236, 150));
        // Far hills, then nearer and darker ones. The sky bands end at y 361 and the far ridge is
        // nowhere lower than 330, so no gap opens between them.
        d.Polygon(Color.FromBytes(92, 160, 84), new(0, 330), new(180, 280), new(360, 318), new(540, 262), new(760, 300), new(960, 250), new(960, 540), new(0, 540));
        d.Polygon(Color.FromBytes(64, 128, 62), new(0, 420), new(220, 372), new(470, 410), new(700, 360), new(960, 396), new(960, 540), new(0, 540));
        // Green, flag and ball.
        d.Polygon(Color.FromBytes(132, 200, 104), new(610, 372), new(700, 360), new(790, 372), new(700, 384));
        d.Rect(698, 250, 4, 118, Color.FromBytes(240, 240, 240));
        d.Polygon(Color.FromBytes(220, 40, 50), new(702, 250), new(752, 264), new(702, 278));
        d.Circle(700, 372, 6, Ink);
        d.Circle(240, 366, 11, Color.White);
        // The shot's arc, with the wind marker.
        for (var i = 1; i < 14; i++)
        {
            // Runs from 1/14 to 13/14, leaving out the ball at x 240 and the hole at 700; at i = 7
            // it is 0.5 and the dot is at its highest, (470, 176).
            var t = i / 14f;
            d.Circle(240 + t * 460, 366 - MathF.Sin(t * MathF.PI) * 190, 3, Color.White.WithAlpha(0.8f));
        }
        d.Line(new(60, 70), new(150, 70), Color.White, 4);
        d.Polygon(Color.White, new(150, 58), new(172, 70), new(150, 82));
        d.Text("wind", 60, 80, 112, 28, 20, Color.White);
        d.Rect(0, 440, 960, 100, Color.FromBytes(0, 0, 0, 120));
        d.Text("Try the golf course", 40, 446, 620, 56, 44, Color.White, TextAlign.Left, bold: true);
        d.Text("Drag to shoot, ride the wind, beat your best score", 40, 498, 640, 30, 22, Color.FromBytes(220, 236, 220), TextAlign.Left);
        PlayButton(d, 720, 462);
        return d;
    }

    private static Drawing DuelPoster()
    {
        var d = new Drawing(960, 540);
        // Bands are 46 high on a step of 45, so neighbours overlap by one unit; dividing by 11
        // gives the last of the 12 the full end colour.
        for (var i = 0; i < 12; i++)
            d.Rect(0, i * 45, 960, 46, Color.Lerp(Color.FromBytes(30, 20, 48), Color.FromBytes(92, 40, 60), i / 11f));
        // Arena: floor and two platforms.
        d.Rect(0, 400, 960, 140, Color.FromBytes(40, 34, 44));
        d.Rect(0, 396, 960, 8, Color.FromBytes(240, 196, 82));
        d.Rect(120, 280, 220, 16, Color.FromBytes(120, 110, 130), 6);
        d.Rect(620, 250, 220, 16, Color.FromBytes(120, 110, 130), 6);
        // Feet stand on the platform tops, y 280 and 250, and x is each platform's middle (120 +
        // 220 / 2 = 230). The shots below begin 18 units from each muzzle, so move fighter,
        // platform and shot together.
        Fighter(d, 230, 280, Color.FromBytes(90, 170, 250), facingRight: true);
        Fighter(d, 730, 250, Color.FromBytes(240, 110, 90), facingRight: false);
        // Shots crossing the arena.
        d.Line(new(290, 236), new(430, 232), Color.FromBytes(255, 236, 150), 4);
        d.Line(new(520, 210), new(670, 206), Color.FromBytes(255, 200, 120), 4);
        // Health bars.
        d.Rect(40, 40, 300, 18, Color.FromBytes(60, 60, 60), 6).Rect(40, 40, 220, 18, Color.FromBytes(110, 220, 120), 6);
        d.Rect(620, 40, 300, 18, Color.FromBytes(60, 60, 60), 6).Rect(620, 40, 120, 18, Color.FromBytes(230, 90, 80), 6);
        d.Rect(0, 440, 960, 100, Color.FromBytes(0, 0, 0, 130));
        d.Text("Shooter duel", 40, 446, 620, 56, 44, Color.White, TextAlign.Left, bold: true);
        d.Text("Two players, one arena: jump, shoot, climb the kill feed", 40, 498, 660, 30, 22, Color.FromBytes(236, 220, 228), TextAlign.Left);
        PlayButton(d, 720, 462);
        return d;
    }

    private static void Fighter(Drawing d, float x, float feetY, Color body, bool facingRight)
    {
        d.Rect(x - 16, feetY - 64, 32, 46, body, 8);
        d.Circle(x, feetY - 80, 16, Color.FromBytes(247, 224, 196));
        d.Rect(x - 14, feetY - 20, 10, 20, Ink).Rect(x + 4, feetY - 20, 10, 20, Ink);
        // The gun is 30 wide, so x + 12 to x + 42 is mirrored as x - 42 to x - 12.
        var gunX = facingRight ? x + 12 : x - 42;
        d.Rect(gunX, feetY - 52, 30, 9, Ink, 3);
    }

    private static void PlayButton(Drawing d, float x, float y)
    {
        d.Rect(x, y + 4, 200, 56, Color.FromBytes(150, 112, 40), 12);
        d.Rect(x, y, 200, 56, UiTheme.Gold, 12);
        d.Text("Play now", x, y, 200, 56, 26, Ink, bold: true);
    }

    private static Drawing Banner(string headline, string tagline, Action<Drawing, float, float> icon)
    {
        var d = new Drawing(1280, 64);
        d.Rect(0, 0, 1280, 64, Color.FromBytes(14, 28, 44));
        d.Rect(0, 62, 1280, 2, UiTheme.Gold);
        icon(d, 44, 32);
        d.Text(headline, 90, 0, 520, 64, 26, Color.White, TextAlign.Left, bold: true);
        // Starts inside the headline's box, which runs from 90 to 610, so a headline has to fit in
        // 330 units to stay clear of the tagline.
        d.Text(tagline, 420, 0, 560, 64, 20, UiTheme.TextDim, TextAlign.Left);
        d.Rect(1090, 12, 140, 40, UiTheme.Gold, 10);
        d.Text("Play now", 1090, 12, 140, 40, 20, Ink, bold: true);
        d.Text("Ad", 1240, 4, 36, 20, 12, UiTheme.TextDim);
        return d;
    }

    private static void GolfIcon(Drawing d, float cx, float cy)
    {
        d.Circle(cx, cy, 24, Color.FromBytes(92, 160, 84));
        d.Rect(cx - 2, cy - 18, 3, 30, Color.White);
        d.Polygon(Color.FromBytes(220, 40, 50), new(cx + 1, cy - 18), new(cx + 16, cy - 13), new(cx + 1, cy - 8));
        d.Circle(cx - 10, cy + 12, 4, Color.White);
    }

    private static void DuelIcon(Drawing d, float cx, float cy)
    {
        d.Circle(cx, cy, 24, Color.FromBytes(92, 40, 60));
        d.Rect(cx - 14, cy - 3, 28, 6, UiTheme.Gold, 3);
        // The dots take the body colours of the poster's two fighters and reach about 22 units
        // from the centre, inside the disc's radius of 24.
        d.Circle(cx - 12, cy - 12, 5, Color.FromBytes(90, 170, 250));
        d.Circle(cx + 12, cy + 12, 5, Color.FromBytes(240, 110, 90));
    }
}
