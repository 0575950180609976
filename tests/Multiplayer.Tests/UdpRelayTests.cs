/*
 * Plays room scenarios through a relay server and its clients: joining, buffered calls,
 * properties, refusal, and replay to a late joiner. The constructor starts the server's loop in
 * the background, so the test thread drives only the clients. Each step sends requests, then
 * PollUntil polls every client until the answers are in, and only then are they asserted on.
 * Requests of different clients have no order between them, so a step that depends on another
 * client's must first wait for its visible result.
 */
using System.Diagnostics;
using System.Net;
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;
using Multiplayer.Transport;
using Relay;

namespace Multiplayer.Tests;

/// <summary>The real server over real UDP on loopback. Loops poll until an outcome; the clock is only a guard against hanging.</summary>
public sealed class UdpRelayTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. Client reads the chosen one back, which works
    /// because the constructor has started the transport by then.
    /// </summary>
    private readonly LiteNetServerTransport _transport = new(IPAddress.Loopback, 0);
    private readonly RelayServer _server;
    private readonly ListLogger _logger = new();
    private readonly List<TestClient> _clients = [];

    public UdpRelayTests()
    {
        _server = new RelayServer(new RelayServerOptions { AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion }, _logger);
        _server.Start(_transport);
        _server.RunInBackground();
    }

    /// <summary>
    /// The clients close while the server still runs, and the server is stopped before the
    /// transport it works on is disposed.
    /// </summary>
    public void Dispose()
    {
        foreach (var client in _clients)
            client.Transport.Dispose();
        _server.Stop();
        _transport.Dispose();
    }

    private TestClient Client(string name, string version = TestRelay.AppVersion)
    {
        var client = new TestClient(name, new LiteNetClientTransport("127.0.0.1", _transport.Port));
        _clients.Add(client);
        client.Connect(TestRelay.AppId, version);
        return client;
    }

    private void PollUntil(Func<bool> done, string what)
    {
        var guard = Stopwatch.StartNew();
        while (!done())
        {
            // The time-out reports every client's state and the server's warnings, to show which
            // side a stuck step is waiting on.
            if (guard.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException($"gave up waiting for {what}: " + string.Join("; ", _clients.Select(c =>
                    $"{c.Name} open={c.IsOpen} {c.Disconnected} calls={c.Of<RemoteCall>().Count()} props={c.Of<PlayerPropertiesChanged>().Count()}"))
                    + " | " + string.Join(" | ", _logger.Warnings));
            foreach (var client in _clients)
                client.Poll();
            Thread.Yield();
        }
    }

    // 68 buffered calls, less the leaver's own 17 and the 4 × 3 the others made on his seat.
    private const int RemainingCalls = 4 * 17 - 17 - 3 * 4;

    [Fact]
    public void Four_clients_share_buffered_calls_and_properties_a_fifth_is_refused_and_later_replayed_the_cache()
    {
        var players = Enumerable.Range(1, 4).Select(i => Client($"p{i}")).ToArray();
        PollUntil(() => players.All(p => p.Of<Connected>().Any()), "four hellos answered");
        Assert.All(players, p => Assert.True(p.Single<Connected>().Ok));
        players[0].Send(new CreateRoom("udp-table", new RoomOptions(4)));
        PollUntil(() => players[0].Of<JoinedRoom>().Any(), "room created");
        foreach (var p in players.Skip(1))
            p.Send(new JoinRoom("udp-table"));
        PollUntil(() => players.All(p => p.Of<JoinedRoom>().Any()) && players[0].Of<PlayerEntered>().Count() == 3, "all joined");

        // Ids are built from the actor number, not the place in the array: the three joins above
        // race, so p2 need not be actor 2.
        foreach (var p in players)
            p.Send(new Instantiate(ViewIds.FirstOf(p.Actor), "Seat", 0, 0, 0, 0, []));
        // A client calls only on seats it has learned of; the server ignores calls on objects it does not know.
        PollUntil(() => players.All(p => p.Of<Instantiated>().Count() == 3), "seats created");
        // The first player sets the cards of all four. Each range starts at the actor's own
        // number, 2 to 14 for actor 2, so values stored under the wrong player would show.
        foreach (var p in players)
            players[0].Send(new SetPlayerProperties(p.Actor, new Dictionary<string, object?> { ["Cards"] = Enumerable.Range(p.Actor, 13).ToArray() }));
        // The remainder spreads a player's 17 calls over the seats: the first seat gets 5 (i = 0,
        // 4, 8, 12, 16), the others 4 each.
        foreach (var p in players)
            for (var i = 0; i < 17; i++)
                p.Send(new Rpc(ViewIds.FirstOf(players[i % 4].Actor), "Turn", RpcTarget.AllBuffered, [p.Actor, i]));
        // A caller does not get its own calls back, so each client sees 3 × 17 = 51. Property
        // changes reach everyone, the setter included, so each sees 4.
        PollUntil(() => players.All(p => p.Of<RemoteCall>().Count() == 51 && p.Of<PlayerPropertiesChanged>().Count() == 4), "calls and properties relayed");

        foreach (var receiver in players)
        {
            Assert.Equal(3, receiver.Of<Instantiated>().Count());
            // Order is checked for one sender at a time, since calls of different senders may
            // interleave.
            foreach (var sender in players.Where(s => s != receiver))
                Assert.Equal(Enumerable.Range(0, 17),
                    receiver.Of<RemoteCall>().Where(c => c.SenderActor == sender.Actor).Select(c => (int)c.Args[1]!));
            Assert.All(receiver.Of<PlayerPropertiesChanged>(), c => Assert.Equal(Enumerable.Range(c.TargetActor, 13), (int[])c.Changed["Cards"]!));
        }

        var fifth = Client("p5");
        PollUntil(() => fifth.Of<Connected>().Any(), "fifth hello answered");
        fifth.Send(new JoinRoom("udp-table"));
        PollUntil(() => fifth.Of<OperationFailed>().Any(), "fifth refused");
        Assert.Equal(FailureCode.RoomFull, fifth.Single<OperationFailed>().Code);

        var leaver = players[3];
        leaver.Send(new LeaveRoom());
        // Without this wait the second join could overtake the leave, which travels on another
        // connection, and find the room full again.
        PollUntil(() => players[0].Of<PlayerLeft>().Any(), "fourth left");
        fifth.Send(new JoinRoom("udp-table"));
        // 68 − 17 − 12 = 39 calls, 13 from each of the three who stayed.
        PollUntil(() => fifth.Of<JoinedRoom>().Any() && fifth.Of<RemoteCall>().Count() == RemainingCalls, "cache replayed");

        var joined = fifth.Single<JoinedRoom>();
        // The leaver's number is not handed out again, and the refused join used none up: after
        // actors 1 to 4 comes 5.
        Assert.Equal(5, joined.LocalActor);
        Assert.All(joined.Players.Where(p => p.Actor != 5),
            p => Assert.Equal(Enumerable.Range(p.Actor, 13), (int[])p.Properties["Cards"]!));
        Assert.Equal(3, fifth.Of<Instantiated>().Count());
        Assert.DoesNotContain(fifth.Of<RemoteCall>(), c => c.SenderActor == leaver.Actor || c.ViewId == ViewIds.FirstOf(leaver.Actor));
    }

    [Fact]
    public void A_client_of_another_version_is_refused_with_the_reason_in_the_disconnect()
    {
        var stale = Client("stale", version: "0.1");

        // The refusal shows as a closed connection, so the wait is on the disconnect, not on an
        // answer to the hello.
        PollUntil(() => stale.Disconnected is not null, "refusal");

        Assert.Equal(DisconnectCause.Remote, stale.Disconnected!.Value.Cause);
        Assert.Contains("application version '0.1'", stale.Disconnected.Value.Reason);
    }
}
