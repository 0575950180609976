/*
 * Checks that what a device sends within one frame leaves as a single batch message, and that the
 * relay takes such a batch apart correctly. The first test class runs real clients in a device
 * cluster, swaps a list into one client's connection to capture the bytes it sends, and compares
 * them with the calls that run on the other devices. The second class builds batch bytes by hand
 * and gives them to a relay through raw clients, so it can also send what a real client would not.
 * Captures start only after the table is set up, which keeps joining and spawning out of the
 * measured traffic.
 */
using Engine;
using Multiplayer;
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;
using Multiplayer.Transport;
using Relay;
using Microsoft.Extensions.Logging;
using Relay.Embedded;

namespace Multiplayer.Tests.Client;

/// <summary>A seat with the card table's long call names, to weigh what a turn change costs on the wire.</summary>
public sealed class TurnProbe : Behaviour
{
    /// <summary>
    /// Filled in the order the calls run, so comparing the whole list checks order as well as
    /// content.
    /// </summary>
    public readonly List<string> Calls = new();

    [RemoteCall] public void SendCurrentCardRPC(int card) => Calls.Add($"card {card}");
    [RemoteCall] public void SetCurrentPlayerBidValueRPC(int bid) => Calls.Add($"bid {bid}");
    [RemoteCall] public void SetCurrentPlayerWinValueRPC(int wins) => Calls.Add($"wins {wins}");
    [RemoteCall] public void ShowHighlighterRPC() => Calls.Add("highlight");
    [RemoteCall] public void SetChangeTurnSequenceRPC() => Calls.Add("turn");
    [RemoteCall] public void SetGameScoreRPC(int score) => Calls.Add($"score {score}");
}

public sealed class BatchTests
{
    /// <summary>
    /// Adds the "Seat" template to the scenes and template of ClientWorld. It is passed for every
    /// device of these tests, late joiner included, because each one ends up with its own copy of
    /// the seat.
    /// </summary>
    private static void Setup(Device device)
    {
        ClientWorld.Setup(device);
        device.Templates.Register("Seat", d =>
        {
            var e = new Entity(d, "Seat");
            e.AddComponent<NetworkView>();
            e.AddComponent<TurnProbe>();
            return e;
        });
    }

    // A turn change: the card played, the next player's highlight and bid, the trick's winner and the score.
    private static void TurnChange(NetworkView seat, int turn)
    {
        // Four passes of four calls make the sixteen calls of one turn.
        for (var i = 0; i < 4; i++)
        {
            // Each turn moves on by four cards: turn 0 sends 0 to 3, turn 2 sends 8 to 11.
            seat.RPC("SendCurrentCardRPC", RpcTarget.AllBuffered, (turn * 4 + i) % 52);
            seat.RPC("ShowHighlighterRPC", RpcTarget.AllBuffered);
            // The remainder binds before the sum, so turn 2 in pass 3 sends 3 + 2 = 5. Even passes
            // send a bid and odd ones a win count, which brings both method names into each turn.
            seat.RPC(i % 2 == 0 ? "SetCurrentPlayerBidValueRPC" : "SetCurrentPlayerWinValueRPC", RpcTarget.AllBuffered, i + turn % 13);
            // Only the last pass sends a score. The other three call a method without parameters,
            // so the spread must yield an empty argument list rather than a null argument.
            seat.RPC(i == 3 ? "SetGameScoreRPC" : "SetChangeTurnSequenceRPC", RpcTarget.AllBuffered, [.. i == 3 ? new object?[] { 120 + turn } : []]);
        }
    }

    /// <summary>
    /// Ann enters first, which makes her actor 1 and client 0 of the relay's network. The caller
    /// takes over the cluster and has to dispose it.
    /// </summary>
    private static (DeviceCluster, Device, Device, NetworkView) TableOfTwo()
    {
        var cluster = new DeviceCluster();
        var a = cluster.AddDevice("Ann", Setup);
        var b = cluster.AddDevice("Bob", Setup);
        ClientWorld.JoinAll(cluster, "T", a, b);
        NetworkView seat;
        using (a.Enter()) seat = DeviceCluster.Client(a).Instantiate("Seat", System.Numerics.Vector3.Zero)!.GetComponent<NetworkView>()!;
        // Without this wait, later lookups of the seat on Bob's device could yield null.
        Assert.True(cluster.RunUntil(() => DeviceCluster.Client(b).FindView(seat.ViewId) != null, 50));
        return (cluster, a, b, seat);
    }

    private static List<byte[]> Record(DeviceCluster cluster, int clientIndex)
    {
        var recorded = new List<byte[]>();
        // The list stays live: it grows with each reliable message the client sends from here on.
        cluster.Relay.Network.Clients[clientIndex].SentReliable = recorded;
        return recorded;
    }

    // The client's own clock probes may share the frame; they are not game traffic.
    private static List<byte[]> Game(List<byte[]> sent) => sent.Where(m => m[0] != (byte)MessageKind.Ping).ToList();

    /// <summary>
    /// Mixes three calls, a property write and an event in one frame, with different targets. Bob
    /// must run all three calls, while the late joiner may get only the two buffered ones.
    /// </summary>
    [Fact]
    public void What_a_device_sends_in_one_frame_is_one_message_and_runs_in_order_everywhere_and_for_a_late_joiner()
    {
        var (cluster, a, b, seat) = TableOfTwo();
        using var _ = cluster;
        var up = Record(cluster, 0);
        var client = DeviceCluster.Client(a);

        using (a.Enter())
        {
            seat.RPC("SetCurrentPlayerBidValueRPC", RpcTarget.AllBuffered, 3);
            client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["bid"] = 3 });
            client.RaiseEvent(9, [1], EventTarget.Others);
            seat.RPC("SendCurrentCardRPC", RpcTarget.Others, 51);
            seat.RPC("SetGameScoreRPC", RpcTarget.OthersBuffered, -70000);
        }
        // Exactly one frame, so that the capture holds what a single frame sends.
        cluster.RunFrame();

        Assert.Equal([MessageKind.Batch], Game(up).Select(m => (MessageKind)m[0]));
        // Three, not five: the property write and the event leave no trace in TurnProbe.
        Assert.True(cluster.RunUntil(() => seat.ViewId is var id && DeviceCluster.Client(b).FindView(id)!.GetComponent<TurnProbe>()!.Calls.Count == 3, 50));
        Assert.Equal(["bid 3", "card 51", "score -70000"], DeviceCluster.Client(b).FindView(seat.ViewId)!.GetComponent<TurnProbe>()!.Calls);
        // Actor 1 is Ann, whose property travelled in the same batch as the calls.
        Assert.True(cluster.RunUntil(() => DeviceCluster.Client(b).GetPlayer(1)?.CustomProperties.GetValueOrDefault("bid") is 3, 50));

        // The relay keeps each buffered call of the batch as its own entry: a newcomer gets them one by one, in order.
        var late = cluster.AddDevice("Late", Setup);
        ClientWorld.JoinAll(cluster, "T", late);
        cluster.RunFrames(5);
        // "card 51" is absent because it was sent to Others, which is not buffered.
        Assert.Equal(["bid 3", "score -70000"], DeviceCluster.Client(late).FindView(seat.ViewId)!.GetComponent<TurnProbe>()!.Calls);
        Assert.False(DeviceCluster.Client(late).IsReplayingCache);
        Assert.Empty(cluster.Log.Problems);
    }

    /// <summary>
    /// Plays the same kind of turn three times and compares the message sizes, to show that method
    /// names are paid for once per connection.
    /// </summary>
    [Fact]
    public void A_turn_change_of_sixteen_calls_costs_under_200_bytes_up_once_the_names_are_known()
    {
        var (cluster, a, b, seat) = TableOfTwo();
        using var _ = cluster;
        var up = Record(cluster, 0);

        var bytes = new List<int>();
        for (var turn = 0; turn < 3; turn++)
        {
            // Empties the very list the client writes to, so each turn is measured alone.
            up.Clear();
            using (a.Enter()) TurnChange(seat, turn);
            cluster.RunFrame();
            // Also fails if the turn was split over several messages.
            bytes.Add(Assert.Single(Game(up)).Length);
        }

        // The first turn names each of the six methods once; later turns refer to them by id.
        Assert.All(bytes.Skip(1), n => Assert.InRange(n, 1, 199));
        // The six names have 129 characters together and the longest has 27, so 30 bytes for each
        // is a sufficient allowance. A first turn no larger than the second would mean that names
        // are sent again.
        Assert.True(bytes[0] > bytes[1] && bytes[0] < bytes[1] + 6 * 30, $"first turn {bytes[0]} bytes, later {bytes[1]}");
        cluster.RunFrames(5);
        var seen = DeviceCluster.Client(b).FindView(seat.ViewId)!.GetComponent<TurnProbe>()!.Calls;
        // Three turns of sixteen calls.
        Assert.Equal(48, seen.Count);
        Assert.Equal(["card 0", "highlight", "bid 0", "turn"], seen.Take(4));
        Assert.Empty(cluster.Log.Problems);
    }
}

/// <summary>Batches as the relay reads them, from raw clients: what a faulty or hostile client can put in one.</summary>
public sealed class BatchWireTests
{
    /// <summary>
    /// Writes the kind, the item count, then each item behind its own length. Nothing is checked,
    /// so Batch() gives a message with a count of 0 and any kind of message can be nested.
    /// </summary>
    private static byte[] Batch(params byte[][] items)
    {
        var w = new WireWriter();
        w.WriteByte((byte)MessageKind.Batch);
        w.WriteVarUInt((uint)items.Length);
        foreach (var item in items)
        {
            w.WriteVarUInt((uint)item.Length);
            w.WriteRaw(item);
        }
        return w.ToArray();
    }

    /// <summary>
    /// Encodes a call as a client would. Id 0 together with a name introduces that name, which
    /// takes the next id of the connection, starting at 1; a later call gives that id and a null
    /// name. The helper does not check that the two fit together.
    /// </summary>
    private static byte[] Call(int viewId, uint methodId, string? name, params object?[] args)
    {
        var w = new WireWriter();
        w.WriteByte((byte)MessageKind.Call);
        w.WriteByte((byte)RpcTarget.Others);
        w.WriteVarUInt((uint)viewId);
        w.WriteVarUInt(methodId);
        if (name != null) w.WriteString(name);
        WireValues.WriteList(w, args);
        return w.ToArray();
    }

    /// <summary>
    /// "Mark" becomes id 1 and "Say" id 2. The second batch uses id 2 without a name, which works
    /// only if the ids outlive the message that defined them.
    /// </summary>
    [Fact]
    public void Method_ids_refer_to_names_sent_before_on_the_same_connection()
    {
        using var relay = new TestRelay();
        // The pattern matches whatever Room returns; it only names the array so that both clients
        // can be taken from it in one expression.
        var (a, b) = relay.Room("t", "a", "b") is var m ? (m[0], m[1]) : default;

        a.SendRaw(Batch(Call(3, 0, "Mark", 1), Call(3, 0, "Say", "x"), Call(3, 1, null, 2)));
        a.SendRaw(Batch(Call(3, 2, null, "y")));
        relay.Settle();

        Assert.Equal(["Mark(1)", "Say(x)", "Mark(2)", "Say(y)"], b.Calls());
    }

    /// <summary>
    /// Each row holds a label for the failure message, the bytes, and a part of the expected
    /// reason. In the first row "Mark" takes id 1, so id 2 is unknown. The item that is too long
    /// claims 9 bytes where one follows. The overlong number spends two bytes, 0x81 0x00, on the
    /// value 1, which fits in one.
    /// </summary>
    public static TheoryData<string, byte[], string> Faulty => new()
    {
        { "an id never defined", Batch(Call(3, 0, "Mark", 1), Call(3, 2, null)), "method id 2 was never defined" },
        { "a leave inside a batch", Batch(new LeaveRoom(false).Encode()), "LeaveRoom may not travel in a batch" },
        { "a batch in a batch", Batch(Batch(Call(3, 0, "Mark"))), "Batch may not travel in a batch" },
        { "a deal inside a batch", Batch(new DealSealed(52, [(1, 13)]).Encode()), "DealSealed may not travel in a batch" },
        { "an opening inside a batch", Batch(new OpenSealedDeal().Encode()), "OpenSealedDeal may not travel in a batch" },
        { "an empty batch", Batch(), "batch of 0 items" },
        { "an item longer than the batch", [(byte)MessageKind.Batch, 1, 9, (byte)MessageKind.DestroyObject], "batch item truncated" },
        { "an overlong number", [(byte)MessageKind.Batch, 0x81, 0x00], "not in its shortest form" },
        { "trailing bytes", [.. Batch(Call(3, 0, "Mark")), 0], "trailing bytes after Batch" },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void A_malformed_batch_costs_its_sender_the_connection_with_the_reason(string fault, byte[] batch, string reason)
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("t", "a", "b") is var m ? (m[0], m[1]) : default;

        a.SendRaw(batch);
        relay.Settle();

        Assert.False(a.IsOpen, fault);
        Assert.Contains(reason, a.Disconnected!.Value.Reason);
        // Only the sender pays; the other member of the room stays connected.
        Assert.True(b.IsOpen);
    }

    /// <summary>
    /// Fixed seeds repeat the same damage on each run, so a failure can be reproduced.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void A_damaged_batch_is_handled_or_refused_but_never_faults_the_relay(int seed)
    {
        using var relay = new TestRelay();
        var (a, b) = relay.Room("t", "a", "b") is var m ? (m[0], m[1]) : default;
        // The second call refers to id 1, which the first one defines, so damage to one item can
        // also upset a later one.
        var valid = Batch(Call(3, 0, "Mark", 1, "x", new[] { 2, 3 }), Call(3, 1, null, 2),
            new SetPlayerProperties(1, new Dictionary<string, object?> { ["k"] = 1 }).Encode(), new RaiseEvent(4, EventTarget.Others, [7]).Encode());
        var rng = new Random(seed);
        for (var trial = 0; trial < 300; trial++)
        {
            // A new connection for each trial, since a refused batch closes the old one and method
            // ids belong to a connection.
            var sender = relay.Connect($"s{trial}");
            sender.Send(new JoinRoom("t"));
            relay.Settle();
            var bytes = (byte[])valid.Clone();
            // Overwrites one to three bytes. Index 0 is spared so that the message still reads as
            // a batch.
            for (var flips = rng.Next(1, 4); flips > 0; flips--)
                bytes[rng.Next(1, bytes.Length)] = (byte)rng.Next(256);
            // Cuts off between zero and four bytes at the end.
            sender.SendRaw(bytes[..rng.Next(bytes.Length - 4, bytes.Length + 1)]);
            relay.Settle();
            sender.Transport.Disconnect();
            relay.Settle();
        }

        // Lines below Error are accepted, as refusing a batch may well be logged.
        Assert.DoesNotContain(relay.Logger.Lines, l => l.Level >= LogLevel.Error);
        Assert.True(a.IsOpen && b.IsOpen);
    }

    /// <summary>
    /// The short form maps the sign into the lowest bit (0, -1, 63 become 0, 1, 126) and then uses
    /// seven bits per byte, so 64 becomes 128 and needs two. At 1 &lt;&lt; 20 it would need four
    /// bytes, as many as the fixed form, and the tie goes to the fixed form. One step of sign away,
    /// -(1 &lt;&lt; 20) still fits in three.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { (byte)ValueTag.SmallInt, 0 })]
    [InlineData(-1, new byte[] { (byte)ValueTag.SmallInt, 1 })]
    [InlineData(63, new byte[] { (byte)ValueTag.SmallInt, 126 })]
    [InlineData(64, new byte[] { (byte)ValueTag.SmallInt, 0x80, 1 })]
    [InlineData(1 << 20, new byte[] { (byte)ValueTag.Int, 0, 0, 0x10, 0 })]
    [InlineData(-(1 << 20), new byte[] { (byte)ValueTag.SmallInt, 0xFF, 0xFF, 0x7F })]
    [InlineData(int.MinValue, new byte[] { (byte)ValueTag.Int, 0, 0, 0, 0x80 })]
    public void Integers_take_the_shorter_of_the_two_forms_and_read_back_the_same(int value, byte[] expected)
    {
        var w = new WireWriter();
        WireValues.Write(w, value);
        Assert.Equal(expected, w.ToArray());
        var r = new WireReader(expected);
        Assert.Equal(value, WireValues.Read(ref r, ProtocolLimits.Default));
        // Reading must use up all the bytes, not merely return the right value.
        r.EnsureEnd("value");
    }
}
