using Engine.Desktop;
using Game.Lobby;

namespace Game.Tests.Lobby;

/// <summary>Opens the real window on the room choice while a friend hosts a table nearby. Needs a display.</summary>
public sealed class LanDiscoveryScreenshotTests
{
    [SkippableFact]
    public void The_room_list_shows_a_table_hosted_nearby_in_the_window()
    {
        // Opt-in, one window per test run (see the table's screenshot tests).
        var path = Environment.GetEnvironmentVariable("NEARBY_SCREENSHOT_PATH");
        Skip.If(string.IsNullOrEmpty(path), "set NEARBY_SCREENSHOT_PATH to the PNG to write");
        Skip.IfNot(Display.IsAvailable(out var reason), "needs a display: " + reason);
        var lan = new FakeLan();
        using var cluster = LobbyKit.Cluster();
        var ana = cluster.AddMenuDevice("ana");
        using var responder = new LanDiscoveryResponder(ana, lan.Socket("10.0.0.2", LanDiscoverySettings.DefaultPort), ana.Client().Settings.Host, ana.Client().Settings.Port, 0xC0FFEE, hostId: 7);
        cluster.ConfirmName(ana, "Ana");
        cluster.CreateRoom(ana, "friday");
        // Bob's game has a relay of its own, with no rooms: only the network tells him of Ana's table.
        using var own = LobbyKit.Cluster();
        var bob = own.AddDevice("bob", d => { LanDiscoveryTests.Browse(d, lan); LobbyKit.MenuDevice(d); }, settings: LobbyKit.RemoteRelay);
        own.ConfirmName(bob, "Bob");
        var nearby = bob.Scenes.FindFirst<NearbyTables>()!;
        for (var i = 0; i < 120 && !nearby.Entries.Any(e => e.Entity.ActiveInHierarchy); i++)
        {
            cluster.RunFrame();
            own.RunFrame();
        }
        Assert.Contains(nearby.Entries, e => e.Entity.ActiveInHierarchy);

        using var host = new DesktopHost(bob, new DesktopHostOptions { Title = "Card Table", TargetFps = 0 });
        host.Open();
        for (var i = 0; i < 3; i++) host.Step();
        host.CaptureNextFrame(path!);
        host.Step();
        Assert.True(File.Exists(path));
        Assert.Equal(0, bob.Scenes.ErrorCount);
    }
}
