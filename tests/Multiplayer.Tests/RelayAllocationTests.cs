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
        public void Start() { }
        public void Poll(IServerTransportListener listener) { }
        public void WaitForEvents(int timeoutMs) { }
        public void Send(int peer, ReadOnlySpan<byte> message, Delivery delivery) => BytesSent += message.Length;
        public void Flush() { }
        public void Disconnect(int peer, string reason) { }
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
        var messages = 500 * traffic.Length;
        Assert.True(allocated < messages, $"the relay allocated {allocated} bytes for {messages} messages");
    }
}
