/*
 * Checks the relay's sealed deals from the outside: test clients send messages to a test relay,
 * and the assertions look at what each client received, why it was dropped, what was logged and
 * what the room caches. Table builds a room with actors numbered in join order and a seat for
 * each. A test then sends a deal, reads the hands out of the HandDealt messages and plays items
 * with Reveal. It calls relay.Settle before asserting, and ClearAll to forget earlier traffic. A
 * newcomer made by Enter shows, through Cache, what the room replays.
 */
using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;
using Multiplayer.Tests.Support;
using Relay;

namespace Multiplayer.Tests;

/// <summary>
/// Deals the relay keeps: it shuffles and deals, each owner is sent only his own hand, and a call that plays an item
/// is relayed only when the relay finds the item unplayed in a hand the sender may play from.
/// </summary>
public sealed class SealedDealTests
{
    /// <summary>
    /// Seeds both the relay's DealRandom in Table and the fresh Random in Expected, so the two draw
    /// the same numbers. The relay's source is one Random that moves on as it is drawn from, so
    /// Expected matches just the first deal of a relay.
    /// </summary>
    private const int Seed = 20;

    /// <summary>A room of <paramref name="names"/> (the first is master), each with a player id, and a seat for each.</summary>
    private static (TestRelay Relay, TestClient[] Members) Table(bool keepObjectsOfLeavers, params string[] names)
    {
        var relay = new TestRelay();
        relay.Server.DealRandom = new Random(Seed).Next;
        var members = names.Select(name => Connect(relay, name)).ToArray();
        members[0].Send(new CreateRoom("table", new RoomOptions(8, KeepObjectsOfLeavers: keepObjectsOfLeavers)));
        relay.Settle();
        // Joins are settled one at a time so that actor numbers follow the order of the names: "a"
        // is 1, "b" is 2, "c" is 3. Tests write those numbers into their expected texts, such as
        // "from 2" or "the master 1".
        foreach (var m in members.Skip(1))
        {
            m.Send(new JoinRoom("table"));
            relay.Settle();
        }
        // The seats give the plays a view id to land on, and their creations open the room's cache
        // in actor order. That is why the expected caches list the creations for 1, 2 and 3 before
        // any play.
        foreach (var m in members)
            m.Send(new Instantiate(ViewIds.FirstOf(m.Actor), "Seat", 0, 0, 0, 0, []));
        relay.Settle();
        // Drops the setup traffic, so that a later Single<HandDealt> or a check for an empty
        // Received sees just what the test itself caused.
        relay.ClearAll();
        return (relay, members);
    }

    /// <summary>
    /// The player id is built from the name, so connecting again under a name used before presents
    /// the same player id. The test of an owner's return depends on that to get actor 2 back.
    /// </summary>
    private static TestClient Connect(TestRelay relay, string name)
    {
        var client = relay.NewClient(name);
        client.Connect(playerId: "id-" + name);
        relay.Settle();
        Assert.True(client.Single<Connected>().Ok);
        client.Clear();
        return client;
    }

    /// <summary>
    /// Unlike Connect, this does not clear the client after the last step, because Cache looks for
    /// the JoinedRoom among the received messages.
    /// </summary>
    private static TestClient Enter(TestRelay relay, string name)
    {
        var client = Connect(relay, name);
        client.Send(new JoinRoom("table"));
        relay.Settle();
        return client;
    }

    /// <summary>The hands the seeded source deals: consecutive runs of one shuffle, in the order listed.</summary>
    private static Dictionary<int, int[]> Expected(int items, params (int Actor, int Size)[] hands)
    {
        // Hands are cut off the front of one shuffle. For 54 items and four hands of 13 they are
        // positions 0-12, 13-25, 26-38 and 39-51, and positions 52 and 53 go to nobody. The order
        // of the list therefore decides who gets which run.
        var order = SealedDeal.Shuffle(items, new Random(Seed).Next);
        var at = 0;
        var expected = new Dictionary<int, int[]>();
        foreach (var (actor, size) in hands)
        {
            expected[actor] = order[at..(at + size)];
            at += size;
        }
        return expected;
    }

    private static Rpc Play(int viewId, int item, RpcTarget target = RpcTarget.AllBuffered, int targetActor = 0) =>
        new(viewId, "Play", target, [item, "card"], targetActor);

    /// <summary>
    /// Owner, item and seat are given apart, so a test can claim an item the hand lacks, name
    /// another's hand or play on another's seat. The same item goes into the reveal and into the
    /// call's first argument.
    /// </summary>
    private static RevealCall Reveal(int owner, int item, TestClient seatOf, RpcTarget target = RpcTarget.AllBuffered, int targetActor = 0) =>
        new(owner, item, Play(ViewIds.FirstOf(seatOf.Actor), item, target, targetActor));

    /// <summary>
    /// Puts sender, revealed item and hand owner into one text, so that a single comparison of
    /// strings covers them together with the contents of the argument lists. A kind without an arm
    /// of its own shrinks to its kind name.
    /// </summary>
    private static string Describe(ServerMessage m) => m switch
    {
        RevealedCall c => $"{c.ViewId} {c.Method}({string.Join(",", c.Args)}) from {c.SenderActor} revealing {c.Item} of {c.HandOwner}",
        RemoteCall c => $"{c.ViewId} {TestClient.Describe(c)} from {c.SenderActor}",
        Instantiated i => $"create {i.ViewId}",
        HandDealt h => $"hand of {h.Owner}: {string.Join(" ", h.Items)}",
        _ => m.Kind.ToString(),
    };

    /// <summary>What a newcomer was replayed after <see cref="JoinedRoom"/>.</summary>
    private static List<string> Cache(TestClient client)
    {
        // CachedCount tells how many of the messages behind JoinedRoom are replay, and Take cuts
        // off whatever arrived live after them. A returning owner's HandDealt stands before the
        // replay and is not in that count, so it is filtered out first.
        var afterJoin = client.Received.SkipWhile(r => r is not JoinedRoom).ToList();
        var count = ((JoinedRoom)afterJoin[0]).CachedCount;
        return afterJoin.Skip(1).Where(m => m is not HandDealt).Take(count).Select(Describe).ToList();
    }

    /// <summary>
    /// Packs the messages into one frame, so that the relay gets them together. The violation test
    /// needs this to put a valid call directly behind a bad reveal.
    /// </summary>
    private static void SendFrame(TestClient client, params ClientMessage[] items)
    {
        var batch = new CallBatch();
        foreach (var item in items)
        {
            batch.Prepare(item);
            batch.Commit();
        }
        client.SendRaw(batch.Take());
    }

    /// <summary>
    /// Runs once with the seeded source, where the exact hands are known, and once with a
    /// cryptographic one, where just the sizes, the range and the absence of duplicates can be
    /// checked.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_member_is_sent_only_his_own_hand_and_the_hands_partition_the_items(bool seeded)
    {
        var (relay, m) = Table(false, "a", "b", "c", "watcher");
        using var _ = relay;
        var (a, b, c, watcher) = (m[0], m[1], m[2], m[3]);
        if (!seeded)
            relay.Server.DealRandom = System.Security.Cryptography.RandomNumberGenerator.GetInt32;
        // Not in actor order, one for an actor who is not in the room, and two items dealt to nobody.
        (int, int)[] listed = [(c.Actor, 13), (a.Actor, 13), (9, 13), (b.Actor, 13)];

        // Four hands of 13 take 52 of the 54 items. Actor 9 never joined, so his hand has to turn
        // up at the master, a.
        a.Send(new DealSealed(54, listed));
        relay.Settle();

        Assert.Equal([c.Actor], c.Of<HandDealt>().Select(h => h.Owner));
        Assert.Equal([b.Actor], b.Of<HandDealt>().Select(h => h.Owner));
        // The master holds his own, and the absent actor's to play for him, in the order listed.
        Assert.Equal([a.Actor, 9], a.Of<HandDealt>().Select(h => h.Owner));
        Assert.Empty(watcher.Received);
        // Keyed by owner and not by recipient, because a receives two hands. ToDictionary would
        // throw if one owner's hand had been sent twice.
        var hands = new[] { a, b, c }.SelectMany(x => x.Of<HandDealt>()).ToDictionary(h => h.Owner, h => h.Items);
        Assert.All(hands.Values, h => Assert.Equal(13, h.Count));
        var dealt = hands.Values.SelectMany(h => h).ToList();
        Assert.Equal(52, dealt.Distinct().Count());
        Assert.All(dealt, item => Assert.InRange(item, 0, 53));
        // Both sides are sorted as text, because the hands are gathered from a, b and c in turn
        // while the deal lists the owners as 3, 1, 9, 2.
        if (seeded)
            Assert.Equal(Expected(54, listed).Select(h => $"hand of {h.Key}: {string.Join(" ", h.Value)}").Order(),
                new[] { a, b, c }.SelectMany(x => x.Of<HandDealt>()).Select(Describe).Order());
        var info = relay.Logger.Lines.Where(l => l.Level == LogLevel.Information).Select(l => l.Text).ToList();
        Assert.Contains("Room 'table': a sealed deal of 54 items in hands of 13 for actor 3, 13 for actor 1, 13 for actor 9, 13 for actor 2", info);
        Assert.Contains("Room 'table': the hand of actor 9 goes to the master 1 while he is away", info);
        // The log names the room, the owners and the sizes; it never tells what anybody holds.
        Assert.DoesNotContain(info, l => hands.Values.Any(h => l.Contains(string.Join(" ", h)) || l.Contains(string.Join(", ", h))));
        Assert.Empty(relay.Logger.Warnings);
    }

    /// <summary>
    /// The targets differ in who is sent the play and in whether it is cached. Player reaches c
    /// alone and the other four reach a and c; AllBuffered and OthersBuffered leave an entry for a
    /// newcomer, the other three do not. The sender gets no echo under any of the five, All
    /// included.
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.AllBuffered)]
    [InlineData(RpcTarget.OthersBuffered)]
    [InlineData(RpcTarget.All)]
    [InlineData(RpcTarget.Others)]
    [InlineData(RpcTarget.Player)]
    public void A_play_from_the_senders_own_hand_is_relayed_with_its_item_and_cached_as_a_buffered_call(RpcTarget target)
    {
        var (relay, m) = Table(false, "a", "b", "c");
        using var _ = relay;
        var (a, b, c) = (m[0], m[1], m[2]);
        a.Send(new DealSealed(52, [(a.Actor, 13), (b.Actor, 13), (c.Actor, 13)]));
        relay.Settle();
        var item = b.Single<HandDealt>().Items[4];
        relay.ClearAll();
        var seat = ViewIds.FirstOf(b.Actor);

        b.Send(Reveal(b.Actor, item, b, target, target == RpcTarget.Player ? c.Actor : 0));
        relay.Settle();

        var relayed = $"{seat} Play({item},card) from 2 revealing {item} of 2";
        Assert.Equal(target == RpcTarget.Player ? [] : [relayed], a.Received.Select(Describe));
        Assert.Equal([relayed], c.Received.Select(Describe));
        Assert.Empty(b.Received);
        var buffered = target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered;
        string[] creations = [$"create {ViewIds.FirstOf(1)}", $"create {seat}", $"create {ViewIds.FirstOf(3)}"];
        Assert.Equal(buffered ? [.. creations, relayed] : creations, Cache(Enter(relay, "late")));
        // Played is played, cached or not: the same item again is a fault.
        b.Send(Reveal(b.Actor, item, b, RpcTarget.Others));
        relay.Settle();
        Assert.Contains($"reveal of item {item}, which actor 2's hand has revealed already", b.Disconnected?.Reason);
        // Warnings about a drop are expected, since b was just dropped for the repeat. Any other
        // warning would mean that the relay complained about the valid play.
        Assert.DoesNotContain(relay.Logger.Warnings, w => !w.Contains("Dropping"));
    }

    /// <summary>
    /// Nothing done leaves three creations and two plays in the cache. Dropping the seat's calls
    /// leaves the three creations. Destroying the seat, or b's leaving, also takes the seat's
    /// creation, and both plays go with it, c's included.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("a drop of the seat's calls")]
    [InlineData("the seat's destroy")]
    [InlineData("the player's departure")]
    public void A_cached_play_leaves_the_cache_as_a_buffered_call_does(string after)
    {
        var (relay, m) = Table(false, "a", "b", "c");
        using var _ = relay;
        var (a, b, c) = (m[0], m[1], m[2]);
        a.Send(new DealSealed(52, [(b.Actor, 13), (c.Actor, 13)]));
        relay.Settle();
        var (mine, theirs) = (b.Single<HandDealt>().Items[0], c.Single<HandDealt>().Items[0]);
        var seatB = ViewIds.FirstOf(b.Actor);
        // His play on his seat, and another's play on it, which goes with the seat but not with him.
        b.Send(Reveal(b.Actor, mine, b));
        c.Send(Reveal(c.Actor, theirs, b));
        relay.Settle();

        // "nothing" has no case here and passes straight through. The labels must match the
        // InlineData and the expectation below, where the two ways that remove the seat share the
        // default arm.
        switch (after)
        {
            case "a drop of the seat's calls": a.Send(new DropCachedCalls([seatB])); break;
            case "the seat's destroy": b.Send(new DestroyObject(seatB)); break;
            case "the player's departure": b.Send(new LeaveRoom()); break;
        }
        relay.Settle();

        var (creations, played) = (new List<string> { $"create {ViewIds.FirstOf(1)}", $"create {seatB}", $"create {ViewIds.FirstOf(3)}" },
            new List<string> { $"{seatB} Play({mine},card) from 2 revealing {mine} of 2", $"{seatB} Play({theirs},card) from 3 revealing {theirs} of 3" });
        List<string> expected = after switch
        {
            "nothing" => [.. creations, .. played],
            "a drop of the seat's calls" => creations,
            _ => [creations[0], creations[2]],
        };
        Assert.Equal(expected, Cache(Enter(relay, "late")));
        var room = relay.Server.FindRoom("table")!;
        // This relay has a single room, so the server's byte total must equal that room's
        // footprint. A removal that lowered one of the two figures and not the other would show
        // here.
        Assert.Equal(room.Footprint, relay.Server.CacheBytesTotal);
    }

    /// <summary>
    /// Each row is a fault and the reason the relay must give for it. The braces are filled in by
    /// the test once the hands are known, since the item numbers come from the shuffle. The fault's
    /// text also selects the setup and the message, so it must be spelled the same in the test.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "an item of another's hand as his own", "reveal of item {theirs}, which actor 2's hand does not hold" },
        { "an item dealt to nobody", "reveal of item {leftover}, which actor 2's hand does not hold" },
        { "an item past the deal", "reveal of item 52, which actor 2's hand does not hold" },
        { "a negative item", "reveal of item -1, which actor 2's hand does not hold" },
        { "an item he played already", "reveal of item {mine}, which actor 2's hand has revealed already" },
        { "from another member's hand", "actor 2 reveals from actor 3's hand" },
        { "the master from the hand of a member in the room", "actor 1 reveals from actor 2's hand" },
        { "from a hand nobody holds", "reveal from actor 7, who holds no hand in the sealed deal" },
        { "with no deal in the room", "no sealed deal in the room" },
        { "after the deal is open", "no sealed deal in the room" },
        { "on view id 0", "view id 0 is not a valid id" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_play_the_relay_does_not_find_in_a_hand_the_sender_may_play_from_is_a_violation_and_nothing_is_relayed(string fault, string reason)
    {
        // The first pass sends the bad reveal alone, the second sends it in a frame with a valid
        // call behind it. The outcome must be the same.
        foreach (var inBatch in new[] { false, true })
        {
            // A room that keeps its leavers' entries, so that the offender's departure removes nothing from the cache.
            var (relay, m) = Table(true, "a", "b", "c");
            using var _ = relay;
            var (a, b, c) = (m[0], m[1], m[2]);
            if (fault != "with no deal in the room")
                a.Send(new DealSealed(52, [(a.Actor, 13), (b.Actor, 13), (c.Actor, 13)]));
            relay.Settle();
            var hands = m.SelectMany(x => x.Of<HandDealt>()).ToDictionary(h => h.Owner, h => h.Items);
            // Without a deal there are no hands to read, and 0 and 1 merely fill the message,
            // which is refused for want of a deal.
            var (mine, theirs) = hands.Count > 0 ? (hands[b.Actor][0], hands[c.Actor][0]) : (0, 1);
            // Three hands of 13 leave 13 of the 52 items undealt, and the first of those serves as
            // the item nobody holds.
            var leftover = Enumerable.Range(0, 52).Except(hands.Values.SelectMany(h => h)).First();
            // The first play of the item is settled before the cache is measured and the clients
            // are cleared, so the checks below judge the repeat alone.
            if (fault == "an item he played already")
                b.Send(Reveal(b.Actor, mine, b));
            if (fault == "after the deal is open")
                a.Send(new OpenSealedDeal());
            relay.Settle();
            var room = relay.Server.FindRoom("table")!;
            var cached = (room.CachedCount, room.CachedBytes);
            relay.ClearAll();

            // The default arm is b's valid play, unaltered: there it is the room's state that
            // makes it a fault, with no deal, an opened deal or the item already played. View id 0
            // is built by hand because Reveal takes its view id from a seat.
            var (offender, reveal) = fault switch
            {
                "an item of another's hand as his own" => (b, Reveal(b.Actor, theirs, b)),
                "an item dealt to nobody" => (b, Reveal(b.Actor, leftover, b)),
                "an item past the deal" => (b, Reveal(b.Actor, 52, b)),
                "a negative item" => (b, Reveal(b.Actor, -1, b)),
                "from another member's hand" => (b, Reveal(c.Actor, theirs, c)),
                "the master from the hand of a member in the room" => (a, Reveal(b.Actor, mine, b)),
                "from a hand nobody holds" => (b, Reveal(7, mine, b)),
                "on view id 0" => (b, new RevealCall(b.Actor, mine, Play(0, mine))),
                _ => (b, Reveal(b.Actor, mine, b)),
            };
            // The call named After would be relayed and cached if it came by itself, so it would
            // show up at a witness or in the cache if the relay went on reading after the
            // violation.
            if (inBatch)
                SendFrame(offender, reveal, new Rpc(ViewIds.FirstOf(offender.Actor), "After", RpcTarget.AllBuffered, []));
            else
                offender.Send(reveal);
            relay.Settle();

            var expected = reason.Replace("{theirs}", theirs.ToString()).Replace("{leftover}", leftover.ToString()).Replace("{mine}", mine.ToString());
            Assert.Equal("protocol violation: " + expected, offender.Disconnected?.Reason);
            Assert.Contains(relay.Logger.Warnings, w => w.Contains("Dropping") && w.Contains(expected));
            foreach (var witness in m.Where(x => x != offender))
            {
                Assert.True(witness.IsOpen);
                Assert.Empty(witness.Of<RevealedCall>());
                Assert.Empty(witness.Of<RemoteCall>());
            }
            // Compares with the figures taken before the offence, so neither the reveal nor the
            // call behind it may have left an entry.
            Assert.Equal(cached, (room.CachedCount, room.CachedBytes));
        }
    }

    /// <summary>
    /// Follows one hand through its owner's absence. b plays hand[0] and drops out, the master is
    /// sent hand[1..] and plays hand[1], then b returns, is sent hand[2..] and plays hand[2]. Each
    /// handover is of what is left and not of the hand as dealt.
    /// </summary>
    [Fact]
    public void The_master_plays_from_an_away_owners_hand_and_the_owner_back_gets_what_is_left_before_the_cache()
    {
        var (relay, m) = Table(true, "a", "b", "c");
        using var _ = relay;
        var (a, b, c) = (m[0], m[1], m[2]);
        a.Send(new DealSealed(52, [(a.Actor, 13), (b.Actor, 13), (c.Actor, 13)]));
        relay.Settle();
        var hand = b.Single<HandDealt>().Items.ToList();
        var seatB = ViewIds.FirstOf(b.Actor);
        b.Send(Reveal(b.Actor, hand[0], b));
        relay.Settle();
        relay.ClearAll();

        b.Transport.Disconnect();
        relay.Settle();
        Assert.Equal([MessageKind.PlayerLeft, MessageKind.HandDealt], a.Received.Select(r => r.Kind));
        Assert.Equal(hand[1..], a.Single<HandDealt>().Items);
        Assert.Empty(c.Of<HandDealt>());
        Assert.Contains(relay.Logger.Lines, l => l.Level == LogLevel.Information && l.Text == "Room 'table': the hand of actor 2 goes to the master 1 while he is away");
        // He plays for the away owner; nobody else may.
        a.Send(Reveal(b.Actor, hand[1], b));
        relay.Settle();
        // The call is stamped with its real sender, 1, while the item counts against the hand of
        // its owner, 2.
        Assert.Equal($"{seatB} Play({hand[1]},card) from 1 revealing {hand[1]} of 2", Describe(c.Single<RevealedCall>()));
        relay.ClearAll();

        // The same name brings the same player id and with it actor number 2, which is the number
        // the hand was dealt to.
        var back = Enter(relay, "b");
        Assert.Equal(b.Actor, back.Actor);
        var received = back.Received.Select(r => r.Kind).ToList();
        Assert.Equal([MessageKind.JoinedRoom, MessageKind.HandDealt], received.Take(2));
        Assert.Equal(hand[2..], back.Single<HandDealt>().Items);
        // The join and the hand are the two messages outside the cached count.
        Assert.Equal(back.Single<JoinedRoom>().CachedCount, received.Count - 2);
        Assert.Equal([$"{seatB} Play({hand[0]},card) from 2 revealing {hand[0]} of 2", $"{seatB} Play({hand[1]},card) from 1 revealing {hand[1]} of 2"],
            Cache(back).Where(e => e.Contains("Play")));
        Assert.Empty(a.Of<HandDealt>());

        // The master's right ended with the return: a play of his that crossed it is passed over, and he stays.
        a.Send(Reveal(b.Actor, hand[2], b));
        relay.Settle();
        // In the violation test a master who plays from the hand of a member who never left is
        // dropped for it. Here the owner has just come back, so the play is ignored instead, and
        // it must not use up the item either.
        Assert.Empty(c.Of<RevealedCall>());
        Assert.True(a.IsOpen);
        Assert.Contains(relay.Logger.Lines, l => l.Text.Contains("crossed the owner's return; ignored"));
        // The item is still his to play.
        back.Send(Reveal(b.Actor, hand[2], b));
        relay.Settle();
        Assert.Equal([$"{seatB} Play({hand[2]},card) from 2 revealing {hand[2]} of 2"], c.Of<RevealedCall>().Select(Describe));
        Assert.Empty(relay.Logger.Warnings);
    }

    /// <summary>
    /// b is away through a lost connection, 9 was never there, and a leaves as master, so c takes
    /// over with three hands to look after. They arrive behind MasterSwitched with 13, 12 and 13
    /// items, a's being short of the one he played.
    /// </summary>
    [Fact]
    public void A_new_master_is_sent_the_hand_of_every_owner_who_is_away()
    {
        var (relay, m) = Table(true, "a", "b", "c", "d");
        using var _ = relay;
        var (a, b, c, d) = (m[0], m[1], m[2], m[3]);
        a.Send(new DealSealed(52, [(b.Actor, 13), (a.Actor, 13), (d.Actor, 13), (9, 13)]));
        relay.Settle();
        var hands = m.SelectMany(x => x.Of<HandDealt>()).ToDictionary(h => h.Owner, h => h.Items.ToList());
        a.Send(Reveal(a.Actor, hands[a.Actor][0], a));
        b.Transport.Disconnect();
        relay.Settle();
        relay.ClearAll();

        a.Send(new LeaveRoom());
        relay.Settle();

        // The new master holds every hand whose owner is away, in the order listed, less what was played of them.
        Assert.Equal([MessageKind.PlayerLeft, MessageKind.MasterSwitched, MessageKind.HandDealt, MessageKind.HandDealt, MessageKind.HandDealt],
            c.Received.Select(r => r.Kind));
        Assert.Equal([Describe(new HandDealt(b.Actor, hands[b.Actor])), Describe(new HandDealt(a.Actor, hands[a.Actor][1..])), Describe(new HandDealt(9, hands[9]))],
            c.Of<HandDealt>().Select(Describe));
        Assert.Empty(d.Of<HandDealt>());
        // The first play is from a's hand on the seat a left behind, the second from 9's hand on
        // c's own seat. The right to play goes by the hand and not by the seat.
        c.Send(Reveal(a.Actor, hands[a.Actor][1], a));
        c.Send(Reveal(9, hands[9][0], c));
        relay.Settle();
        Assert.Equal(2, d.Of<RevealedCall>().Count());
        Assert.Empty(relay.Logger.Warnings);
    }

    /// <summary>
    /// The room is made with keepObjectsOfLeavers false. c becomes master here too, but
    /// MasterSwitched is the last thing he hears, where in a room that keeps its leavers' entries
    /// the hands would follow it.
    /// </summary>
    [Fact]
    public void In_a_room_that_keeps_nothing_of_its_leavers_nobody_is_sent_a_leavers_hand()
    {
        var (relay, m) = Table(false, "a", "b", "c");
        using var _ = relay;
        var (a, b, c) = (m[0], m[1], m[2]);
        a.Send(new DealSealed(52, [(a.Actor, 13), (b.Actor, 13), (c.Actor, 13)]));
        relay.Settle();
        relay.ClearAll();

        b.Send(new LeaveRoom());
        a.Send(new LeaveRoom());
        relay.Settle();

        Assert.Empty(c.Of<HandDealt>());
        Assert.Equal(MessageKind.MasterSwitched, c.Received.Last().Kind);
    }

    /// <summary>
    /// These requests are answered with OperationFailed and the connection stays open, unlike the
    /// false plays, which end it.
    /// </summary>
    [Theory]
    [InlineData("a deal from a member who is not the master")]
    [InlineData("an opening from a member who is not the master")]
    [InlineData("an opening of no deal")]
    public void A_deal_or_an_opening_the_sender_may_not_ask_for_is_refused_and_the_deal_stays(string ask)
    {
        var (relay, m) = Table(false, "a", "b", "c");
        using var _ = relay;
        var (a, b, c) = (m[0], m[1], m[2]);
        if (ask != "an opening of no deal")
        {
            a.Send(new DealSealed(52, [(a.Actor, 13), (b.Actor, 13), (c.Actor, 13)]));
            relay.Settle();
        }
        // Null in the case without a deal, and the final play is then skipped.
        var hand = b.Of<HandDealt>().SingleOrDefault()?.Items;
        relay.ClearAll();

        // The cast gives the first arm's tuple the base type ClientMessage. Without it the arms
        // would hold a DealSealed and an OpenSealedDeal and have no common type.
        var (asker, message, operation, why) = ask switch
        {
            "a deal from a member who is not the master" => (b, (ClientMessage)new DealSealed(52, [(b.Actor, 52)]), Operation.DealSealed, "master client"),
            "an opening from a member who is not the master" => (c, new OpenSealedDeal(), Operation.OpenSealedDeal, "master client"),
            _ => (a, new OpenSealedDeal(), Operation.OpenSealedDeal, "no sealed deal"),
        };
        asker.Send(message);
        relay.Settle();

        var refusal = asker.Single<OperationFailed>();
        Assert.Equal((operation, FailureCode.NotAllowed), (refusal.Operation, refusal.Code));
        Assert.Contains(why, refusal.Reason);
        Assert.All(m, x => Assert.True(x.IsOpen));
        // b asked for all 52 items for himself, so a HandDealt here would mean that his deal went
        // through, and a DealRevealed that c's opening did.
        Assert.All(m, x => Assert.DoesNotContain(x.Received, r => r is HandDealt or DealRevealed));
        if (hand is not null)
        {
            // The deal is the master's, unchanged: b still plays from the hand he was dealt.
            b.Send(Reveal(b.Actor, hand[0], b));
            relay.Settle();
            Assert.Single(a.Of<RevealedCall>());
        }
        // Anybody may ask at his message rate, so a refusal must not reach the relay's log as a warning.
        Assert.Empty(relay.Logger.Warnings);
    }

    [Fact]
    public void Opening_shows_every_hand_as_dealt_to_every_member_and_ends_the_deal()
    {
        var (relay, m) = Table(false, "a", "b", "c", "watcher");
        using var _ = relay;
        var (a, b, c) = (m[0], m[1], m[2]);
        (int, int)[] listed = [(b.Actor, 13), (9, 13), (a.Actor, 13), (c.Actor, 13)];
        a.Send(new DealSealed(52, listed));
        relay.Settle();
        // Records the hands before anything is played, for comparison with what the opening shows.
        // Actor 9's hand is among a's messages.
        var hands = m.SelectMany(x => x.Of<HandDealt>()).ToDictionary(h => h.Owner, h => h.Items);
        b.Send(Reveal(b.Actor, hands[b.Actor][3], b));
        a.Send(Reveal(9, hands[9][0], a));
        relay.Settle();
        relay.ClearAll();

        a.Send(new OpenSealedDeal());
        relay.Settle();

        // Everybody, the master and the watcher too, sees the hands as dealt, played items included, in the order listed.
        Assert.All(m, x => Assert.Equal(listed.Select(h => $"{h.Item1}: {string.Join(" ", hands[h.Item1])}"),
            x.Single<DealRevealed>().Hands.Select(h => $"{h.Actor}: {string.Join(" ", h.Items)}")));
        Assert.All(m, x => Assert.Single(x.Received));
        // The deal ended with the opening, so a newcomer is shown nothing of it, and the unplayed
        // item b tries next is refused for want of a deal.
        Assert.DoesNotContain(Enter(relay, "late").Received, r => r is DealRevealed or HandDealt);
        b.Send(Reveal(b.Actor, hands[b.Actor][4], b));
        relay.Settle();
        Assert.Equal("protocol violation: no sealed deal in the room", b.Disconnected?.Reason);
        Assert.Empty(a.Of<RevealedCall>());
    }

    [Fact]
    public void A_new_deal_replaces_the_last_one()
    {
        var (relay, m) = Table(false, "a", "b", "c");
        using var _ = relay;
        var (a, b, c) = (m[0], m[1], m[2]);
        a.Send(new DealSealed(52, [(b.Actor, 26), (c.Actor, 26)]));
        relay.Settle();
        var first = b.Single<HandDealt>().Items;
        relay.ClearAll();

        // b has no hand in this deal and is not told so. His item from the first deal may even be
        // among these ten, but the refusal is about the owner, who holds no hand, and not about
        // the item.
        a.Send(new DealSealed(10, [(c.Actor, 5), (a.Actor, 5)]));
        relay.Settle();

        Assert.Empty(b.Received);
        Assert.Single(c.Of<HandDealt>());
        Assert.InRange(first[0], 0, 51);
        b.Send(Reveal(b.Actor, first[0], b));
        relay.Settle();
        Assert.Equal($"protocol violation: reveal from actor {b.Actor}, who holds no hand in the sealed deal", b.Disconnected?.Reason);
    }

    /// <summary>
    /// Both cases send the same number of deals, which as plain messages would be a sixteenth of
    /// the burst, so it is the item count that trips the limit. The hands hold one item each, which
    /// shows that the charge is for items shuffled and not for items dealt.
    /// </summary>
    [Theory]
    [InlineData(52, false)]
    [InlineData(1024, true)]
    public void A_deal_is_charged_for_the_items_it_shuffles(int items, bool overTheRate)
    {
        var (relay, m) = Table(false, "a", "b");
        using var _ = relay;
        var a = m[0];

        // One sixteenth of a burst in deals: of 52 items they cost about a ninth of the burst (1.8 messages each), of
        // 1024 items a sixteenth more than it (17 each).
        var deals = new RelayServerOptions().RateLimitBurst / 16;
        // Nothing is settled between the sends, so the deals arrive together and draw on the same
        // burst.
        for (var i = 0; i < deals; i++)
            a.Send(new DealSealed(items, [(a.Actor, 1)]));
        relay.Settle();

        Assert.Equal(overTheRate, !a.IsOpen);
        Assert.Equal(overTheRate ? "protocol violation: message rate limit exceeded" : null, a.Disconnected?.Reason);
    }

    [Theory]
    [InlineData(0, "a hand for actor 0, which is no actor number")]
    [InlineData(-3, "a hand for actor -3, which is no actor number")]
    [InlineData(2, "two hands for actor 2")]
    public void A_deal_that_names_an_actor_no_hand_can_have_is_a_violation_from_anybody(int actor, string reason)
    {
        // A member who is not the master gets the same violation, though a well-formed deal from
        // him is merely refused with OperationFailed. A fault in the list itself counts before the
        // question of who sent it.
        foreach (var master in new[] { true, false })
        {
            var (relay, m) = Table(false, "a", "b");
            using var _ = relay;
            var sender = master ? m[0] : m[1];

            sender.Send(new DealSealed(52, [(2, 13), (actor, 13)]));
            relay.Settle();

            Assert.Equal("protocol violation: " + reason, sender.Disconnected?.Reason);
            Assert.All(m.Where(x => x != sender), x => Assert.Empty(x.Of<HandDealt>()));
        }
    }
}
