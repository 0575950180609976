/*
 * Drives the game headless to one chosen main screen and hands it over ready for layout checks or
 * pictures. Reach picks a builder: Menu and Arena run a DeviceCluster, Table runs a TableHarness
 * with bots. Each steps frames until the wanted state holds, failing the test if it does not, and
 * wraps the result in a ScreenSetup. World boxes and logged problems are worked out when asked
 * for, from the state at that moment, so the setup must stay undisposed while they are read.
 */
using System.Numerics;
using Engine;
using Game.Bots;
using Game.Scenes;
using Game.Services;
using Game.Services.Ads;
using Game.Shooter;
using Game.Tests.Table;
using Relay.Embedded;
using Game.Services.Screen;
using Game.Bots.Drivers;

namespace Game.Tests.Layout;

/// <summary>The application's main screens, each reached as a player reaches it.</summary>
public enum MainScreen { MenuName, MenuRooms, More, DuelMenu, Golf, WaitingRoom, Bidding, MidDeal, ScoreSheet, DuelArena }

/// <summary>
/// One main screen, set up headless on the in-process relay: the device that shows it and the boxes of what its
/// world draws (the figures and the strip they walk on), for the layout check and for pictures.
/// </summary>
internal sealed class ScreenSetup : IDisposable
{
    /// <summary>
    /// The cluster or table harness the device runs in; disposing the setup disposes it.
    /// </summary>
    private readonly IDisposable _owner;
    private readonly Func<IReadOnlyList<string>> _problems;
    /// <summary>
    /// A function rather than a list, because the window size is chosen after the screen is reached
    /// and the figures may have moved by then.
    /// </summary>
    private readonly Func<Vector2, IEnumerable<UiBox>> _world;

    /// <summary>
    /// Without a world function the setup reports no world boxes, as for the menu screens.
    /// </summary>
    private ScreenSetup(Device device, IDisposable owner, Func<IReadOnlyList<string>> problems, Func<Vector2, IEnumerable<UiBox>>? world = null)
    {
        Device = device;
        _owner = owner;
        _problems = problems;
        _world = world ?? (_ => []);
    }

    public Device Device { get; }

    /// <summary>What the world draws, as canvas boxes for a window of <paramref name="screen"/> pixels.</summary>
    public IEnumerable<UiBox> WorldBoxes(Vector2 screen) => _world(screen);

    /// <summary>Warnings and errors logged while the screen was reached.</summary>
    public IReadOnlyList<string> Problems => _problems();

    public void Dispose() => _owner.Dispose();

    /// <summary>
    /// The last arm takes WaitingRoom, Bidding, MidDeal and ScoreSheet. A new enum value lands
    /// there too, and without a case in Table it would stop just after joining.
    /// </summary>
    public static ScreenSetup Reach(MainScreen screen) => screen switch
    {
        MainScreen.MenuName or MainScreen.MenuRooms or MainScreen.More or MainScreen.DuelMenu or MainScreen.Golf => Menu(screen),
        MainScreen.DuelArena => Arena(),
        _ => Table(screen),
    };

    private static ScreenSetup Menu(MainScreen screen)
    {
        var cluster = new DeviceCluster(frameSeconds: 1f / 30f);
        var ana = cluster.AddDevice("Ana", d =>
        {
            GameScenes.RegisterAll(d);
            GameTemplates.RegisterAll(d);
        });
        ana.Scenes.LoadSceneNow(MenuScene.BuildIndex);
        Assert.True(cluster.RunUntil(() => ana.Scenes.FindFirst<Game.Lobby.MenuManager>()?.Screen == Game.Rooms.MenuScreen.NameEntry, 300));
        // The menu's banner shows from its first frame, as it does for a person.
        Assert.True(AdsPackage.For(ana).IsBannerVisible);
        // Typed for MenuName as well, so that screen is shown with a name filled in.
        ana.Input.Type("Ana");
        cluster.RunFrame();
        if (screen != MainScreen.MenuName)
        {
            ana.Input.TapKey(Key.Enter);
            cluster.RunFrames(2);
        }
        // MenuName and MenuRooms need no button, so they stay where the steps above left them.
        var click = screen switch
        {
            MainScreen.More => ServicesScreen.MoreButtonName,
            MainScreen.DuelMenu => "Duel Button",
            MainScreen.Golf => "Golf Button",
            _ => null,
        };
        if (click != null)
        {
            // The click runs inside the device's scope, and its result is asserted so that a
            // button refusing the click fails here, by name, instead of leaving the wrong screen
            // up.
            using (ana.Enter()) Assert.True(ana.Scenes.Find(click)!.GetComponent<Button>()!.Click(), click);
            cluster.RunFrames(3);
        }
        // The golf course's first frames drop the ball onto the tee.
        if (screen == MainScreen.Golf) cluster.RunFrames(90);
        return new ScreenSetup(ana, cluster, () => cluster.Log.Problems);
    }

    private static ScreenSetup Table(MainScreen screen)
    {
        var players = screen == MainScreen.WaitingRoom ? 2 : 4;
        var table = new TableHarness(players, new BotOptions { ThinkSeconds = 0.2f });
        if (screen == MainScreen.WaitingRoom)
        {
            // These are both players of the two-player table, switched off before joining so that
            // neither bot acts. On the other screens the bots play the game forward to the awaited
            // moment.
            table.Bot(0)!.Enabled = false;
            table.Bot(1)!.Enabled = false;
        }
        table.Join();
        switch (screen)
        {
            case MainScreen.WaitingRoom:
                table.RunFrames(10);
                break;
            case MainScreen.Bidding:
                table.Expect(() => table.Gm(0)._biddingObject is { ActiveInHierarchy: true }, 8000, "the local player's bid");
                // Bot 0 has played for the local player so far; left on, it would soon bid and the
                // frames still to come would move past this screen.
                table.Bot(0)!.Enabled = false;
                break;
            case MainScreen.MidDeal:
                // The deal count starts at zero, so 1 is the second deal. The counts are tested
                // first, so LocalPlayer and the button are dereferenced just when the deal is well
                // under way.
                table.Expect(() =>
                {
                    var gm = table.Gm(0);
                    return gm._gameCount == 1 && gm._turnCount >= 4 && gm._cardCount >= 1 && gm.LocalPlayer!._isCurrentPlayingCard
                        && gm._buttonToSendTurn!.ActiveInHierarchy;
                }, 8000, "the local player's turn in the middle of the second deal");
                table.Bot(0)!.Enabled = false;
                break;
            case MainScreen.ScoreSheet:
                // No bot is stopped here, as the game has to be played to its end.
                table.Expect(() => table.Gm(0).GameOverScreen!.ActiveSelf, 30000, "the score sheet");
                break;
        }
        // Closes an interstitial ad, which would otherwise remain part of the screen handed over,
        // and then gives the device two frames to settle.
        using (table[0].Enter()) AdsPackage.For(table[0]).CloseInterstitial();
        table.RunFrames(2);
        return new ScreenSetup(table[0], table, () => table.Log.Problems, s => TableWorld(table[0], s));
    }

    private static ScreenSetup Arena()
    {
        var cluster = new DeviceCluster(frameSeconds: 1f / 30f);
        foreach (var name in new[] { "Ana", "Bilal" })
        {
            var device = cluster.AddDevice(name, d =>
            {
                GameScenes.RegisterAll(d);
                GameTemplates.RegisterAll(d);
                ShooterScenes.RegisterAll(d);
            });
            device.Scenes.LoadSceneNow(ShooterScenes.MenuIndex);
            // Both devices get a bot with the same "duel" argument, and the bots take them from
            // the menu to the arena.
            DuelBot.Attach(device, name, "duel", thinkSeconds: 0.1f);
        }
        var ana = cluster.Devices[0];
        // Judged on the first device alone, the one handed over: both figures present, its own
        // player known and the canvas hidden.
        Assert.True(cluster.RunUntil(() => ana.Scenes.FindAll<CowBoyOld>().Count == 2
            && GameManagerOld.InstanceOn(ana) is { LocalPlayer: not null, canvas.ActiveSelf: false }, 3000), "both in the arena");
        // Thirty frames at 1/30 s are one more second of play.
        cluster.RunFrames(30);
        return new ScreenSetup(ana, cluster, () => cluster.Log.Problems, s => Figures(ana, s, ana.Scenes.FindAll<CowBoyOld>().Select(c => (c.Entity, c.MyName))));
    }

    /// <summary>The table's figures and the whole strip they may walk along, name tags and health bars included.</summary>
    private static IEnumerable<UiBox> TableWorld(Device device, Vector2 screen)
    {
        // Made a list because it is scanned several times and then extended.
        var figures = Figures(device, screen, device.Scenes.FindAll<Game.Table.CowBoy>().Select(c => (c.Entity, c.PlayerName?.Text ?? ""))).ToList();
        // No figures means no strip; Min and Max below would throw on an empty list.
        if (figures.Count == 0) return figures;
        // The strip reaches from the highest top to the lowest bottom. Figures at Y 400, height
        // 100, and Y 380, height 90, give 380 to 500, so a height of 120.
        var top = figures.Min(f => f.Rect.Y);
        var bottom = figures.Max(f => f.Rect.Y + f.Rect.Height);
        // Just X is kept from these two points, the ends of the ground.
        var left = ToCanvas(device, screen, new Vector2(-TableScene.GroundHalfWidth, 0)).X;
        var right = ToCanvas(device, screen, new Vector2(TableScene.GroundHalfWidth, 0)).X;
        // Named apart from the figures so a report says whether a figure stands there now or only could.
        figures.Add(new UiBox("Figures' strip", new RectF(left, top, right - left, bottom - top)));
        return figures;
    }

    /// <summary>Each figure with everything drawn on it (name tag, health bar), as a canvas box.</summary>
    public static IEnumerable<UiBox> Figures(Device device, Vector2 screen, IEnumerable<(Entity Seat, string Name)> seats)
    {
        foreach (var (seat, name) in seats)
        {
            if (!seat.ActiveInHierarchy) continue;
            // Stays null until a drawn sprite is found, so a figure with nothing visible yields no
            // box instead of an empty one at the origin.
            RectF? box = null;
            foreach (var sprite in seat.GetComponentsInChildren<SpriteRenderer>())
            {
                if (!sprite.IsActiveAndEnabled || sprite.Sprite == null) continue;
                var p = sprite.Transform.Position;
                var size = sprite.DrawSize;
                // The pivot is a fraction of the size: at X 5 with width 2 and pivot 0.5, the left
                // edge is 4.
                var min = new Vector2(p.X - sprite.Pivot.X * size.X, p.Y - sprite.Pivot.Y * size.Y);
                var a = ToCanvas(device, screen, min);
                var b = ToCanvas(device, screen, min + size);
                // The corners may swap order on the way to the canvas, so the box is put upright
                // again: (100, 300) and (140, 220) become X 100, Y 220, 40 wide and 80 high.
                var r = new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
                box = box is { } u ? Union(u, r) : r;
            }
            if (box is { } rect) yield return new UiBox("Figure of " + name, rect, seat);
        }
    }

    private static RectF Union(RectF a, RectF b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        // Takes the farthest edges, not the summed sizes: X 10 width 20 with X 25 width 15 ends at
        // 40, so the width is 30.
        return new RectF(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

    /// <summary>
    /// Goes from world to window pixels through the main camera, then to canvas units for that
    /// window size. Without a main camera it throws, since no box could be placed.
    /// </summary>
    private static Vector2 ToCanvas(Device device, Vector2 screen, Vector2 world)
    {
        var cam = Camera2D.MainOf(device) ?? throw new InvalidOperationException("no camera");
        return CanvasScaler.ScreenToCanvas(cam.WorldToScreenPoint(world), screen);
    }
}
