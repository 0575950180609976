/*
 * Cuts and restores the in-memory relay and follows how the DisManager screen and the Reconnector
 * bring a player back. There are two ways: the player presses Reconnect on the screen, or, when he
 * has a seat at a table and a player id, the Reconnector tries by itself for a time window and the
 * button appears only after that. Time passes as frames are run, so waits are counted in frames.
 * The remaining tests check the rules underneath without an outage: which hosts are loopback,
 * which interfaces count as a network, and how long the pauses are.
 */
using Engine;
using Game.Lobby;
using Game.Tests.Table;
using Multiplayer;
using Relay.Embedded;
using Game.Rooms;

namespace Game.Tests.Lobby;

/// <summary>A relay that goes away while the device still has a network: the disconnection screen, Reconnect and its retries.</summary>
public sealed class ReconnectTests
{
    /// <summary>
    /// Frames in a second for the tests that run a DeviceCluster. The test on TableHarness counts
    /// 30 to the second instead.
    /// </summary>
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
        // In the menu there is no way back to the menu to offer, so Reconnect stands alone; at the
        // table both buttons show.
        Assert.Equal((true, false), (screen.ReconnectButton.Entity.ActiveSelf, screen.MenuButton.Entity.ActiveSelf));
        Assert.True(screen.RelayLost);

        device.Act(() => screen.ReconnectButton.Click());
        Assert.Equal(DisManager.ConnectingMessage, screen.StatusText.Text);
        Assert.False(screen.ReconnectButton.Entity.ActiveSelf);
        cluster.RunFrames(3);
        // Only the start is compared, which leaves open what may follow the message while the
        // attempts run.
        Assert.StartsWith(DisManager.ConnectingMessage, screen.StatusText.Text);
        Assert.True(screen.IsReconnecting);

        // The pauses grow: 1, 2, 4 s between the first four attempts (about 7 s); then the relay answers again.
        var attempts = 0;
        // An attempt is counted when the state turns to Connecting, not for every frame it stays
        // there. The first one began with the click, before this loop, and is counted only if it
        // is still connecting now, hence three or four below.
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
        // Nobody presses the button again: the retries already under way have to find the relay,
        // and ten seconds leave room for the pause that is running.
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
        // An upper limit on the pauses, with the last one repeated for attempts beyond the list.
        // With pauses of 1, 2 and 4 s and six attempts, for example, it gives 4 * 4 + 7 = 23 s,
        // two pauses more than the five gaps between the attempts.
        var longest = DisManager.RetryPauses[^1] * (DisManager.MaxAttempts - DisManager.RetryPauses.Length + 1) + DisManager.RetryPauses.Sum();
        // The two extra seconds are for the attempts themselves. The cast binds before the
        // multiplication, so whole seconds are turned into frames.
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
        // The handler's answer decides the outcome: with Handled set the player stays in the table
        // scene, without it he is taken to the menu.
        screen.Reconnected += e => { seen.Add(e.SceneIndex); e.Handled = handled; };

        cluster.Relay.BeginOutage();
        Assert.True(cluster.RunUntil(() => screen.IsShown, 10));
        Assert.Equal((true, true), (screen.ReconnectButton.Entity.ActiveSelf, screen.MenuButton.Entity.ActiveSelf));
        cluster.Relay.EndOutage();
        device.Act(() => screen.ReconnectButton.Click());

        Assert.True(cluster.RunUntil(() => !screen.IsShown, 5 * Second));
        // A few frames more, so that a change of scene that follows the reconnect shows up.
        // Without them the handled case could pass before a wrong load took effect.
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
        // The devices try by themselves for the rejoin window, saying so and offering nothing to press.
        table.RunFrames((int)(ReconnectSettings.Default.WindowSeconds - 1) * 30);
        for (var i = 0; i < 4; i++)
        {
            var screen = DisManager.On(table[i])!;
            Assert.True(Reconnector.On(table[i])!.IsReconnecting);
            Assert.Equal((DisManager.ReconnectingMessage, false, false), (screen.StatusText.Text, screen.ReconnectButton.Entity.ActiveSelf, screen.MenuButton.Entity.ActiveSelf));
        }
        // The frames above stopped a second short of the window, counted from when the screen was
        // up everywhere; these two seconds carry all four devices past its end.
        table.RunFrames(2 * 30);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(0, LobbyKit.Ads(table[i]).RewardedVideosRequested);
            Assert.False(Reconnector.On(table[i])!.IsReconnecting);
            Assert.True(DisManager.On(table[i])!.ReconnectButton.Entity.ActiveSelf);
            Assert.Equal(DisManager.MenuMessage, DisManager.On(table[i])!.StatusText.Text);
        }

        table.Relay.EndOutage();
        // Only the first device presses, so it is the only one expected back in the menu.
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
        // Overrides the true that MenuDevice set. The frames after it give the screen time to
        // appear if the missing network mattered to a loopback relay.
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
        // An interface has to be both up and something other than loopback; an empty list means no
        // network.
        Assert.False(NetworkReachability.AnyNetwork([lo]));
        Assert.False(NetworkReachability.AnyNetwork([lo, down]));
        Assert.True(NetworkReachability.AnyNetwork([lo, eth]));
        Assert.False(NetworkReachability.AnyNetwork([]));
    }

    [Fact]
    public void A_connection_lost_at_the_table_is_tried_at_once_then_after_doubling_jittered_pauses_until_the_window_ends()
    {
        using var cluster = LobbyKit.Cluster();
        var device = cluster.AddDevice("ana", d => LobbyKit.MenuDevice(d), settings: LobbyKit.RemoteRelay with { PlayerId = "id-ana" });
        cluster.ConfirmName(device, "Ana");
        cluster.CreateRoom(device, "Oak");
        cluster.RunFrames(2); // seated: a frame at the table
        var settings = new ReconnectSettings { WindowSeconds = 60 };
        // Replaced after the player is seated but before the outage, so the window of 60 s applies
        // to this loss.
        device.SetService(settings);
        var screen = DisManager.On(device)!;
        var reconnector = Reconnector.On(device)!;
        var gaveUp = new List<string>();
        reconnector.GaveUp += gaveUp.Add;

        cluster.Relay.BeginOutage();
        Assert.True(cluster.RunUntil(() => reconnector.IsReconnecting, 10));
        var lostAt = device.Clock.Time;
        var attempts = new List<float>();
        var wasConnecting = false;
        // The five seconds beyond the window stop the loop if the reconnector never gives up, and
        // the assertion after it then fails instead of the test hanging.
        while (reconnector.IsReconnecting && device.Clock.Time - lostAt < settings.WindowSeconds + 5)
        {
            var connecting = device.Client().State == ClientState.Connecting;
            if (connecting && !wasConnecting) attempts.Add(device.Clock.Time);
            wasConnecting = connecting;
            Assert.False(screen.ReconnectButton.Entity.ActiveSelf);
            cluster.RunFrame();
        }
        var frame = cluster.FrameSeconds;
        Assert.InRange(attempts[0] - lostAt, 0, 2 * frame);
        var jittered = 0;
        for (var k = 1; k < attempts.Count; k++)
        {
            // The pause before jitter doubles from the first one up to the cap. From 0.5 s with a
            // cap of 10 s, k = 5 gives 8 s, and k = 6 gives 16 s, cut to 10 s.
            var plain = MathF.Min(settings.MaxPauseSeconds, settings.FirstPauseSeconds * MathF.Pow(2, k - 1));
            var gap = attempts[k] - attempts[k - 1];
            // Attempts are seen only at frame boundaries, so the jitter range is widened by a
            // frame below and two above.
            Assert.InRange(gap, plain * (1 - settings.Jitter) - frame, plain * (1 + settings.Jitter) + 2 * frame);
            if (MathF.Abs(gap - plain) > 3 * frame) jittered++;
        }
        // Chance can put a pause close to its plain length, so only about half of them have to
        // differ clearly.
        Assert.True(jittered >= attempts.Count / 2, $"pauses without jitter: {string.Join(", ", attempts)}");
        // The last attempt must lie within one longest pause of the window's end, or another would
        // have fitted in. With a cap of 10 s and a jitter of 0.25 that is between 47.5 and 60 s
        // after the loss.
        Assert.InRange(attempts[^1] - lostAt, settings.WindowSeconds - settings.MaxPauseSeconds * (1 + settings.Jitter), settings.WindowSeconds);
        Assert.False(reconnector.IsReconnecting);
        Assert.Single(gaveUp);
        Assert.True(screen.IsShown && screen.ReconnectButton.Entity.ActiveSelf);
        Assert.Equal(DisManager.MenuMessage, screen.StatusText.Text);
    }

    // Nothing to go back to in the menu; and without a player id the relay would not know him for the seat's owner.
    [Theory]
    [InlineData(false, "id-ana")]
    [InlineData(true, "")]
    public void A_connection_lost_with_no_seat_to_take_back_is_not_retried_by_itself(bool atTable, string playerId)
    {
        using var cluster = LobbyKit.Cluster();
        var device = cluster.AddDevice("ana", d => LobbyKit.MenuDevice(d), settings: LobbyKit.RemoteRelay with { PlayerId = playerId });
        cluster.ConfirmName(device, "Ana");
        if (atTable) cluster.CreateRoom(device, "Oak");
        cluster.RunFrames(2);
        cluster.Relay.BeginOutage();
        Assert.True(cluster.RunUntil(() => DisManager.On(device)!.IsShown, 10));
        // Five seconds are far longer than the first pause, so a retry made at once or after a
        // pause would show in Attempts.
        cluster.RunFrames(5 * Second);
        Assert.Equal(0, Reconnector.On(device)!.Attempts);
        Assert.True(DisManager.On(device)!.ReconnectButton.Entity.ActiveSelf);
    }

    /// <summary>
    /// The doubled pause is capped first and then scaled by the jitter, where random 0 means a
    /// quarter less, 0.5 no change and 1 a quarter more. So one failure at 0.0 gives 0.5 * 0.75 =
    /// 0.375 s, and six at 1.0 give 10 * 1.25 = 12.5 s, above the cap. Forty failures check that
    /// the cap holds far into the doubling.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5, 0.5f)]
    [InlineData(2, 0.5, 1f)]
    [InlineData(3, 0.5, 2f)]
    [InlineData(5, 0.5, 8f)]
    [InlineData(6, 0.5, 10f)]
    [InlineData(40, 0.5, 10f)]
    [InlineData(1, 0.0, 0.375f)]
    [InlineData(4, 0.0, 3f)]
    [InlineData(6, 1.0, 12.5f)]
    public void Pauses_double_from_half_a_second_to_ten_and_move_a_quarter_either_way(int failed, double random, float seconds) =>
        Assert.Equal(seconds, ReconnectSettings.Default.Pause(failed, random), 3);

    /// <summary>
    /// Ties two defaults that are set in different places. A shorter window would give up while the
    /// seat is still kept, and a longer one would go on trying for a seat already lost.
    /// </summary>
    [Fact]
    public void The_client_tries_for_as_long_as_the_relay_keeps_the_seat_by_default() =>
        Assert.Equal(new Relay.RelayServerOptions().RejoinSeconds, ReconnectSettings.Default.WindowSeconds);
}
