using Engine;
using Engine.Desktop;
using Game.Lobby;
using Game.Services.Ads;
using Multiplayer.Protocol;
using Game.Rooms;

namespace Game.Tests.Lobby;

/// <summary>
/// Draws the menu's screens in the real window and saves them: the name screen, the room screen with a room
/// list, and an interstitial. Needs a display (xvfb-run provides one); the pictures go to the folder named by
/// GAME_SCREENSHOTS, or to a temporary folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuScreenshotTests
{
    [SkippableFact]
    public void Menu_screens_and_an_interstitial_render_in_the_window()
    {
        // Opt-in like the other screenshot tests: a window opened inside the test process, beside tests running on
        // other threads, has brought the test host down; CI sees the real window in a process of its own instead.
        var folder = Environment.GetEnvironmentVariable("GAME_SCREENSHOTS") ?? "";
        Skip.If(folder.Length == 0, "set GAME_SCREENSHOTS to the folder for the PNGs");
        Skip.IfNot(Display.IsAvailable(out var reason), reason);

        using var cluster = LobbyKit.Cluster();
        (string Room, int Players)[] rooms = [("Friday night", 3), ("Oak", 1), ("Spades only", 2)];
        var seat = 0;
        foreach (var (room, players) in rooms)
            for (var i = 0; i < players; i++)
            {
                var other = cluster.AddMenuDevice("p" + seat++);
                cluster.ConfirmName(other, "Player " + seat);
                other.Act(() => other.Client().JoinOrCreateRoom(room, new RoomOptions(4)));
                Assert.True(cluster.RunUntil(other.AtTable, 300));
            }

        var ana = cluster.AddMenuDevice("ana");
        cluster.ReachNameScreen(ana);
        ana.Input.Type("Ana");
        cluster.RunFrame();

        using var host = new DesktopHost(ana, new DesktopHostOptions { Title = "Menu screenshots", Resizable = false });
        host.Open();
        Shoot(host, Path.Combine(folder, "menu-name.png"));

        ana.Input.TapKey(Key.Enter);
        cluster.RunFrames(2);
        Assert.Equal(MenuScreen.RoomChoice, ana.Menu().Screen);
        Shoot(host, Path.Combine(folder, "menu-rooms.png"));

        ana.Act(() => ana.Ads().ShowInterstitial(null));
        cluster.RunFrame();
        Assert.Equal(AdKind.Interstitial, ana.Ads().Showing);
        Shoot(host, Path.Combine(folder, "ad-interstitial.png"));
    }

    private static void Shoot(DesktopHost host, string path)
    {
        // A couple of frames first, so textures and the layout have settled.
        host.Step();
        host.CaptureNextFrame(path);
        host.Step();
        Assert.True(File.Exists(path), path);
    }
}
