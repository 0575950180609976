/*
 * Runs two honest rooms beside clients that send malformed or forbidden traffic, and checks that
 * only those clients are dropped. The test keeps six offender slots filled: in each round the
 * honest members send numbered calls, Junk sends one to three hostile items per slot, and dropped
 * offenders are replaced. The sent lists record what each honest member sent. At the end they are
 * compared with what the other members received and with the size of the server's cache, so a
 * lost, reordered or wrongly removed call shows up.
 */
using Multiplayer.Protocol;
using Multiplayer.Transport;
using Multiplayer.Tests.Support;

namespace Multiplayer.Tests;

public sealed class FuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Hostile_traffic_drops_only_the_offenders_while_two_rooms_lose_and_reorder_nothing(int seed)
    {
        // The seed fixes the sequence of random choices, so a failing case can be run again with
        // the same draws.
        var rng = new Random(seed);
        using var relay = new TestRelay();
        string[] names = ["north", "south"];
        var rooms = names.ToDictionary(name => name, name => relay.Room(name, 8, [.. Enumerable.Range(1, 4).Select(i => $"{name}{i}")]));
        foreach (var member in rooms.Values.SelectMany(m => m))
            member.Send(new Instantiate(ViewIds.FirstOf(member.Actor), "Seat", 0, 0, 0, 0, []));
        var slots = new (TestClient Client, TestClient[] Room)[6];
        var everyOffender = new List<TestClient>();
        // Fills a slot with a newly connected client and records him for the final checks. Slot
        // parity picks the room: 0, 2 and 4 aim at north, 1, 3 and 5 at south. Slots 4 and 5 never
        // join here, so their traffic starts from outside any room.
        void Replace(int slot)
        {
            // Four slots sit inside the rooms, two act from outside; a dropped offender is replaced at once.
            var offender = relay.Connect($"offender{everyOffender.Count}");
            if (slot < 4)
                offender.Send(new JoinRoom(names[slot % 2]));
            slots[slot] = (offender, rooms[names[slot % 2]]);
            everyOffender.Add(offender);
        }
        for (var slot = 0; slot < slots.Length; slot++)
            Replace(slot);
        relay.Settle();
        // Holds the method names per sender in sending order. The names count up from c0, so a gap
        // or a swap is visible in the comparison.
        var sent = rooms.Values.SelectMany(m => m).ToDictionary(m => m, _ => new List<string>());

        for (var round = 0; round < 60; round++)
        {
            foreach (var room in rooms.Values)
                foreach (var member in room)
                    for (var k = 0; k < 2; k++)
                    {
                        var seat = ViewIds.FirstOf(room[rng.Next(room.Length)].Actor);
                        var method = $"c{sent[member].Count}";
                        sent[member].Add(method);
                        // The first call of each pair is buffered and the second is not. The cache
                        // count at the end relies on this even split.
                        member.Send(new Rpc(seat, method, k == 0 ? RpcTarget.AllBuffered : RpcTarget.Others, [round, "card", new[] { k }]));
                    }
            foreach (var (offender, room) in slots)
                for (var n = rng.Next(1, 4); n > 0; n--)
                    Junk(rng, offender, room);
            relay.Settle();
            for (var slot = 0; slot < slots.Length; slot++)
                if (!slots[slot].Client.IsOpen)
                    Replace(slot);
            // Lets replacements finish connecting and joining before the next round sends to the
            // room.
            relay.Settle();
            relay.Advance(50, stepMs: 50);
        }
        // Offenders still connected after the last round get one more bad message, because the
        // checks below expect each offender to have been dropped for a protocol violation.
        foreach (var (offender, _) in slots)
            offender.SendRaw([99]);
        relay.Settle();

        // Guards against a run in which most junk was accepted and the remaining checks would
        // prove little.
        Assert.True(everyOffender.Count > 100, $"only {everyOffender.Count} offenders took part");
        Assert.All(everyOffender, o => Assert.Contains("protocol violation", o.Disconnected?.Reason));
        // Two rooms of four honest members are all that may remain connected.
        Assert.Equal(8, relay.Server.ClientCount);
        foreach (var (name, room) in rooms)
        {
            // Offenders inside the room can have calls delivered too, so the order check counts
            // only calls from these actors.
            var legit = room.Select(m => m.Actor).ToHashSet();
            foreach (var receiver in room)
            {
                Assert.True(receiver.IsOpen);
                foreach (var sender in room.Where(s => s != receiver))
                    Assert.Equal(sent[sender], receiver.Of<RemoteCall>().Where(c => c.SenderActor == sender.Actor).Select(c => c.Method));
            }
            for (var i = 0; i < room.Length; i++)
                for (var j = i + 1; j < room.Length; j++)
                {
                    var (x, y) = (room[i], room[j]);
                    // Two members must see everyone else's calls in the same interleaving, not
                    // just in order per sender. Calls by y are left out of x's list and the
                    // reverse. A reader's own calls are not filtered, so the check also relies on
                    // the relay not echoing them.
                    Assert.Equal(
                        x.Of<RemoteCall>().Where(c => legit.Contains(c.SenderActor) && c.SenderActor != y.Actor).Select(c => $"{c.SenderActor}:{c.Method}"),
                        y.Of<RemoteCall>().Where(c => legit.Contains(c.SenderActor) && c.SenderActor != x.Actor).Select(c => $"{c.SenderActor}:{c.Method}"));
                }
            var server = relay.Server.FindRoom(name)!;
            Assert.All(room, m => Assert.NotNull(server.Object(ViewIds.FirstOf(m.Actor))));
            // The offenders are gone with all they cached; the members' seats and buffered calls are all still there.
            Assert.Equal(room.Length + room.Sum(m => sent[m].Count) / 2, server.CachedCount);
            Assert.Equal(legit, server.Members.Select(m => m.Actor).ToHashSet());
        }
    }

    /// <summary>
    /// Sends one hostile item, chosen from eight kinds. Some are broken at the byte level, others
    /// are well formed but not allowed, and not all of them get the sender dropped at once.
    /// </summary>
    private static void Junk(Random rng, TestClient offender, TestClient[] room)
    {
        var victimSeat = ViewIds.FirstOf(room[rng.Next(room.Length)].Actor);
        // The whole list is built on each call, even for kinds that do not use it. Its entries
        // draw from rng, so adding or removing one changes every later choice for a given seed.
        ClientMessage[] plausible =
        [
            new Rpc(victimSeat, "SendCurrentCardRPC", RpcTarget.AllBuffered, [1, "x", new[] { 1, 2 }]),
            new SetPlayerProperties(room[0].Actor, new Dictionary<string, object?> { ["Cards"] = new[] { 1, 2, 3 } }),
            new Instantiate(ViewIds.FirstOf(offender.Actor == 0 ? 50 : offender.Actor) + rng.Next(1000), "Seat", 1, 2, 3, 4, ["d"]),
            new RaiseEvent(0, EventTarget.All, [victimSeat, 1f]),
            new StreamState(victimSeat, new byte[] { 1, 2 }),
            new JoinOrCreateRoom("x", new RoomOptions(4)),
            new DropCachedCalls([victimSeat, 5]),
            new DealSealed(52, [(room[0].Actor, 13), (room[1].Actor, 13)]),
            new RevealCall(room[0].Actor, rng.Next(52), new Rpc(victimSeat, "PlayCard", RpcTarget.AllBuffered, [1])),
            new OpenSealedDeal(),
        ];
        switch (rng.Next(8))
        {
            case 0:
                offender.SendRaw(RandomBytes(rng, rng.Next(0, 40)));
                break;
            case 1:
                var whole = plausible[rng.Next(plausible.Length)].Encode();
                // The cut length is always below the full length, so at least one byte is missing,
                // and the result may be empty.
                offender.SendRaw(whole[..rng.Next(whole.Length)]);
                break;
            case 2:
                var flipped = plausible[rng.Next(plausible.Length)].Encode();
                // Overwrites one to three bytes. A byte may be hit twice or get its old value
                // back, so the message can still be valid.
                for (var i = rng.Next(1, 4); i > 0; i--)
                    flipped[rng.Next(flipped.Length)] = (byte)rng.Next(256);
                offender.SendRaw(flipped);
                break;
            case 3:
                offender.SendRaw(RandomBytes(rng, 9000));
                break;
            case 4:
                // These encode correctly, so decoding alone cannot stop them; they act on another
                // player's objects or use rights the offender lacks.
                offender.Send(rng.Next(7) switch
                {
                    0 => new DestroyObject(victimSeat),
                    1 => new StreamState(victimSeat, new byte[] { 7 }),
                    2 => new DropCachedCalls([victimSeat, 5]), // refused: he is not the master client
                    3 => new DealSealed(52, [(room[0].Actor, 26)]), // refused as well
                    4 => new OpenSealedDeal(), // and this
                    5 => new RevealCall(room[0].Actor, rng.Next(52), new Rpc(victimSeat, "PlayCard", RpcTarget.AllBuffered, [1])),
                    _ => new Instantiate(victimSeat + 1, "Seat", 0, 0, 0, 0, []),
                });
                break;
            case 5:
                for (var i = 0; i < 300; i++)
                    offender.Send(new Rpc(victimSeat, "Flood", RpcTarget.Others, [i]));
                break;
            case 6:
                offender.SendRaw(Hostile.WithArgs(w => w.WriteByte((byte)rng.Next(6, 256))));
                break;
            default:
                // The content is an ordinary call; only the unreliable delivery mode sets it
                // apart.
                offender.SendRaw(plausible[0].Encode(), Delivery.UnreliableSequenced);
                break;
        }
    }

    private static byte[] RandomBytes(Random rng, int length)
    {
        var bytes = new byte[length];
        rng.NextBytes(bytes);
        return bytes;
    }
}
