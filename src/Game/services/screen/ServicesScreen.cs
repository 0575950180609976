using Engine;
using Game.Scenes;
using Game.Ui;
using Game.Services;

namespace Game.Services.Screen;

/// <summary>
/// The services screen ("More" on the menu): game services, sharing, the kit's pages, the coin store and the
/// earn-coins video, with the coin total on top. Every button is bound to a <see cref="TestScript"/> handler.
/// </summary>
public static class ServicesScreen
{
    public const string ScreenName = "Services Screen";
    public const string MoreButtonName = "More Button";

    /// <summary>Adds the "More" button and the (hidden) screen to the menu's <paramref name="canvas"/>.</summary>
    public static TestScript AddTo(Entity canvas)
    {
        Entity? screen = null;
        var more = Widgets.Button(canvas, MoreButtonName, "More", 1150, 656, 120, 48, () => screen?.SetActive(true), 22);
        more.Color = UiTheme.Cream;
        // Made after the button, so it draws over everything of the menu.
        screen = Build(canvas, out var script);
        return script;
    }

    private static Entity Build(Entity canvas, out TestScript script)
    {
        var shade = Widgets.Panel(canvas, ScreenName, 0, 0, 1280, 720, Color.FromBytes(3, 14, 10, 235), 0);
        shade.BlocksPointer = true;
        var screen = shade.Entity;
        // A canvas of its own above the menu's: buttons added to the menu after it (Duel, Quit) stay under it.
        screen.AddComponent(new Canvas { SortOrder = 30 });
        script = screen.AddComponent(new TestScript());
        var s = script;
        var panel = Widgets.Panel(screen, "Services Panel", 90, 84, 1100, 612, UiTheme.Panel, 16);
        panel.BlocksPointer = true;
        Widgets.Label(panel.Entity, "Services Title", "More", 36, 20, 400, 52, 36, bold: true);
        var coins = Widgets.Label(panel.Entity, "Coin Total", "", 600, 22, 464, 48, 30, bold: true, align: TextAlign.Right, color: UiTheme.Gold);
        panel.Entity.AddComponent(new CoinTotalText { Text = coins });

        Column(panel.Entity, "Game services", 36,
            ("Leaderboards", s.ShowLeaderaBoard), ("Achievements", s.ShowAchievement));
        Column(panel.Entity, "Share", 36 + 350, ("Share text", s.ShareText), ("Share link", s.ShareURL), ("Share screenshot", s.OneStepSharing));
        Column(panel.Entity, "Our pages", 36 + 700, ("Rate the game", s.RateMe), ("More games", s.MoreGames), ("Our social page", s.OpenFbURL));
        Widgets.Label(panel.Entity, "Player Hint", "Copied texts go to the clipboard; screenshots to your pictures folder.", 36, 252, 330, 60, 15,
            color: UiTheme.TextDim).Wrap = true;

        Widgets.Label(panel.Entity, "Store Heading", "Coin store", 36, 330, 400, 32, 22, bold: true, color: UiTheme.TextDim);
        var packs = new (string, Action)[]
        {
            ("50000", s.Purchased50K), ("250000", s.Purchased250K), ("500000", s.Purchased500K), ("1500000", s.Purchased1500K),
        };
        for (var i = 0; i < packs.Length; i++)
        {
            var b = Widgets.Button(panel.Entity, $"Store Pack {packs[i].Item1}", $"{packs[i].Item1} coins", 36 + i * 262, 370, 246, 56, packs[i].Item2, 20);
            b.Color = UiTheme.Gold;
        }
        Widgets.Label(panel.Entity, "Free Heading", "Free coins", 36, 446, 400, 32, 22, bold: true, color: UiTheme.TextDim);
        Widgets.Button(panel.Entity, "Free Pack 200000", "+200000 coins", 36, 486, 246, 56, s.Purchased200K, 20);
        Widgets.Button(panel.Entity, "Free Pack 300000", "+300000 coins", 36 + 262, 486, 246, 56, s.Purchased300K, 20);
        Widgets.Button(panel.Entity, "Earn Coins Button", "Watch a video to earn coins", 36 + 524, 486, 508, 56, s.ShowRewardedAdToEarnCoins, 20);

        var back = Widgets.Button(panel.Entity, "Services Back Button", "Back", 924, 556 - 6, 140, 48, () => screen.SetActive(false), 20);
        back.Color = UiTheme.Cream;
        screen.SetActive(false);
        return screen;
    }

    private static void Column(Entity panel, string heading, float x, params (string Caption, Action Click)[] buttons)
    {
        Widgets.Label(panel, heading + " Heading", heading, x, 86, 320, 32, 22, bold: true, color: UiTheme.TextDim);
        for (var i = 0; i < buttons.Length; i++)
            Widgets.Button(panel, buttons[i].Caption + " Button", buttons[i].Caption, x, 126 + i * 66, 320, 54, buttons[i].Click, 21);
    }
}

/// <summary>Keeps the coin total on screen up to date.</summary>
public sealed class CoinTotalText : Behaviour
{
    public Label? Text;

    protected override void OnUpdate()
    {
        if (Text != null) Text.Text = "Coins: " + Coins.Read(Device).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnStart() => OnUpdate();
}
