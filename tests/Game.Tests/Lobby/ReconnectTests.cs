using Engine;
using Game.Lobby;
using Game.Tests.Table;
using Multiplayer;
using Relay.Embedded;

namespace Game.Tests.Lobby;

/// <summary>A relay that goes away while the device still has a network: the disconnection screen, Reconnect and its retries.</summary>
public sealed class ReconnectTests
{
    private const int Second = 60;

    [Fact]
    public void A_relay_lost_in_the_menu_shows_reconnect_which_retries_until_the_relay_is_back_and_brings_the_name_screen()
    {
        using var cluster = LobbyKit.Cluster();
        var device = cluster.AddMenuDevice("ana");
        cluster.ConfirmName(device, "Ana");
        var screen = DisManager.On(device)!;

        cluster.Relay.BeginOutage();
        Assert.True(cluster.RunUntil(() => screen.IsShown, 10));
        Assert.Equal(DisManager.MenuMessage, screen.StatusText.Text);
        Assert.Equal((true, false), (screen.ReconnectButton.Entity.ActiveSelf, screen.MenuButton.Entity.ActiveSelf));
        Assert.True(screen.RelayLost);

        device.Act(() => screen.ReconnectButton.Click());
        Assert.Equal(DisManager.ConnectingMessage, screen.StatusText.Text);
        Assert.False(screen.ReconnectButton.Entity.ActiveSelf);
        cluster.RunFrames(3);
        Assert.StartsWith(DisManager.ConnectingMessage, screen.StatusText.Text);
        Assert.True(screen.IsReconnecting);

        // The pauses grow: 1, 2, 4 s between the first four attempts (about 7 s); then the relay answers again.
        var attempts = 0;
        var wasConnecting = false;
        for (var f = 0; f < 7 * Second + 20; f++)
        {
            var connecting = device.Client().State == ClientState.Connecting;
            if (connecting && !wasConnecting) attempts++;
            wasConnecting = connecting;
            cluster.RunFrame();
        }
        Assert.InRange(attempts, 3, 4);
        cluster.Relay.EndOutage();
        Assert.True(cluster.RunUntil(() => !screen.IsShown, 10 * Second));
        cluster.ReachNameScreen(device);
        Assert.Equal(0, device.Ads().RewardedVideosRequested);
        Assert.Equal(0, device.Scenes.ErrorCount);
    }

    [Fact]
    public void Reconnect_gives_up_after_its_attempts_and_offers_itself_again()
    {
        using var cluster = LobbyKit.Cluster();
        var device = cluster.AddMenuDevice("ana");
        cluster.ReachNameScreen(device);
        var screen = DisManager.On(device)!;
        cluster.Relay.BeginOutage();
        cluster.RunFrames(3);

        device.Act(() => screen.ReconnectButton.Click());
        var longest = DisManager.RetryPauses[^1] * (DisManager.MaxAttempts - DisManager.RetryPauses.Length + 1) + DisManager.RetryPauses.Sum();
        Assert.True(cluster.RunUntil(() => !screen.IsReconnecting, (int)(longest + 2) * Second));
        Assert.True(screen.IsShown);
        Assert.True(screen.ReconnectButton.Entity.ActiveSelf);
        Assert.Equal(DisManager.MenuMessage, screen.StatusText.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_table_a_lost_relay_offers_reconnect_and_the_reconnected_event_decides_where_the_player_goes(bool handled)
    {
        using var cluster = LobbyKit.Cluster();
        var device = cluster.AddMenuDevice("ana");
        cluster.ConfirmName(device, "Ana");
        cluster.CreateRoom(device, "Oak");
        var screen = DisManager.On(device)!;
        var seen = new List<int>();
        screen.Reconnected += e => { seen.Add(e.SceneIndex); e.Handled = handled; };

        cluster.Relay.BeginOutage();
        Assert.True(cluster.RunUntil(() => screen.IsShown, 10));
        Assert.Equal((true, true), (screen.ReconnectButton.Entity.ActiveSelf, screen.MenuButton.Entity.ActiveSelf));
        cluster.Relay.EndOutage();
        device.Act(() => screen.ReconnectButton.Click());

        Assert.True(cluster.RunUntil(() => !screen.IsShown, 5 * Second));
        cluster.RunFrames(5);
        Assert.Equal([MenuManager.TableSceneIndex], seen);
        if (handled) Assert.Equal(MenuManager.TableSceneIndex, device.Scenes.ActiveSceneIndex);
        else cluster.ReachNameScreen(device);
        Assert.Equal(0, device.Ads().RewardedVideosRequested);
    }

    [Fact]
    public void A_table_that_loses_its_relay_shows_no_advertisement_and_reconnect_brings_the_menu_back()
    {
        using var table = new TableHarness(4);
        table.Join();
        table.SeatEveryone();

        table.Relay.BeginOutage();
        table.Expect(() => Enumerable.Range(0, 4).All(i => DisManager.On(table[i]) is { IsShown: true, RelayLost: true }), 30, "the screen everywhere");
        table.RunFrames(10);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(0, LobbyKit.Ads(table[i]).RewardedVideosRequested);
            Assert.True(DisManager.On(table[i])!.ReconnectButton.Entity.ActiveSelf);
        }

        table.Relay.EndOutage();
        table.Do(0, () => DisManager.On(table[0])!.ReconnectButton.Click());
        table.Expect(() => !DisManager.On(table[0])!.IsShown && table[0].Scenes.ActiveSceneIndex == MenuManager.MenuSceneIndex
            && table[0].Scenes.FindFirst<MenuManager>()?.Screen == MenuScreen.NameEntry, 5 * 30, "the name screen after reconnecting");
        table.AssertNoErrors();
    }

    [Fact]
    public void A_machine_without_network_still_plays_on_its_own_embedded_relay_without_the_screen()
    {
        using var cluster = LobbyKit.Cluster();
        var device = cluster.AddDevice("ana", d => LobbyKit.MenuDevice(d)); // the embedded relay's 127.0.0.1
        cluster.ReachNameScreen(device);
        device.Network.Forced = false;
        cluster.RunFrames(30);
        Assert.False(DisManager.On(device)!.IsShown);
        cluster.ConfirmName(device, "Ana");
        cluster.CreateRoom(device, "Oak");
        Assert.False(DisManager.On(device)!.IsShown);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("::1", true)]
    [InlineData("[::1]", true)]
    [InlineData("localhost", true)]
    [InlineData("192.168.1.20", false)]
    [InlineData("relay.example.org", false)]
    public void Only_a_relay_elsewhere_needs_the_network(string host, bool loopback) =>
        Assert.Equal(loopback, DisManager.IsLoopback(host));

    [Fact]
    public void Reachability_counts_interfaces_that_lead_off_the_machine_and_never_loopback()
    {
        var lo = (System.Net.NetworkInformation.NetworkInterfaceType.Loopback, System.Net.NetworkInformation.OperationalStatus.Up);
        var eth = (System.Net.NetworkInformation.NetworkInterfaceType.Ethernet, System.Net.NetworkInformation.OperationalStatus.Up);
        var down = (System.Net.NetworkInformation.NetworkInterfaceType.Wireless80211, System.Net.NetworkInformation.OperationalStatus.Down);
        Assert.False(NetworkReachability.AnyNetwork([lo]));
        Assert.False(NetworkReachability.AnyNetwork([lo, down]));
        Assert.True(NetworkReachability.AnyNetwork([lo, eth]));
        Assert.False(NetworkReachability.AnyNetwork([]));
    }
}
