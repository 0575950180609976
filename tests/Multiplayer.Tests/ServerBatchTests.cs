/*
 * Tests how the relay packs messages for one connection and how they are read back. The first part
 * needs no relay: Pack drives a ServerBatch, Read feeds the result to a ServerMessageReader, and
 * AssertSame compares the two ends. Batch and reader each keep a table of method names that
 * outlives a datagram, so a pair must handle the same datagrams in the same order. Bytes built by
 * hand with Batch and Call check that malformed input is refused. The second part sends client
 * frames through a TestRelay and counts wire messages as well as checking their content.
 */
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;
using Relay;

namespace Multiplayer.Tests;

/// <summary>What the relay sends down: one pass's messages for a client as batches of a datagram, calls compact.</summary>
public sealed class ServerBatchTests
{
    /// <summary>
    /// The most bytes a packed batch may take in these tests. The split test checks each sent array
    /// against it, and the tests that expect a single batch depend on their messages staying below
    /// it.
    /// </summary>
    private const int Budget = 1020;
    /// <summary>
    /// Mixes null, a negative fraction, a string longer in UTF-8 bytes than in characters, and a
    /// filled and an empty array, so that a reader that loses its place in one argument garbles the
    /// next.
    /// </summary>
    private static readonly object?[] Values = [null, 7, -1.5f, "é", true, new[] { 1, 2, 3 }, new int[0]];

    /// <summary>The messages as the relay would send them to one connection: each batch's bytes, in order.</summary>
    private static List<byte[]> Pack(ServerBatch batch, IEnumerable<ServerMessage> messages)
    {
        var sent = new List<byte[]>();
        foreach (var message in messages)
        {
            var bytes = message.Encode();
            // Measured before a possible flush and still used after it. Names keep their ids from
            // one batch to the next, so emptying the batch does not change how the call is
            // written.
            var itemBytes = batch.Measure(bytes);
            if (!batch.Fits(itemBytes))
                sent.Add(batch.Take().ToArray());
            // A large message goes out bare, and only from an empty batch, so that it cannot
            // overtake messages still waiting in one.
            if (batch.Count == 0 && batch.IsLarge(bytes.Length))
            {
                sent.Add(bytes);
                continue;
            }
            batch.Add(bytes, itemBytes);
        }
        if (batch.Count > 0)
            sent.Add(batch.Take().ToArray());
        return sent;
    }

    /// <summary>
    /// One reader takes the arrays in the order sent, because a method named in full in one array
    /// may be referred to by id in a later one.
    /// </summary>
    private static List<ServerMessage> Read(ServerMessageReader reader, IEnumerable<byte[]> sent)
    {
        var read = new List<ServerMessage>();
        foreach (var bytes in sent)
            reader.Read(bytes, ProtocolLimits.Default, read);
        return read;
    }

    /// <summary>
    /// Compares encoded bytes, so that the contents of argument arrays and property dictionaries
    /// count and not their identity. As hex text, a difference can be read in the failure message.
    /// </summary>
    private static void AssertSame(IReadOnlyList<ServerMessage> expected, IReadOnlyList<ServerMessage> actual) =>
        Assert.Equal(expected.Select(m => Convert.ToHexString(m.Encode())), actual.Select(m => Convert.ToHexString(m.Encode())));

    /// <summary>
    /// The same four methods at each turn, with numbers that wrap: turn 14 sends 14 and 1.
    /// </summary>
    private static ServerMessage[] TurnChange(int sender, int turn) =>
    [
        new RemoteCall(sender, 1001, "SendCurrentCardRPC", [turn % 52]),
        new RemoteCall(sender, 1001, "ShowHighlighterRPC", []),
        new RemoteCall(sender, 1001, "SetCurrentPlayerBidValueRPC", [turn % 13]),
        new RemoteCall(sender, 1001, "SetChangeTurnSequenceRPC", []),
    ];

    [Fact]
    public void Every_kind_of_message_comes_out_as_it_went_in_and_a_method_is_named_in_full_only_the_first_time()
    {
        ServerMessage[] messages =
        [
            new JoinedRoom("T", 2, 1, 4, false, [new PlayerInfo(1, "Ann", new Dictionary<string, object?> { ["n"] = 3 })], 2),
            .. TurnChange(1, 0),
            new PlayerPropertiesChanged(1, 1, new Dictionary<string, object?> { ["Cards"] = new[] { 5, 9 } }),
            new HandDealt(2, [5, 9, 51]),
            new RevealedCall(1, 2, 51, 1001, "PlayCard", Values),
            new RemoteCall(3, 3001, "SendCurrentCardRPC", Values),
            new RemoteCall(-4, -5, "ShowHighlighterRPC", []),
            new DealRevealed([(1, [5]), (2, [9, 51])]),
            new EventReceived(3, 9, Values),
            new PlayerLeft(3),
            new Pong(long.MaxValue),
            .. TurnChange(1, 1),
        ];
        var batch = new ServerBatch(Budget);

        var sent = Pack(batch, messages);

        var reader = new ServerMessageReader();
        AssertSame(messages, Read(reader, sent));
        Assert.Single(sent);
        Assert.Equal((byte)MessageKind.ServerBatch, sent[0][0]);
        // Four names, although PlayCard was sent as well: the method of a RevealedCall does not
        // enter the table, and the second turn's repeats add nothing to it.
        Assert.Equal(4, batch.MethodCount);
        Assert.Equal(4, reader.MethodCount);
        // The second turn change names its four methods by id: each of its calls is a handful of bytes.
        var secondTurn = Pack(batch, TurnChange(1, 2)).Single();
        // Two bytes of kind and item count, then 6 to 9 for each of the four calls, make 26 to 38
        // bytes. The shortest of the names is 18 characters by itself, so a single name sent in
        // full for each call could not fit.
        Assert.InRange(secondTurn.Length, 2 + 4 * 6, 2 + 4 * 9);
        AssertSame(TurnChange(1, 2), Read(reader, [secondTurn]));
    }

    /// <summary>
    /// The byte in each row is the first one expected on the wire, which tells a bare message from
    /// a batch. The room list is sure to pass the budget: 80 names of at least 13 characters make
    /// 1040 bytes before any other field.
    /// </summary>
    public static TheoryData<string, ServerMessage[], byte> Alone => new()
    {
        { "one whole message goes as itself", [new PlayerLeft(3)], (byte)MessageKind.PlayerLeft },
        { "one call needs its batch: a compact call exists only in one", [new RemoteCall(1, 1001, "M", [])], (byte)MessageKind.ServerBatch },
        { "a message that fills a datagram goes alone", [new RoomList([.. Enumerable.Range(0, 80).Select(i => new RoomInfo($"room number {i}", 1, 4))], false)],
            (byte)MessageKind.RoomList },
    };

    [Theory]
    [MemberData(nameof(Alone))]
    public void A_lone_message_is_sent_as_little_as_it_can_be(string shape, ServerMessage[] messages, byte firstByte)
    {
        var sent = Pack(new ServerBatch(Budget), messages);

        Assert.True(firstByte == sent.Single()[0], shape);
        AssertSame(messages, Read(new ServerMessageReader(), sent));
    }

    [Fact]
    public void A_full_batch_is_split_at_the_datagram_and_at_255_items_and_the_method_ids_carry_over()
    {
        // Tiny messages (past 255 of them in fewer than a datagram's bytes), then calls of some 60 bytes each.
        var messages = Enumerable.Range(0, 300).Select(i => i % 2 == 0 ? (ServerMessage)new LobbyLeft() : new LeftRoom())
            .Concat(Enumerable.Range(0, 300).Select(i => new RemoteCall(2, 2001, $"Long{i % 5}", [new string('x', 40 + i % 7), i])))
            .ToArray();

        // The first batch stops at 255 tiny messages with bytes to spare. The next takes the
        // remaining 45 and goes on into the calls, where bytes set the limit. The calls share five
        // names, Long0 to Long4, so reading them back works only if the ids carry over.
        var sent = Pack(new ServerBatch(Budget), messages);

        AssertSame(messages, Read(new ServerMessageReader(), sent));
        Assert.All(sent, bytes => Assert.InRange(bytes.Length, 1, Budget));
        // Counts the items in the raw bytes and not in what the reader yields, so that the split
        // is checked on the wire form.
        var counts = sent.Select(bytes => { var n = 0; foreach (var _ in new ServerBatchItems(bytes)) n++; return n; }).ToList();
        Assert.Equal(ServerBatch.MaxItems, counts[0]);
        Assert.All(counts, n => Assert.InRange(n, 1, ServerBatch.MaxItems));
        // Filled: every batch but the last is full, by its count or by its bytes (no room for one more call).
        for (var i = 0; i < sent.Count - 1; i++)
            Assert.True(counts[i] == ServerBatch.MaxItems || sent[i].Length > Budget - 64, $"batch {i}: {counts[i]} items, {sent[i].Length} bytes");
    }

    [Fact]
    public void Past_1024_names_new_ones_travel_in_full_every_time_and_both_ends_still_agree()
    {
        var batch = new ServerBatch(Budget);
        var reader = new ServerMessageReader();
        // Fills the table to its limit with distinct names, through the same batch and reader that
        // are used below, so that both ends are full when Late comes.
        var first = Enumerable.Range(0, MethodTable.MaxNames).Select(i => (ServerMessage)new RemoteCall(1, 1001, $"Method{i}", [i])).ToArray();
        AssertSame(first, Read(reader, Pack(batch, first)));

        ServerMessage[] later = [new RemoteCall(1, 1001, "Late", []), new RemoteCall(1, 1001, "Method7", []), new RemoteCall(1, 1001, "Late", [])];
        var sent = Pack(batch, later);

        AssertSame(later, Read(reader, sent));
        Assert.Equal(MethodTable.MaxNames, batch.MethodCount);
        Assert.Equal(MethodTable.MaxNames, reader.MethodCount);
        // Splitting on the name yields one piece more than there are occurrences, hence the minus
        // one. Late is found twice, once for each of its calls, because a full table has no id to
        // give it.
        Assert.Equal(2, Convert.ToHexString(sent.Single()).Split(Convert.ToHexString("Late"u8)).Length - 1);
    }

    /// <summary>
    /// Writes the batch layout by hand: kind, item count, then each item behind its length. This
    /// allows content such as a batch inside a batch.
    /// </summary>
    private static byte[] Batch(params byte[][] items)
    {
        var writer = new WireWriter();
        writer.WriteByte((byte)MessageKind.ServerBatch);
        writer.WriteVarUInt((uint)items.Length);
        foreach (var item in items)
        {
            writer.WriteVarUInt((uint)item.Length);
            writer.WriteRaw(item);
        }
        return writer.ToArray();
    }

    /// <summary>
    /// With a name the call introduces it. Without one the reader must know the id already, so
    /// Call(2) after a single definition refers to nothing.
    /// </summary>
    private static byte[] Call(uint id, string? name = null)
    {
        var writer = new WireWriter();
        writer.WriteByte((byte)MessageKind.BatchedCall);
        writer.WriteVarUInt(2);
        writer.WriteVarUInt(1001);
        writer.WriteVarUInt(id);
        if (name != null)
            writer.WriteString(name);
        WireValues.WriteList(writer, [1]);
        return writer.ToArray();
    }

    /// <summary>
    /// A well-formed item, so that in the rows that use it the refusal comes from what is around
    /// it.
    /// </summary>
    private static readonly byte[] Left = new PlayerLeft(3).Encode();

    /// <summary>
    /// The third value must occur in the exception's message. In the row of 256 items, 0x80 and
    /// 0x02 are the variable-length form of 0 + 2 × 128, and 600 bytes follow so that the count is
    /// at fault and not a lack of data. Left.Length + 1 claims one byte more than is there.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "no items", [(byte)MessageKind.ServerBatch, 0], "batch of 0 items" },
        { "256 items", [(byte)MessageKind.ServerBatch, 0x80, 0x02, .. Enumerable.Repeat<byte>(0, 600)], "batch of 256 items" },
        { "an item of length 0", [(byte)MessageKind.ServerBatch, 1, 0], "truncated" },
        { "an empty item after a good one", [(byte)MessageKind.ServerBatch, 2, (byte)Left.Length, .. Left, 0], "truncated" },
        { "an item past the end", [(byte)MessageKind.ServerBatch, 1, (byte)(Left.Length + 1), .. Left], "truncated" },
        { "bytes after the last item", [.. Batch(Left), 7], "trailing" },
        { "a batch inside a batch", Batch(Batch(Left)), "a batch inside a batch" },
        { "a compact call alone", Call(0, "M"), "outside a batch" },
        { "a method id never defined", Batch(Call(0, "M"), Call(2)), "method id 2 was never defined" },
        { "an empty method name", Batch(Call(0, "")), "empty method name" },
        { "a call with trailing bytes", Batch([.. Call(0, "M"), 0]), "trailing" },
        { "an item of an unknown kind", Batch(Left, [(byte)MessageKind.Rpc, 0]), "unknown server message kind" },
        { "a bad item after good ones", Batch(Left, Call(0, "M"), [(byte)MessageKind.PlayerLeft, 1]), "truncated" },
    };

    /// <summary>
    /// Reading is all or nothing: in the last row two good items come before the bad one, and the
    /// list must still be empty afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_batch_is_refused_whole(string shape, byte[] bytes, string reason)
    {
        var read = new List<ServerMessage>();

        var e = Assert.Throws<ProtocolException>(() => new ServerMessageReader().Read(bytes, ProtocolLimits.Default, read));

        Assert.True(e.Message.Contains(reason), $"{shape}: {e.Message}");
        Assert.Empty(read);
    }

    [Fact]
    public void Every_truncation_of_a_batch_is_refused()
    {
        // The first turn names its methods in full and the second refers to them by id, so the
        // cuts fall in both forms of call and in a whole message too. All of it fits one batch, as
        // Single requires.
        var bytes = Pack(new ServerBatch(Budget), [.. TurnChange(1, 0), new PlayerLeft(3), .. TurnChange(2, 0)]).Single();

        for (var length = 0; length < bytes.Length; length++)
            Assert.Throws<ProtocolException>(() => new ServerMessageReader().Read(bytes.AsSpan(0, length), ProtocolLimits.Default, []));
    }

    // --- through the relay ---

    private static byte[] Frame(CallBatch batch, IEnumerable<ClientMessage> messages)
    {
        // The caller passes the batch, so a test can send several frames through one CallBatch or
        // begin with a new one. Each message is committed before the next is prepared.
        foreach (var message in messages)
        {
            batch.Prepare(message);
            batch.Commit();
        }
        return batch.Take();
    }

    /// <summary>
    /// The client's side of TurnChange, with the same methods, order and arguments. Turn 1
    /// therefore reaches the others as SendCurrentCardRPC(1) up to SetChangeTurnSequenceRPC().
    /// </summary>
    private static IEnumerable<ClientMessage> Turn(int viewId, int turn, RpcTarget target = RpcTarget.AllBuffered) =>
    [
        new Rpc(viewId, "SendCurrentCardRPC", target, [turn % 52]),
        new Rpc(viewId, "ShowHighlighterRPC", target, []),
        new Rpc(viewId, "SetCurrentPlayerBidValueRPC", target, [turn % 13]),
        new Rpc(viewId, "SetChangeTurnSequenceRPC", target, []),
    ];

    [Fact]
    public void What_one_frame_makes_for_each_member_reaches_him_as_one_message_stamped_with_its_sender()
    {
        using var relay = new TestRelay();
        var clients = relay.Room("T", "ann", "bob", "cy", "dee");
        var (ann, bob, cy, dee) = (clients[0], clients[1], clients[2], clients[3]);
        ann.Send(new Instantiate(ViewIds.FirstOf(ann.Actor), "Seat", 0, 0, 0, 0, []));
        bob.Send(new Instantiate(ViewIds.FirstOf(bob.Actor), "Seat", 0, 0, 0, 0, []));
        relay.Settle();
        // Cy hears other methods first, and these in another order, so the relay numbers them for him otherwise than for Dee.
        bob.SendRaw(Frame(new CallBatch(), [new Rpc(ViewIds.FirstOf(bob.Actor), "Other", RpcTarget.Player, [], cy.Actor),
            .. Turn(ViewIds.FirstOf(bob.Actor), 0, RpcTarget.Player).Reverse().Select(m => ((Rpc)m) with { TargetActor = cy.Actor })]));
        relay.Settle();
        relay.ClearAll();
        // Wire messages are compared as differences from this point, after the setup has been
        // settled.
        var wireBefore = clients.Select(c => c.WireMessages).ToArray();

        var annFrame = new CallBatch();
        // Nine messages in one frame. The event stands between two turns to show that order holds
        // across kinds: the others must find it at index 4, behind the first four calls.
        ann.SendRaw(Frame(annFrame, [.. Turn(ViewIds.FirstOf(ann.Actor), 1), new RaiseEvent(9, EventTarget.Others, [1]), .. Turn(ViewIds.FirstOf(ann.Actor), 2)]));
        relay.Settle();

        foreach (var (client, before) in new[] { bob, cy, dee }.Zip(wireBefore.Skip(1)))
        {
            Assert.Equal(1, client.WireMessages - before);
            Assert.Equal(["SendCurrentCardRPC(1)", "ShowHighlighterRPC()", "SetCurrentPlayerBidValueRPC(1)", "SetChangeTurnSequenceRPC()",
                "SendCurrentCardRPC(2)", "ShowHighlighterRPC()", "SetCurrentPlayerBidValueRPC(2)", "SetChangeTurnSequenceRPC()"], client.Calls());
            Assert.All(client.Of<RemoteCall>(), call => Assert.Equal(ann.Actor, call.SenderActor));
            Assert.Equal(4, client.Received.TakeWhile(m => m is RemoteCall).Count());
            Assert.IsType<EventReceived>(client.Received[4]);
        }
        // The sender is sent nothing back, neither for his buffered calls to all nor for his event
        // to others.
        Assert.Equal(wireBefore[0], ann.WireMessages);
    }

    [Fact]
    public void What_one_pass_makes_for_a_member_from_several_senders_reaches_him_as_one_message_in_the_order_read()
    {
        using var relay = new TestRelay();
        var clients = relay.Room("T", "ann", "bob", "cy", "dee");
        var (ann, bob) = (clients[0], clients[1]);
        foreach (var sender in new[] { ann, bob })
            sender.Send(new Instantiate(ViewIds.FirstOf(sender.Actor), "Seat", 0, 0, 0, 0, []));
        relay.Settle();
        relay.ClearAll();
        var wireBefore = clients.Select(c => c.WireMessages).ToArray();

        // Both frames arrive before the relay's next pass, which reads them one after the other.
        ann.SendRaw(Frame(new CallBatch(), Turn(ViewIds.FirstOf(ann.Actor), 1)));
        bob.SendRaw(Frame(new CallBatch(), Turn(ViewIds.FirstOf(bob.Actor), 2)));
        // Settled once, after both sends. Settling between them would let the relay send cy and
        // dee two messages where the test expects one.
        relay.Settle();

        foreach (var (client, before) in clients.Zip(wireBefore))
            Assert.Equal(1, client.WireMessages - before);
        // Cy and dee sent nothing, so they hear both turns, eight calls. Ann and bob each hear
        // just the other's four, also in a single wire message.
        foreach (var client in clients.Skip(2))
        {
            Assert.Equal(["SendCurrentCardRPC(1)", "ShowHighlighterRPC()", "SetCurrentPlayerBidValueRPC(1)", "SetChangeTurnSequenceRPC()",
                "SendCurrentCardRPC(2)", "ShowHighlighterRPC()", "SetCurrentPlayerBidValueRPC(2)", "SetChangeTurnSequenceRPC()"], client.Calls());
            Assert.Equal([ann.Actor, ann.Actor, ann.Actor, ann.Actor, bob.Actor, bob.Actor, bob.Actor, bob.Actor],
                client.Of<RemoteCall>().Select(c => c.SenderActor));
        }
        Assert.Equal(4, ann.Calls().Count);
        Assert.Equal(4, bob.Calls().Count);
    }

    [Fact]
    public void A_newcomer_gets_the_cache_in_batches_behind_his_joined_room_and_live_play_after()
    {
        using var relay = new TestRelay();
        var clients = relay.Room("T", "ann", "bob");
        var seat = ViewIds.FirstOf(clients[0].Actor);
        clients[0].Send(new Instantiate(seat, "Seat", 0, 0, 0, 0, []));
        var frame = new CallBatch();
        // The turns alternate between ann and bob, all on ann's seat, with four buffered calls
        // each. With the seat's creation that makes the 401 cached entries expected below.
        for (var turn = 0; turn < 100; turn++)
            clients[turn % 2].SendRaw(Frame(turn % 2 == 0 ? frame : new CallBatch(), Turn(seat, turn)));
        relay.Settle();
        var newcomer = relay.Connect("cy");
        var wireBefore = newcomer.WireMessages;

        newcomer.Send(new JoinRoom("T"));
        // One poll lets the relay take the join before the live turn is sent, so turn 100 has to
        // arrive behind the replay: 400 cached calls and 4 live ones make 404.
        relay.Server.Poll();
        clients[0].SendRaw(Frame(frame, Turn(seat, 100)));
        relay.Settle();

        var joined = Assert.IsType<JoinedRoom>(newcomer.Received[0]);
        Assert.Equal(1 + 400, joined.CachedCount);
        Assert.IsType<Instantiated>(newcomer.Received[1]);
        var calls = newcomer.Calls();
        Assert.Equal(404, calls.Count);
        // Each fourth call opens a turn, so its argument shows the order over the whole replay. It
        // wraps at 52: turn 52 shows 0 and turn 100 shows 48.
        Assert.Equal(Enumerable.Range(0, 101).Select(turn => $"SendCurrentCardRPC({turn % 52})"), calls.Where((_, i) => i % 4 == 0));
        Assert.Equal(Enumerable.Range(0, 101).Select(turn => turn % 2 == 0 || turn == 100 ? clients[0].Actor : clients[1].Actor),
            newcomer.Of<RemoteCall>().Where((_, i) => i % 4 == 0).Select(c => c.SenderActor));
        // 406 messages in a few datagrams' worth of batches, not one each.
        Assert.InRange(newcomer.WireMessages - wireBefore, 2, 20);
    }

    [Fact]
    public void A_message_sent_just_before_a_drop_still_goes_out_ahead_of_the_close()
    {
        // The cache has room for one entry, which the seat's creation takes, so the buffered call
        // in the frame below is refused.
        using var relay = new TestRelay(new RelayServerOptions
        {
            AppId = TestRelay.AppId, AppVersion = TestRelay.AppVersion, MaxCacheEntriesPerRoom = 1,
        });
        var clients = relay.Room("T", "ann", "bob");
        var seat = ViewIds.FirstOf(clients[0].Actor);
        clients[0].Send(new Instantiate(seat, "Seat", 0, 0, 0, 0, []));
        relay.Settle();

        // A refused buffered call (told to the sender), then a violation in the same frame: he is told, then dropped.
        clients[0].SendRaw(Frame(new CallBatch(), [new Rpc(seat, "M", RpcTarget.AllBuffered, []), new Rpc(0, "M", RpcTarget.All, [])]));
        relay.Settle();

        // The refusal leaves the connection open, and the call on view id 0 behind it ends it. If
        // the close discarded what was still waiting to be sent, there would be no OperationFailed
        // here and Single would throw.
        Assert.Equal(Operation.BufferedCall, clients[0].Single<OperationFailed>().Operation);
        Assert.Contains("view id 0", clients[0].Disconnected!.Value.Reason);
        Assert.Single(clients[1].Of<PlayerLeft>());
    }
}
