/*
 * Pins the binary form of the protocol's messages: what encodes, what decodes, and what must be
 * refused. One sample of each message kind feeds the round-trip and truncation tests by index,
 * through Decode, which picks the client or server decoder from the first byte. Limits on counts
 * are tested with messages that encode without complaint and must fail when decoded. Two
 * randomised tests hold the relay's fast paths for calls to the verdict and the bytes of the full
 * decoder. The last test covers the allocation of view ids, apart from the codec.
 */
using Multiplayer.Protocol;

namespace Multiplayer.Tests;

public sealed class WireFormatTests
{
    /// <summary>
    /// One value of each kind a call may carry, with edge cases: null, negative numbers, an empty
    /// array, and a string of 2 characters that takes 5 bytes in UTF-8. This field and Table must
    /// stay above Samples: static initialisers run in textual order, and further down they would
    /// still be null when the samples take them.
    /// </summary>
    private static readonly object?[] AllValues = [null, -1, 0.5f, "ä♠", true, false, new[] { 1, -2 }, Array.Empty<int>()];
    private static readonly Dictionary<string, object?> Table = new() { ["Cards"] = new[] { 51, 0 }, ["n"] = 3, ["gone"] = null };

    /// <summary>
    /// One sample per kind, no more and no fewer: a new message kind needs its line here, or
    /// Every_message_kind_has_a_sample fails.
    /// </summary>
    private static readonly Message[] Samples =
    [
        new Connect("app", "1.2", "Ann"),
        new Ping(long.MinValue),
        new SetNickName("Bea"),
        new JoinLobby(),
        new LeaveLobby(),
        new CreateRoom("Room", new RoomOptions(4, IsVisible: false, IsOpen: true)),
        new JoinRoom("room"),
        new JoinOrCreateRoom("r", new RoomOptions(0)),
        new LeaveRoom(BecomeInactive: true),
        new SetPlayerProperties(3, Table),
        new Instantiate(2001, "Seat", 1, -2, 3.5f, 180, AllValues),
        new DestroyObject(2001),
        new Rpc(2001, "SendCurrentCardRPC", RpcTarget.Player, AllValues, TargetActor: 4),
        new RaiseEvent(0, EventTarget.Others, [2001, 1f, 0f, 0f]),
        new StreamState(2001, new byte[] { 1, 2, 3 }),
        new DropCachedCalls([2001, 5, -7]),
        new DealSealed(52, [(3, 13), (1, 13), (-2, 1)]),
        new RevealCall(3, 51, new Rpc(2001, "PlayCard", RpcTarget.Player, AllValues, TargetActor: 4)),
        new OpenSealedDeal(),
        new Connected(false, "no"),
        new Pong(42),
        new LobbyJoined(),
        new LobbyLeft(),
        new RoomList([new RoomInfo("a", 1, 4), new RoomInfo("A", 4, 4)], More: true),
        new RoomListDelta([new RoomInfo("a", 0, 4, Removed: true)]),
        new JoinedRoom("Room", 2, 1, 4, false, [new PlayerInfo(1, "Ann", Table), new PlayerInfo(2, "Bo", new Dictionary<string, object?>())], 17),
        new OperationFailed(Operation.JoinRoom, FailureCode.RoomFull, "full"),
        new LeftRoom(),
        new PlayerEntered(new PlayerInfo(5, "Cy", Table)),
        new PlayerLeft(5),
        new MasterSwitched(2),
        new PlayerPropertiesChanged(1, 2, Table),
        new Instantiated(2001, 2, "Seat", 1, 2, 3, 4, AllValues),
        new Destroyed(2001, 2),
        new RemoteCall(2, 2001, "Winnerv2", AllValues),
        new EventReceived(3, 200, AllValues),
        new StateReceived(3, 2001, new byte[] { 9 }),
        new NickNameChanged(2, "Bo2"),
        new Redirect(Operation.JoinOrCreateRoom, "Room", "relay-b.example", 5057),
        new HandDealt(3, [51, 0, 7]),
        new RevealedCall(1, 3, 51, 2001, "PlayCard", AllValues),
        new DealRevealed([(3, [51, 0, 7]), (1, []), (9, [1])]),
    ];

    public static TheoryData<int> SampleIndexes => new(Enumerable.Range(0, Samples.Length));

    /// <summary>
    /// Kinds below 128 are sent by clients, the rest by the server. Empty input has no kind to look
    /// at, so it goes to the client decoder, which must reject it like any other truncation.
    /// </summary>
    private static Message Decode(ReadOnlySpan<byte> bytes) =>
        bytes.IsEmpty || bytes[0] < 128 ? MessageCodec.DecodeClient(bytes, ProtocolLimits.Default) : MessageCodec.DecodeServer(bytes, ProtocolLimits.Default);

    [Fact]
    public void Every_message_kind_has_a_sample()
    {
        // Batches and their compact calls, both ways, are framing, not messages of their own; BatchTests and
        // ServerBatchTests cover them.
        Assert.Equal(Enum.GetValues<MessageKind>().Except([MessageKind.Batch, MessageKind.Call, MessageKind.ServerBatch, MessageKind.BatchedCall]).Order(),
            Samples.Select(s => s.Kind).Order());
    }

    [Theory]
    [MemberData(nameof(SampleIndexes))]
    public void A_message_decodes_to_the_same_fields_and_encodes_to_the_same_bytes(int index)
    {
        var bytes = Samples[index].Encode();

        var decoded = Decode(bytes);

        // Arrays and dictionaries inside a message do not compare by content, so the fields are
        // compared by encoding the decoded message again.
        Assert.Equal(Samples[index].GetType(), decoded.GetType());
        Assert.Equal(bytes, decoded.Encode());
        Assert.Equal((byte)Samples[index].Kind, bytes[0]);
    }

    [Theory]
    [MemberData(nameof(SampleIndexes))]
    public void Every_truncation_and_any_trailing_byte_is_rejected_as_malformed(int index)
    {
        var bytes = Samples[index].Encode();

        // Each shorter prefix is tried, from no bytes at all to all but the last. The exception
        // type matters: running off the end with an index error would fail the test.
        for (var length = 0; length < bytes.Length; length++)
            Assert.Throws<ProtocolException>(() => Decode(bytes.AsSpan(0, length)));
        Assert.Throws<ProtocolException>(() => Decode([.. bytes, 0]));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(DropCachedCalls.MaxViews, true)]
    [InlineData(DropCachedCalls.MaxViews + 1, false)]
    public void A_drop_names_one_to_sixty_four_views(int count, bool valid)
    {
        // Encoding does not check the count, so 0 and 65 views can be written here; the decoder is
        // what refuses them.
        var bytes = new DropCachedCalls([.. Enumerable.Range(1, count)]).Encode();

        if (valid)
            Assert.Equal(Enumerable.Range(1, count), ((DropCachedCalls)Decode(bytes)).Views);
        else
            Assert.Contains("allowed 1..64", Assert.Throws<ProtocolException>(() => Decode(bytes)).Message);
    }

    /// <summary>
    /// Each row holds a name, an encoded deal and the expected fault, or null where the deal is
    /// valid. The valid rows sit on the limits: 16 hands × 64 = 1024 items, and 4 × 13 = 52 of 54
    /// with two left over. The last row exceeds its deal by one, 26 + 27 = 53 of 52. With no items
    /// the single hand is too large as well, so that row also fixes which fault is reported first.
    /// </summary>
    public static TheoryData<string, byte[], string?> Deals => new()
    {
        { "one item in one hand", DealBytes(1, (1, 1)), null },
        { "every item in sixteen hands", DealBytes(1024, [.. Enumerable.Range(1, 16).Select(a => (a, 64))]), null },
        { "items left over", DealBytes(54, (1, 13), (2, 13), (3, 13), (4, 13)), null },
        { "no items", DealBytes(0, (1, 1)), "a deal of 0 items, allowed 1..1024" },
        { "too many items", DealBytes(1025, (1, 1)), "a deal of 1025 items, allowed 1..1024" },
        { "no hands", DealBytes(52), "a deal of 0 hands, allowed 1..16" },
        { "too many hands", DealBytes(52, [.. Enumerable.Range(1, 17).Select(a => (a, 1))]), "a deal of 17 hands, allowed 1..16" },
        { "an empty hand", DealBytes(52, (1, 13), (2, 0)), "an empty hand for actor 2" },
        { "more in the hands than the deal", DealBytes(52, (1, 26), (2, 27)), "hands that hold more than the deal's 52 items" },
    };

    private static byte[] DealBytes(int items, params (int Actor, int Size)[] hands) => new DealSealed(items, hands).Encode();

    [Theory]
    [MemberData(nameof(Deals))]
    public void A_deal_shuffles_one_to_1024_items_into_one_to_sixteen_hands_that_are_not_empty_and_hold_no_more_than_it(string deal, byte[] bytes, string? fault)
    {
        // A plain comparison with the row's name as message, so that a failure tells which deal it
        // was.
        if (fault is null)
            Assert.True(bytes.AsSpan().SequenceEqual(Decode(bytes).Encode()), deal);
        else
            Assert.Contains(fault, Assert.Throws<ProtocolException>(() => Decode(bytes)).Message);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void The_relays_fast_path_for_reveals_accepts_and_rejects_exactly_what_the_decoder_does(int seed)
    {
        // A fixed seed makes a failing trial repeatable.
        var rng = new Random(seed);
        var valid = new RevealCall(3, 17, new Rpc(2001, "PlayCard", RpcTarget.OthersBuffered, AllValues)).Encode();
        for (var trial = 0; trial < 3000; trial++)
        {
            var bytes = (byte[])valid.Clone();
            // Overwrites none, one or two bytes. Index 0 is spared so that the kind stays and both
            // parsers still take the input for a reveal.
            for (var flips = rng.Next(0, 3); flips > 0; flips--)
                bytes[rng.Next(1, bytes.Length)] = (byte)rng.Next(256);
            // Cuts 0 to 3 bytes off the end. With no overwrite in a third of the trials and no cut
            // in a quarter, about one in twelve, some 250 of 3000, stays valid for certain, so
            // acceptance is tested too.
            bytes = bytes[..rng.Next(bytes.Length - 3, bytes.Length + 1)];

            RevealCall? decoded = null;
            // Only a protocol error counts as a rejection; any other exception escapes and fails
            // the test.
            try { decoded = (RevealCall)MessageCodec.DecodeClient(bytes, ProtocolLimits.Default); } catch (ProtocolException) { }
            byte[]? relayed = null;
            try
            {
                // The result is assigned last, so a fault found while parsing or while writing
                // leaves it null.
                var writer = new WireWriter();
                RelayedCall.ParseReveal(bytes, ProtocolLimits.Default, out var owner, out var item).WriteRevealed(writer, 5, owner, item);
                relayed = writer.ToArray();
            }
            catch (ProtocolException) { }

            Assert.Equal(decoded is null, relayed is null);
            // Where both accept, the fast path must write byte for byte what encoding the decoded
            // fields would give, with 5 as the sender.
            if (decoded is not null)
                Assert.Equal(new RevealedCall(5, decoded.HandOwner, decoded.Item, decoded.Call.ViewId, decoded.Call.Method, decoded.Call.Args).Encode(), relayed);
        }
    }

    [Fact]
    public void Numbers_are_little_endian_and_strings_carry_a_two_byte_utf8_length()
    {
        var bytes = new Rpc(0x01020304, "é", RpcTarget.OthersBuffered, [0x01020304, "ab"], TargetActor: 0).Encode();

        // The view id 0x01020304 comes out as 4, 3, 2, 1. The single character "é" has length 2,
        // 0, as bytes are counted, not characters. The 2 before the first tag is the number of
        // arguments, and each argument follows its own tag.
        Assert.Equal(new byte[]
        {
            (byte)MessageKind.Rpc, 3, 0, 0, 0, 0, 4, 3, 2, 1,
            2, 0, 0xC3, 0xA9,
            2, (byte)ValueTag.Int, 4, 3, 2, 1, (byte)ValueTag.String, 2, 0, (byte)'a', (byte)'b',
        }, bytes);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void The_relays_fast_path_for_calls_accepts_and_rejects_exactly_what_the_decoder_does(int seed)
    {
        // The same trial as for reveals, on a plain call: up to two bytes overwritten after the
        // kind, up to three cut off the end, then both parsers must agree.
        var rng = new Random(seed);
        var valid = new Rpc(2001, "SendCurrentCardRPC", RpcTarget.AllBuffered, AllValues).Encode();
        for (var trial = 0; trial < 3000; trial++)
        {
            var bytes = (byte[])valid.Clone();
            for (var flips = rng.Next(0, 3); flips > 0; flips--)
                bytes[rng.Next(1, bytes.Length)] = (byte)rng.Next(256);
            bytes = bytes[..rng.Next(bytes.Length - 3, bytes.Length + 1)];

            Rpc? decoded = null;
            try { decoded = (Rpc)MessageCodec.DecodeClient(bytes, ProtocolLimits.Default); } catch (ProtocolException) { }
            byte[]? relayed = null;
            try
            {
                var writer = new WireWriter();
                RelayedCall.Parse(bytes, ProtocolLimits.Default).WriteRelayed(writer, 3);
                relayed = writer.ToArray();
            }
            catch (ProtocolException) { }

            Assert.Equal(decoded is null, relayed is null);
            // The relayed form names the sender, here 3, and carries no target, yet damage to the
            // target bytes must still get the same verdict from both parsers.
            if (decoded is not null)
                Assert.Equal(new RemoteCall(3, decoded.ViewId, decoded.Method, decoded.Args).Encode(), relayed);
        }
    }

    [Fact]
    public void Unsupported_value_types_are_refused_when_writing()
    {
        // 3.0 is a double, where only float is carried, and a list is not an int array. Neither is
        // converted silently.
        Assert.Throws<ArgumentException>(() => new Rpc(1, "M", RpcTarget.All, [3.0]).Encode());
        Assert.Throws<ArgumentException>(() => new Rpc(1, "M", RpcTarget.All, [new List<int>()]).Encode());
    }

    [Fact]
    public void The_allocator_hands_out_ids_of_its_own_block_and_reuses_released_ones()
    {
        var allocator = new ViewIdAllocator(3);
        // The list makes the allocations happen once; left lazy, each later look at the ids would
        // allocate again.
        var ids = Enumerable.Range(0, ViewIds.BlockSize).Select(_ => allocator.Allocate()).ToList();

        Assert.Equal(Enumerable.Range(3000, 1000), ids);
        Assert.All(ids, id => Assert.Equal(3, ViewIds.BlockOwner(id)));
        // All 1000 ids of block 3, 3000 to 3999, are out. The allocator must throw here, not run
        // on into 4000, which belongs to the next block. Once 3500 is released it is the only free
        // id, so it must come back.
        Assert.Throws<InvalidOperationException>(() => allocator.Allocate());
        allocator.Release(3500);
        Assert.Equal(3500, allocator.Allocate());
        // Scene ids end at 999, just below the block of actor 1, and 0 is not one of them.
        Assert.True(ViewIds.IsSceneId(999) && !ViewIds.IsSceneId(1000) && !ViewIds.IsSceneId(0));
    }
}
