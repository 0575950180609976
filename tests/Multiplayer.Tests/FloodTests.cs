using Multiplayer.Protocol;
using Multiplayer.Tests.Support;
using Relay;

namespace Multiplayer.Tests;

/// <summary>
/// Floods from clients that never read, next to an honest room that plays on. The relay's queued bytes must
/// stay bounded and the honest room must see everything it sent, in order.
/// </summary>
public sealed class FloodTests
{
    private static readonly RelayServerOptions Defaults = new() { AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion };

    public static TheoryData<string> Floods => new() { "lobby flood", "join storm" };

    [Theory]
    [MemberData(nameof(Floods))]
    public void A_flood_leaves_the_relays_queues_bounded_and_an_honest_room_finishes(string flood)
    {
        using var relay = new TestRelay(Defaults);
        if (flood == "lobby flood")
        {
            // Enough listed rooms that one lobby entry costs the relay several room-list messages.
            for (var i = 0; i < 300; i++)
                relay.Connect($"host{i}").Send(new CreateRoom($"listed room number {i:000}", new RoomOptions(4)));
            relay.Settle();
        }
        else
        {
            var (keeper, _) = relay.Room("big", 16, "keeper", "witness") is var k ? (k[0], k[1]) : default;
            // Thousands of tiny buffered calls, sent within the rate limit, that every newcomer is replayed.
            for (var second = 0; second < 12; second++)
            {
                for (var i = 0; i < 390; i++)
                    keeper.Send(new Rpc(3, "t", RpcTarget.AllBuffered, []));
                relay.Settle();
                relay.Advance(1000, stepMs: 1000);
            }
            Assert.True(relay.Server.FindRoom("big")!.CachedCount > 4000);
        }
        var honest = relay.Room("honest", "n", "e", "s", "w");
        var attackers = Enumerable.Range(0, 4).Select(i => relay.Connect($"attacker{i}")).ToArray();
        var polled = relay.Clients.Except(attackers).ToList();

        long peak = 0;
        var sent = honest.ToDictionary(h => h, _ => new List<string>());
        for (var step = 0; step < 100; step++)
        {
            foreach (var attacker in attackers)
                for (var i = 0; i < 30; i++) // 300 requests a second each, inside the message rate limit
                    attacker.Send(flood == "lobby flood"
                        ? i % 2 == 0 ? new JoinLobby() : new LeaveLobby()
                        : i % 2 == 0 ? new JoinRoom("big") : new LeaveRoom());
            // One trick of the honest table per step: each seat plays, everyone hears it.
            foreach (var seat in honest)
            {
                var method = $"card{sent[seat].Count}";
                sent[seat].Add(method);
                seat.Send(new Rpc(3, method, RpcTarget.AllBuffered, [step]));
            }
            relay.Advance(100, stepMs: 100, polled);
            peak = Math.Max(peak, relay.Server.PendingBytesTotal);
        }
        relay.Advance(1000, stepMs: 100, polled);

        var limit = Defaults.MaxOutgoingBytesPerClient;
        Assert.InRange(peak, 0, attackers.Length * (limit + Defaults.Limits.MaxMessageBytes) + 256 * 1024);
        Assert.InRange(relay.Server.PendingBytesTotal, 0, attackers.Length * (limit + Defaults.Limits.MaxMessageBytes));
        foreach (var receiver in honest)
        {
            Assert.True(receiver.IsOpen, $"{receiver} was dropped");
            foreach (var sender in honest.Where(s => s != receiver))
                Assert.Equal(sent[sender], receiver.Of<RemoteCall>().Where(c => c.SenderActor == sender.Actor).Select(c => c.Method));
        }
        // Every attacker was refused or dropped; none was served without bound.
        foreach (var attacker in attackers)
        {
            attacker.Poll();
            Assert.True(!attacker.IsOpen || attacker.Of<OperationFailed>().Any(f => f.Code == FailureCode.TooManyRequests), $"{attacker} was served");
        }
    }

    [Fact]
    public void A_reader_that_falls_behind_is_dropped_as_too_slow_and_the_room_plays_on()
    {
        using var relay = new TestRelay(Defaults);
        var (talker, slow, witness) = relay.Room("table", "talker", "slow", "witness") is var m ? (m[0], m[1], m[2]) : default;
        var polled = new[] { talker, witness };
        var payload = new string('x', 1000);
        var steps = 0;
        while (steps < 200 && relay.Server.FindRoom("table")!.Members.Count == 3)
        {
            // About 20 KB a step, well inside the talker's rate limit: only the reader that never reads falls behind.
            for (var i = 0; i < 20; i++)
                talker.Send(new Rpc(3, "Chat", RpcTarget.Others, [payload]));
            slow.Send(new Ping(steps)); // alive and sending, only not reading
            relay.Advance(100, stepMs: 100, polled);
            steps++;
        }

        // Dropped once about the limit had piled up for him, not before and not much later.
        Assert.InRange(steps * 20 * 1000, Defaults.MaxOutgoingBytesPerClient * 9 / 10, 2 * Defaults.MaxOutgoingBytesPerClient);
        slow.Poll();
        Assert.False(slow.IsOpen);
        Assert.Equal("too slow", slow.Disconnected!.Value.Reason);
        Assert.Contains(relay.Logger.Warnings, w => w.Contains("Dropping") && w.Contains("too slow"));
        Assert.True(talker.IsOpen && witness.IsOpen);
        Assert.Equal(steps * 20, witness.Of<RemoteCall>().Count());
        Assert.Single(witness.Of<PlayerLeft>(), l => l.Actor == slow.Actor);
        Assert.Equal(0, relay.Server.PendingBytesTotal);
    }

    [Fact]
    public void A_cache_larger_than_the_queue_limit_goes_out_as_fast_as_the_newcomer_reads_it()
    {
        using var relay = new TestRelay(Defaults with { MaxOutgoingBytesPerClient = 50_000 });
        var (keeper, _) = relay.Room("big", "keeper", "witness") is var m ? (m[0], m[1]) : default;
        for (var batch = 0; batch < 5; batch++)
        {
            for (var i = 0; i < 30; i++)
                keeper.Send(new Rpc(3, $"Page{batch * 30 + i}", RpcTarget.AllBuffered, [new string('x', 1000)]));
            relay.Settle(); // the witness reads as it comes, well inside his limit
        }
        Assert.True(relay.Server.FindRoom("big")!.CachedBytes > 150_000);

        var reader = relay.Connect("reader");
        var hoarder = relay.Connect("hoarder");
        var polled = relay.Clients.Where(c => c != hoarder).ToList();
        reader.Send(new JoinRoom("big"));
        hoarder.Send(new JoinRoom("big"));
        relay.Advance(10, stepMs: 1, polled);
        // Live traffic in the middle of the replay waits behind it.
        keeper.Send(new Rpc(3, "Live", RpcTarget.Others, []));
        relay.Advance(100, stepMs: 1, polled);

        Assert.True(reader.IsOpen);
        Assert.Equal([.. Enumerable.Range(0, 150).Select(i => $"Page{i}"), "Live"], reader.Of<RemoteCall>().Select(c => c.Method));
        // The one who does not read holds no more than his limit in the relay, and is not dropped for the replay...
        Assert.InRange(relay.Server.PendingBytesTotal, 1, 50_000 + 8192);
        Assert.True(relay.Server.IsReplaying);
        // ...only once live traffic piles up behind it.
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 20; i++) // in steps the readers keep up with
                keeper.Send(new Rpc(3, "More", RpcTarget.Others, [new string('z', 1000)]));
            relay.Advance(1, stepMs: 1, polled);
        }
        hoarder.Poll();
        Assert.Equal("too slow", hoarder.Disconnected?.Reason);
        Assert.False(relay.Server.IsReplaying);
        Assert.True(reader.IsOpen && keeper.IsOpen);
        Assert.Equal(0, relay.Server.PendingBytesTotal);
    }
}
