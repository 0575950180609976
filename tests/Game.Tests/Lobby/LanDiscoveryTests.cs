using System.Net;
using Engine;
using Game.Lobby;
using Microsoft.Extensions.Logging.Abstractions;
using Game.Rooms;
using Relay.Embedded;

namespace Game.Tests.Lobby;

/// <summary>Finding a table on the network: the host's answers, the menu's list and its expiry on the virtual clock, and the tap that joins.</summary>
public sealed class LanDiscoveryTests
{
    private const uint Tag = 0xC0FFEE;
    private const int Port = LanDiscoverySettings.DefaultPort;
    private const string HostAddress = "10.0.0.2", MenuAddress = "10.0.0.3";
    private static readonly LanDiscoverySettings Settings = new() { AppTag = Tag, Targets = [IPAddress.Parse("10.0.0.255")] };

    [Fact]
    public void A_menu_lists_the_table_a_friend_hosts_with_his_name_and_one_tap_joins_it_without_an_address()
    {
        var lan = new FakeLan();
        using var cluster = LobbyKit.Cluster();
        var ana = cluster.AddMenuDevice("ana");
        using var responder = HostResponder(ana, lan);
        cluster.ConfirmName(ana, "Ana");
        cluster.CreateRoom(ana, "friday");

        var (bob, nearby) = BrowsingFriend(cluster, lan);
        Assert.True(cluster.RunUntil(() => nearby.Entries.Any(), 120), "the hosted table was never listed");
        var entry = nearby.Entries.Single();
        Assert.Equal("Ana's table · friday ( 1/4 ) · nearby", RoomListing.FirstActiveLabel(entry.Entity)!.Text);
        Assert.True(entry.Entity.ActiveInHierarchy);

        bob.Act(() => entry.GetComponent<Button>()!.Click());
        // On the way the menu stays on the room choice: the name was given once, and is not asked for again.
        var screens = new HashSet<MenuScreen>();
        Assert.True(cluster.RunUntil(() =>
        {
            if (bob.Scenes.FindFirst<MenuManager>() is { } menu) screens.Add(menu.Screen);
            return bob.AtTable();
        }, 600), $"Bob never reached the table: {bob.Scenes.FindFirst<MenuManager>()?.Status}");
        Assert.Equal([MenuScreen.RoomChoice], screens);
        Assert.Equal("friday", bob.Client().CurrentRoom!.Name);
        Assert.Equal(2, ana.Client().CurrentRoom!.PlayerCount);
        // The relay the answer named, at the address it came from: the next reconnect goes there too.
        Assert.Equal((HostAddress, ana.Client().Settings.Port), (bob.Client().Settings.Host, bob.Client().Settings.Port));
        Assert.Equal(["Bob"], bob.Client().PlayerList.Where(p => p.IsLocal).Select(p => p.NickName));
        Assert.Empty(cluster.Log.Problems);
    }

    [Fact]
    public void A_host_that_cannot_be_reached_is_said_so_and_trying_again_goes_back_to_the_players_own_relay()
    {
        var lan = new FakeLan();
        using var cluster = LobbyKit.Cluster();
        var ana = cluster.AddMenuDevice("ana");
        using var responder = HostResponder(ana, lan);
        cluster.ConfirmName(ana, "Ana");
        cluster.CreateRoom(ana, "friday");
        var (bob, nearby) = BrowsingFriend(cluster, lan);
        Assert.True(cluster.RunUntil(() => nearby.Entries.Any(), 120));

        cluster.Relay.BeginOutage();
        bob.Act(() => nearby.Entries.Single().GetComponent<Button>()!.Click());
        Assert.True(cluster.RunUntil(() => !nearby.IsJoining, 1200), "the join never gave up");
        Assert.Equal("Ana's table cannot be reached", bob.Menu().Status);
        Assert.Equal(LobbyKit.RemoteRelay, bob.Client().Settings);
    }

    [Fact]
    public void The_host_answers_only_at_a_table_of_its_own_a_question_of_this_game_and_a_few_times_per_address()
    {
        var lan = new FakeLan();
        using var cluster = LobbyKit.Cluster();
        var ana = cluster.AddMenuDevice("ana");
        using var responder = HostResponder(ana, lan);
        var question = LanDiscoveryPacket.Encode(new LanDiscoveryRequest(42, Tag));
        int Answers() => lan.Sent.Count(s => s.From.Address.ToString() == HostAddress);

        cluster.ConfirmName(ana, "Ana");
        lan.Inject(question, MenuAddress, HostAddress, Port);
        cluster.RunFrame();
        Assert.Equal(0, Answers()); // in the menu: no table to offer yet

        cluster.CreateRoom(ana, "friday");
        // A second game on this device whose relay is not the one the client sits at (same port, other host) offers nothing.
        using (var elsewhere = new LanDiscoveryResponder(ana, lan.Socket("10.0.0.9", Port), "10.0.0.1", ana.Client().Settings.Port, Tag, hostId: 8))
        {
            lan.Inject(question, MenuAddress, "10.0.0.9", Port);
            cluster.RunFrame();
            Assert.Equal(0, lan.Sent.Count(s => s.From.Address.ToString() == "10.0.0.9"));
        }
        lan.Inject(LanDiscoveryPacket.Encode(new LanDiscoveryRequest(42, Tag + 1)), MenuAddress, HostAddress, Port);
        lan.Inject([1, 2, 3], MenuAddress, HostAddress, Port);
        lan.Inject(new byte[LanDiscoveryPacket.RequestSize], MenuAddress, HostAddress, Port);
        cluster.RunFrame();
        Assert.Equal(0, Answers()); // another version's question and junk get nothing
        Assert.Equal(2, responder.Refused);

        // A flood with one (perhaps forged) sender: the burst is answered, the rest is not, and no answer is bigger than its question.
        for (var i = 0; i < 20; i++) lan.Inject(question, "192.168.7.7", HostAddress, Port);
        cluster.RunFrame();
        Assert.Equal(responder.Limiter.BurstPerSender, Answers());
        Assert.All(lan.Sent.Where(s => s.From.Address.ToString() == HostAddress), s => Assert.True(s.Length <= question.Length));
        Assert.Equal(20 - responder.Limiter.BurstPerSender, responder.RateLimited);
        Assert.Empty(cluster.Log.Problems);
    }

    [Fact]
    public void The_menu_takes_answers_to_its_own_recent_questions_only_and_forgets_a_table_that_went_quiet()
    {
        var lan = new FakeLan();
        var host = lan.Socket(HostAddress, Port);
        using var browser = new LanDiscoveryBrowser(Settings, NullLogger.Instance, new Random(3), () => lan.Socket(MenuAddress, 50000)) { OwnHostId = 99 };
        uint lastNonce = 0;
        void AnswerQuestions(LanTableAnswer table)
        {
            while (host.TryReceive(out var data, out var from))
            {
                Assert.True(LanDiscoveryPacket.TryDecodeRequest(data, out var q, out _));
                lastNonce = q.Nonce;
                host.Send(LanDiscoveryPacket.Encode(table with { Nonce = q.Nonce }), from);
            }
        }
        var hana = new LanTableAnswer(0, Tag, 7, 5055, "Hana", "party", 1, 4);

        browser.Poll(0);
        AnswerQuestions(hana);
        // Not ours: a nonce never asked, another game's tag, the menu's own host id.
        host.Send(LanDiscoveryPacket.Encode(hana with { Nonce = lastNonce + 1, HostId = 8, HostName = "Forged" }), new IPEndPoint(IPAddress.Parse(MenuAddress), 50000));
        host.Send(LanDiscoveryPacket.Encode(hana with { Nonce = lastNonce, AppTag = Tag + 1, HostId = 9 }), new IPEndPoint(IPAddress.Parse(MenuAddress), 50000));
        host.Send(LanDiscoveryPacket.Encode(hana with { Nonce = lastNonce, HostId = 99 }), new IPEndPoint(IPAddress.Parse(MenuAddress), 50000));
        browser.Poll(0.1);
        var table = Assert.Single(browser.Tables);
        Assert.Equal(("Hana", "party", new IPEndPoint(IPAddress.Parse(HostAddress), 5055)), (table.HostName, table.Room, table.Relay));
        Assert.Equal(3, browser.Ignored);

        // Kept while it answers: the host keeps answering for ten seconds.
        for (var t = 0.2; t < 10; t += 0.25)
        {
            browser.Poll(t);
            AnswerQuestions(hana with { Players = 2 });
        }
        Assert.Equal(2, Assert.Single(browser.Tables).Players);

        // Then silence: still listed just before the limit, gone after it.
        var lastHeard = browser.Tables[0].LastHeard;
        browser.Poll(lastHeard + Settings.ForgetAfterSeconds - 0.01);
        Assert.Single(browser.Tables);
        browser.Poll(lastHeard + Settings.ForgetAfterSeconds + 0.01);
        Assert.Empty(browser.Tables);

        // An answer to a question asked too long ago does not bring it back.
        var stale = LanDiscoveryPacket.Encode(hana with { Nonce = lastNonce });
        host.Send(stale, new IPEndPoint(IPAddress.Parse(MenuAddress), 50000));
        browser.Poll(lastHeard + 2 * Settings.ForgetAfterSeconds + 1);
        Assert.Empty(browser.Tables);
    }

    [Fact]
    public void A_menu_with_discovery_off_asks_nobody()
    {
        var lan = new FakeLan();
        using var browser = new LanDiscoveryBrowser(Settings with { Enabled = false }, NullLogger.Instance, new Random(3), () => lan.Socket(MenuAddress, 50000));
        for (var t = 0.0; t < 5; t += 0.5) browser.Poll(t);
        Assert.Empty(lan.Sent);
    }

    // Ana's game answering questions on the fake network at the host's address, as `--host` starts it.
    private static LanDiscoveryResponder HostResponder(Device ana, FakeLan lan) =>
        new(ana, lan.Socket(HostAddress, Port), ana.Client().Settings.Host, ana.Client().Settings.Port, Tag, hostId: 7);

    // Bob at the menu of another relay, named and asking the fake network for tables nearby.
    private static (Device Bob, NearbyTables Nearby) BrowsingFriend(DeviceCluster cluster, FakeLan lan)
    {
        var bob = cluster.AddDevice("bob", d => { Browse(d, lan); LobbyKit.MenuDevice(d); }, settings: LobbyKit.RemoteRelay);
        cluster.ConfirmName(bob, "Bob");
        return (bob, bob.Scenes.FindFirst<NearbyTables>()!);
    }

    internal static void Browse(Device device, FakeLan lan, string address = MenuAddress) =>
        device.SetService(new LanDiscoveryBrowser(Settings, NullLogger.Instance, new Random(5), () => lan.Socket(address, 50000)));
}
