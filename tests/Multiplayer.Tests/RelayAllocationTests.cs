using Microsoft.Extensions.Logging.Abstractions;
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;
using Multiplayer.Transport;
using Relay;

namespace Multiplayer.Tests;

/// <summary>
/// The relay's own work per message, apart from any transport: messages are handed to it directly and what it
/// sends is thrown away, so the bytes allocated on this thread are the relay's alone.
/// </summary>
public sealed class RelayAllocationTests
{
    private sealed class DiscardingTransport : IServerTransport
    {
        public long BytesSent;
        public int Disconnects;
        public void Start() { }
        public void Poll(IServerTransportListener listener) { }
        public void WaitForEvents(int timeoutMs) { }
        public void Send(int peer, ReadOnlySpan<byte> message, Delivery delivery) => BytesSent += message.Length;
        public void Flush() { }
        public void Disconnect(int peer, string reason) => Disconnects++;
        public double GetRoundTripMs(int peer) => 0;
        public long GetPendingBytes(int peer) => 0;
        public string GetAddress(int peer) => $"peer-{peer}";
        public void Stop() { }
        public void Dispose() { }
    }

    private static byte[] Batch(CallBatch batch, params ClientMessage[] calls)
    {
        foreach (var call in calls)
        {
            batch.Prepare(call);
            batch.Commit();
        }
        return batch.Take();
    }

    // Grown first: the cache's storage is already larger than what is measured. Not grown: it grows while measured,
    // as a table's cache does for the whole match.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Relaying_and_caching_calls_allocates_nothing_even_while_the_cache_grows(bool grownFirst)
    {
        // The relay's own allocations repeat in every run from a fresh relay, the runtime's (tiering on a busy
        // machine) come now and then: the best of three fresh runs keeps the first and sheds the second.
        var (allocated, messages) = (long.MaxValue, 0);
        for (var run = 0; run < 3 && allocated >= messages; run++)
        {
            var (bytes, count) = MeasureFreshRelay(grownFirst);
            (allocated, messages) = (Math.Min(allocated, bytes), count);
        }
        Assert.True(allocated < messages, $"the relay allocated {allocated} bytes for {messages} messages");
    }

    private static (long Allocated, int Messages) MeasureFreshRelay(bool grownFirst)
    {
        var transport = new DiscardingTransport();
        using var server = new RelayServer(new RelayServerOptions
        {
            AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion, RateLimitBurst = 1_000_000,
        }, NullLogger.Instance);
        server.Start(transport);
        var relay = (IServerTransportListener)server;
        void Send(int peer, ClientMessage m) => relay.OnPeerData(peer, m.Encode(), Delivery.ReliableOrdered);
        for (var peer = 1; peer <= 4; peer++)
            relay.OnPeerConnected(peer, new Connect(TestRelay.AppId, TestRelay.AppVersion, $"p{peer}").Encode());
        Send(1, new CreateRoom("t", new RoomOptions(4)));
        for (var peer = 2; peer <= 4; peer++)
            Send(peer, new JoinRoom("t"));
        var seat = ViewIds.FirstOf(1);
        var spare = seat + 1;
        Send(1, new Instantiate(seat, "Seat", 0, 0, 0, 0, []));

        // Each sender names the methods once, as a client does, and then refers to them by id.
        var names = new CallBatch();
        ClientMessage[] frame = [new Rpc(seat, "SendCurrentCardRPC", RpcTarget.AllBuffered, [51]), new Rpc(seat, "ShowHighlighterRPC", RpcTarget.All, [])];
        var naming = Batch(names, frame);
        for (var peer = 1; peer <= 4; peer++)
            relay.OnPeerData(peer, naming, Delivery.ReliableOrdered);
        byte[][] traffic =
        [
            new Rpc(seat, "SetChangedTurnCount", RpcTarget.AllBuffered, [1, 2, 3]).Encode(),
            new Rpc(seat, "Live", RpcTarget.Others, [-5]).Encode(),
            new Rpc(seat, "Whisper", RpcTarget.Player, ["x"], TargetActor: 3).Encode(),
            Batch(names, frame),
        ];
        // Grow the cache's storage well past what is measured, then empty it again: the room keeps the room.
        Send(1, new Instantiate(spare, "Seat", 0, 0, 0, 0, []));
        var filler = new Rpc(spare, "SetChangedTurnCount", RpcTarget.AllBuffered, [1, 2, 3]).Encode();
        for (var i = 0; i < (grownFirst ? 4000 : 0); i++)
            relay.OnPeerData(1, filler, Delivery.ReliableOrdered);
        for (var i = 0; i < 100; i++)
            foreach (var message in traffic)
                relay.OnPeerData(1 + i % 4, message, Delivery.ReliableOrdered);
        Send(1, new DestroyObject(spare));
        var cachedBefore = server.FindRoom("t")!.CachedCount;

        var sentBefore = transport.BytesSent;
        // Zero in practice; the runtime itself now and then puts a few hundred bytes on the thread (tiering, more of
        // it when the machine is busy), so the bound is less than one byte a message, in the best of three rounds: a
        // copy, a boxed enumerator or an entry object would be tens in every round. A growing cache is measured over
        // all three rounds together, since a growth of its storage need not fall in every round: on the collected
        // heap its doublings from here come to hundreds of kilobytes.
        var allocated = long.MaxValue;
        var allocatedAll = 0L;
        var rounds = 0;
        while (rounds < 3 && (!grownFirst || allocated >= 500 * traffic.Length))
        {
            rounds++;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 500; i++)
                foreach (var message in traffic)
                    relay.OnPeerData(1 + i % 4, message, Delivery.ReliableOrdered);
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            allocatedAll += allocated;
        }
        if (!grownFirst)
            allocated = allocatedAll / rounds;

        Assert.Equal(4, server.ClientCount);
        Assert.Equal(cachedBefore + rounds * 500 * 2, server.FindRoom("t")!.CachedCount);
        Assert.True(transport.BytesSent - sentBefore > rounds * 500 * 4 * 3 * 10);
        return (allocated, 500 * traffic.Length);
    }

    /// <summary>
    /// The card table's traffic as its devices send it: each player's batch per turn (a play from his sealed hand,
    /// the desync digest to the others, a buffered turn call), every deal dealt and opened by the master, and the
    /// master's checkpoint that drops the deal's cached calls and caches its summary in their place. Deal after deal
    /// the relay checks each play against the hands it dealt, relays, caches and drops; none of it may allocate.
    /// </summary>
    [Fact]
    public void A_tables_deals_plays_digests_and_checkpoints_allocate_nothing()
    {
        var transport = new DiscardingTransport();
        using var server = new RelayServer(new RelayServerOptions
        {
            AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion, RateLimitBurst = 1_000_000,
        }, NullLogger.Instance);
        // A fixed shuffle, so that the plays below are from the hands the relay deals, deal after deal.
        Func<int, int> shuffle = _ => 0;
        server.DealRandom = shuffle;
        server.Start(transport);
        var relay = (IServerTransportListener)server;
        void Send(int peer, byte[] message) => relay.OnPeerData(peer, message, Delivery.ReliableOrdered);
        for (var peer = 1; peer <= 4; peer++)
            relay.OnPeerConnected(peer, new Connect(TestRelay.AppId, TestRelay.AppVersion, $"p{peer}").Encode());
        Send(1, new CreateRoom("t", new RoomOptions(4)).Encode());
        for (var peer = 2; peer <= 4; peer++)
            Send(peer, new JoinRoom("t").Encode());
        var seats = Enumerable.Range(1, 4).Select(ViewIds.FirstOf).ToArray();
        for (var peer = 1; peer <= 4; peer++)
            Send(peer, new Instantiate(seats[peer - 1], "Seat", 0, 0, 0, 0, []).Encode());

        const int HandSize = 13;
        var order = SealedDeal.Shuffle(4 * HandSize, shuffle);
        int[] Hand(int actor) => order[((actor - 1) * HandSize)..(actor * HandSize)];
        var batches = Enumerable.Range(0, 4).Select(_ => new CallBatch()).ToArray();
        ClientMessage[] Turn(int actor, int trick) =>
        [
            new RevealCall(actor, Hand(actor)[trick], new Rpc(seats[actor - 1], "PlayCardRPC", RpcTarget.AllBuffered, [trick])),
            new Rpc(seats[actor - 1], "DigestRPC", RpcTarget.Others, [trick, trick * 7919, -trick, ""]),
            new Rpc(seats[actor - 1], "SetChangedTurnCount", RpcTarget.AllBuffered, [trick, actor]),
        ];
        ClientMessage[] Checkpoint() =>
        [
            new DropCachedCalls(seats),
            .. seats.Select(seat => new Rpc(seat, "RestoreSeatRPC", RpcTarget.AllBuffered, [seat, "hand", 13])),
        ];
        // Each sender names his methods once, as a device does, and then refers to them by id.
        for (var actor = 1; actor <= 4; actor++)
            Send(actor, Batch(batches[actor - 1], [.. Turn(actor, 0).Skip(1), .. actor == 1 ? Checkpoint().Skip(1) : []]));
        var deal = new List<(int Peer, byte[] Message)> { (1, new DealSealed(4 * HandSize, [(1, HandSize), (2, HandSize), (3, HandSize), (4, HandSize)]).Encode()) };
        for (var trick = 0; trick < HandSize; trick++)
            for (var actor = 1; actor <= 4; actor++)
                deal.Add((actor, Batch(batches[actor - 1], Turn(actor, trick))));
        deal.Add((1, new OpenSealedDeal().Encode()));
        deal.Add((1, Batch(batches[0], Checkpoint())));
        void PlayDeal()
        {
            foreach (var (peer, message) in deal)
                Send(peer, message);
        }
        // The first deals size the room's cache and the deal's storage; every later one is dealt and cached in them.
        PlayDeal();
        PlayDeal();
        var cachedBefore = server.FindRoom("t")!.CachedCount;
        var sentBefore = transport.BytesSent;

        // As above: the best of three rounds, against less than one byte a message.
        var allocated = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
                PlayDeal();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
        }

        Assert.Equal(0, transport.Disconnects);
        Assert.Equal(4, server.ClientCount);
        // Each checkpoint left the cache as the one before it did: the deal's plays were dropped, its summary kept.
        Assert.Equal(cachedBefore, server.FindRoom("t")!.CachedCount);
        Assert.True(transport.BytesSent - sentBefore > 3 * 20 * HandSize * 4 * 3 * 10);
        var messages = 20 * deal.Count;
        Assert.True(allocated < messages, $"the relay allocated {allocated} bytes for {messages} messages");
    }
}
