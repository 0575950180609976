/*
 * Times two kinds of removal from a room's cache, with the relay server and its clients joined by
 * an in-memory network. Run yields one row per cache size, each from a Measure call that builds
 * its own network, server and room. Measure fills the cache through one client, times
 * create-and-destroy rounds by a second, then times the departure of a third. Server and clients
 * are polled only in Pump, so sends need a Pump before their effect is counted or timed.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Multiplayer.Protocol;
using Multiplayer.Transport;
using Relay;

namespace RelayFlood;

/// <summary>
/// What a destroy and a departure cost against caches of growing size, in process on the in-memory network:
/// with the cache indexed by view and by sender they cost what they remove, not what the room holds.
/// </summary>
internal static class CacheBench
{
    private const string AppId = "flood";
    private const string AppVersion = "1";

    /// <summary>
    /// Runs lazily: the warm-up starts when the caller asks for the first row, and its own result
    /// is discarded.
    /// </summary>
    public static IEnumerable<Dictionary<string, object>> Run()
    {
        Measure(3_000); // warm-up: the first run pays for compiling the paths
        foreach (var size in new[] { 3_000, 30_000, 300_000 })
            yield return Measure(size);
    }

    private static Dictionary<string, object> Measure(int cacheEntries)
    {
        var network = new InMemoryNetwork();
        // Limits sit well above the load, so that refusals do not distort the counts: the largest
        // run keeps 300,000 entries plus the leaver's 1,000 under a cap of 1,000,000.
        var options = new RelayServerOptions
        {
            AppId = AppId, AppVersion = AppVersion,
            RateLimitBurst = int.MaxValue / 2, RateLimitPerSecond = int.MaxValue / 2,
            RoomRequestBurst = 1000, MaxCacheEntriesPerRoom = 1_000_000, MaxCacheBytesPerRoom = 256 * 1024 * 1024,
            MaxCacheBytesTotal = 1L << 40, MaxOutgoingBytesPerClient = long.MaxValue / 4,
        };
        using var server = new RelayServer(options, NullLogger.Instance, network.Clock);
        server.Start(network.CreateServer());
        var keeper = Client(network, server, "keeper", new CreateRoom("room", new RoomOptions(8)));
        var actor = Client(network, server, "actor", new JoinRoom("room"));
        for (var sent = 0; sent < cacheEntries; sent += 10_000)
        {
            // The second condition stops a batch at the requested size: 3,000 entries make one
            // short batch, 30,000 make three full ones.
            for (var i = 0; i < 10_000 && sent + i < cacheEntries; i++)
                keeper.Send(new Rpc(3, "Tiny", RpcTarget.AllBuffered, []));
            Pump(server, keeper, actor);
        }
        var room = server.FindRoom("room")!;

        // Create an object, put two buffered calls on it, destroy it: the card table's seat churn, 2,000 times.
        const int rounds = 2_000;
        var view = 2 * 1000; // actor 2's block
        var watch = Stopwatch.StartNew();
        for (var r = 0; r < rounds; r++)
        {
            // Ids cycle through 2001 to 2900: r = 899 gives 2900 and r = 900 gives 2001 again,
            // whose earlier round ended with a destroy.
            var id = view + 1 + r % 900;
            actor.Send(new Instantiate(id, "Seat", 0, 0, 0, 0, []));
            actor.Send(new Rpc(id, "Deal", RpcTarget.AllBuffered, [r]));
            actor.Send(new Rpc(id, "Turn", RpcTarget.AllBuffered, [r]));
            actor.Send(new DestroyObject(id));
            if (r % 100 == 99)
                Pump(server, keeper, actor);
        }
        Pump(server, keeper, actor);
        // The average covers a whole round, its encoding, four sends and share of the pumps, not
        // the destroy alone.
        var churnMicros = watch.Elapsed.TotalMicroseconds / rounds;

        // A member with 1,000 entries of his own leaves: his departure removes them.
        var leaver = Client(network, server, "leaver", new JoinRoom("room"));
        for (var i = 0; i < 1_000; i++)
            leaver.Send(new Rpc(3, "Mine", RpcTarget.AllBuffered, []));
        Pump(server, keeper, actor, leaver);
        // Includes the leaver's 1,000 entries, which the row subtracts: after a fill of 30,000 and
        // a churn that leaves nothing behind, 31,000 here is reported as 30,000.
        var before = room.CachedCount;
        watch.Restart();
        leaver.Send(new LeaveRoom());
        Pump(server, keeper, actor, leaver);
        var leaveMicros = watch.Elapsed.TotalMicroseconds;
        return new Dictionary<string, object>
        {
            ["bench"] = "cache",
            ["cacheEntries"] = cacheEntries,
            ["entriesAfterChurn"] = before - 1_000,
            ["createCallsDestroyMicros"] = Math.Round(churnMicros, 2),
            ["departureOf1000EntriesMicros"] = Math.Round(leaveMicros, 1),
            ["entriesLeftAfterDeparture"] = room.CachedCount,
        };
    }

    private static BenchPeer Client(InMemoryNetwork network, RelayServer server, string name, ClientMessage first)
    {
        var peer = new BenchPeer(network.CreateClient());
        peer.Transport.Connect(new Connect(AppId, AppVersion, name).Encode());
        Pump(server, peer);
        peer.Send(first);
        Pump(server, peer);
        return peer;
    }

    private static void Pump(RelayServer server, params BenchPeer[] peers)
    {
        // The server goes first in each pass, so peers can read its replies in that same pass.
        for (var i = 0; i < 3; i++)
        {
            server.Poll();
            foreach (var peer in peers)
                peer.Poll();
        }
    }

    private sealed class BenchPeer(IClientTransport transport) : IClientTransportListener
    {
        public IClientTransport Transport { get; } = transport;
        public long Received { get; private set; }

        public void Send(ClientMessage message) => Transport.Send(message.Encode(), Delivery.ReliableOrdered);
        public void Poll() => Transport.Poll(this);
        void IClientTransportListener.OnConnected() { }
        void IClientTransportListener.OnData(ReadOnlySpan<byte> message, Delivery delivery) => Received++;
        /// <summary>
        /// Throwing ends the bench, where a silently lost client would leave a row with misleading
        /// numbers.
        /// </summary>
        void IClientTransportListener.OnDisconnected(TransportDisconnect disconnect) =>
            throw new InvalidOperationException($"bench client dropped: {disconnect.Reason}");
    }
}
