/*
 * Runs several client devices against an embedded relay, frame by frame, and checks how sealed
 * hands are dealt, played from, refused and opened. Table seats the devices in one room, Deal has
 * the master deal and waits for the hands, and SealedListener and SeatProbe write what a device
 * carries out into one log, whose order the tests compare. Record captures the messages a client
 * sends, so that a refusal can be shown to have sent nothing. The tests enter a device before it
 * deals or calls, and run frames before they look at what the other devices heard.
 */
using System.Numerics;
using Engine;
using Multiplayer;
using Multiplayer.Protocol;
using Relay.Embedded;

namespace Multiplayer.Tests.Client;

/// <summary>Hears the sealed hands and the plays of one device, in the order the device carries them out.</summary>
public sealed class SealedListener : Behaviour, INetworkCallbacks
{
    /// <summary>
    /// SeatProbe on the same device writes here too, so hands, openings and plays stand in one
    /// sequence and a test can tell which came first.
    /// </summary>
    public readonly List<string> Log = new();
    /// <summary>
    /// Keeps the hands of an opening as they came, since the log line says only that one happened.
    /// </summary>
    public readonly List<IReadOnlyList<(int Actor, IReadOnlyList<int> Items)>> Opened = new();

    /// <summary>
    /// Single fails the test if the device has no listener or more than one, so a wrong log is not
    /// read unnoticed.
    /// </summary>
    public static SealedListener Of(Device device) => device.Scenes.FindAll<SealedListener>().Single();

    /// <summary>
    /// The suffix is decided at the moment of the callback: a hand that reaches a returning player
    /// before his buffered calls have been replayed reads "hand of 2: 11 before the cache".
    /// </summary>
    void INetworkCallbacks.OnHandDealt(int owner, IReadOnlyList<int> items) =>
        Log.Add($"hand of {owner}: {items.Count}{(Device.GetService<NetworkClient>()!.IsReplayingCache ? " before the cache" : "")}");

    void INetworkCallbacks.OnDealRevealed(IReadOnlyList<(int Actor, IReadOnlyList<int> Items)> hands)
    {
        Opened.Add(hands);
        Log.Add("opened");
    }
}

/// <summary>A seat whose plays the listener of its device records, with what the device holds at that moment.</summary>
public sealed class SeatProbe : Behaviour
{
    /// <summary>
    /// HandOwner is 0 for a call that reveals nothing, and then no hand is looked up. Otherwise the
    /// count is taken while the play runs: an owner of 13 items who plays one logs "12 left", and
    /// "with it" would betray that the item was still in the hand. A device that does not hold the
    /// hand logs no count.
    /// </summary>
    [RemoteCall]
    public void Play(int item, RemoteCallInfo info)
    {
        var held = info.HandOwner == 0 ? null : Device.GetService<NetworkClient>()!.SealedHand(info.HandOwner);
        SealedListener.Of(Device).Log.Add($"{GetComponent<NetworkView>()!.ViewId} Play({item}) from {info.SenderActor} revealing {info.RevealedItem} of {info.HandOwner}" +
            (held is null ? "" : $", {held.Count} left{(held.Contains(item) ? " with it" : "")}"));
    }
}

/// <summary>Sealed deals through the client API: hands held where the relay sent them, plays, refusals and the opening.</summary>
public sealed class SealedDealClientTests
{
    /// <summary>
    /// Given to AddDevice for each device, because Instantiate names the object only as "Seat" and
    /// the other devices need the same template to build their copies.
    /// </summary>
    private static void Setup(Device device)
    {
        ClientWorld.Setup(device);
        new Entity(device, "Listener").AddComponent<SealedListener>();
        device.Templates.Register("Seat", d =>
        {
            var e = new Entity(d, "Seat");
            e.AddComponent<NetworkView>();
            e.AddComponent<SeatProbe>();
            return e;
        });
    }

    private static NetworkClient Client(Device d) => DeviceCluster.Client(d);

    /// <summary>
    /// The returned list goes on filling while frames run. clientIndex follows the order in which
    /// the devices were added: 0 is Ann, 1 is Bob.
    /// </summary>
    private static List<byte[]> Record(DeviceCluster cluster, int clientIndex)
    {
        var recorded = new List<byte[]>();
        cluster.Relay.Network.Clients[clientIndex].SentReliable = recorded;
        return recorded;
    }

    /// <summary>
    /// The first byte of a message is its kind. Pings are no doing of the test and would spoil a
    /// check that nothing, or just one batch, was sent.
    /// </summary>
    private static List<byte[]> Game(List<byte[]> sent) => sent.Where(m => m[0] != (byte)MessageKind.Ping).ToList();

    /// <summary>Devices in one room, each with a seat every other device knows; the first is master.</summary>
    private static (DeviceCluster Cluster, Device[] Devices, NetworkView[] Seats) Table(bool keepObjectsOfLeavers, params string[] names)
    {
        var cluster = new DeviceCluster();
        var devices = names.Select(n => cluster.AddDevice(n, Setup, settings: new ConnectionSettings { PlayerId = "id-" + n })).ToArray();
        // The devices join one after another, so the first creates the room and actor numbers
        // follow the names: Ann 1, Bob 2, Cy 3. The tests use these numbers as literals.
        foreach (var d in devices)
        {
            var c = Client(d);
            c.NickName = d.Name;
            c.ConnectUsingSettings();
            Assert.True(cluster.RunUntil(() => c.State == ClientState.ConnectedToMaster, 200));
            c.JoinOrCreateRoom("T", new RoomOptions(4, KeepObjectsOfLeavers: keepObjectsOfLeavers));
            Assert.True(cluster.RunUntil(() => c.InRoom, 200));
        }
        // ToArray spawns the seats here and once; left lazy, the query would instantiate new ones
        // at every enumeration.
        var seats = devices.Select(d =>
        {
            using (d.Enter()) return Client(d).Instantiate("Seat", Vector3.Zero)!.GetComponent<NetworkView>()!;
        }).ToArray();
        // A call on a seat needs its view on the receiving device, so the table counts as ready
        // only when each device finds each seat.
        Assert.True(cluster.RunUntil(() => devices.All(d => seats.All(s => Client(d).FindView(s.ViewId) != null)), 100));
        return (cluster, devices, seats);
    }

    /// <summary>
    /// A view object belongs to one device. To call on someone else's seat a device uses its own
    /// copy, found by the view id they share.
    /// </summary>
    private static NetworkView SeatOn(Device d, NetworkView seat) => Client(d).FindView(seat.ViewId)!;

    /// <summary>
    /// Returns once each owner holds his own hand, so a test may read the hands straight away. At
    /// 13 items each, four owners would use up the 52.
    /// </summary>
    private static void Deal(DeviceCluster cluster, Device master, params Device[] owners)
    {
        using (master.Enter()) Client(master).DealSealed(52, owners.Select(o => (Client(o).LocalActor, 13)).ToList());
        Assert.True(cluster.RunUntil(() => owners.All(o => Client(o).SealedHand(Client(o).LocalActor) != null), 50));
    }

    [Fact]
    public void Each_device_holds_only_its_own_hand_and_a_play_runs_at_once_with_its_item_everywhere_and_later_from_the_cache()
    {
        var (cluster, d, seats) = Table(false, "Ann", "Bob", "Cy");
        using var _ = cluster;
        var (ann, bob, cy) = (d[0], d[1], d[2]);

        Deal(cluster, ann, ann, bob, cy);

        var hands = d.Select(x => Client(x).SealedHand(Client(x).LocalActor)!).ToList();
        Assert.All(hands, h => Assert.Equal(13, h.Count));
        // Three hands of 13 with 39 distinct items between them: no item was dealt twice.
        Assert.Equal(39, hands.SelectMany(h => h).Distinct().Count());
        foreach (var x in d)
        {
            Assert.Equal(["hand of " + Client(x).LocalActor + ": 13"], SealedListener.Of(x).Log);
            // A hand held elsewhere reads as null, not as an empty or masked list.
            Assert.All(d.Where(o => o != x), o => Assert.Null(Client(x).SealedHand(Client(o).LocalActor)));
        }
        // An item from the middle of the hand, so that the comparison further down also shows the
        // other twelve keeping their order.
        var item = hands[1][5];
        var seat = seats[1].ViewId;
        var up = Record(cluster, 1);
        using (bob.Enter())
        {
            // The plain calls with -7 and -8 frame the play: had it taken another path, the others
            // would log it out of turn.
            seats[1].RPC("Play", RpcTarget.Others, -7);
            // The 2 names the owner of the hand and the next argument the item revealed from it;
            // what follows is passed to Play itself.
            seats[1].RevealRPC("Play", RpcTarget.AllBuffered, 2, item, item);
            // Carried out before the call returns, with the item known and already gone from the hand.
            Assert.Equal($"{seat} Play({item}) from 2 revealing {item} of 2, 12 left", SealedListener.Of(bob).Log.Last());
            seats[1].RPC("Play", RpcTarget.Others, -8);
        }
        cluster.RunFrames(3);

        // One frame, one batch: the play travels in order with the calls around it.
        var batch = Assert.Single(Game(up));
        Assert.Equal([MessageKind.Call, MessageKind.RevealCall, MessageKind.Call], BatchItemKinds(batch));
        Assert.Equal(hands[1].Where(i => i != item), Client(bob).SealedHand(2));
        // Skip(1) passes over the device's own "hand of" line. Calls without a reveal carry -1 and
        // 0, and no count follows the play because neither Ann nor Cy holds Bob's hand.
        foreach (var x in new[] { ann, cy })
            Assert.Equal([$"{seat} Play(-7) from 2 revealing -1 of 0", $"{seat} Play({item}) from 2 revealing {item} of 2", $"{seat} Play(-8) from 2 revealing -1 of 0"],
                SealedListener.Of(x).Log.Skip(1));
        // Dee joins after the play and hears only the buffered call. The calls with -7 and -8 were
        // not buffered, and the earlier deal gives her no hand.
        var late = cluster.AddDevice("Dee", Setup);
        ClientWorld.JoinAll(cluster, "T", late);
        cluster.RunFrames(5);
        Assert.Equal([$"{seat} Play({item}) from 2 revealing {item} of 2"], SealedListener.Of(late).Log);
        Assert.Null(Client(late).SealedHand(2));
        Assert.Empty(cluster.Log.Problems);
    }

    /// <summary>
    /// A batch is a kind byte and a count, then for each item a length and that many bytes, the
    /// first of which is the item's kind. ReadSpan takes the whole item, so the reader stands at
    /// the next length although the body is not parsed.
    /// </summary>
    private static List<MessageKind> BatchItemKinds(byte[] batch)
    {
        var reader = new WireReader(batch);
        Assert.Equal(MessageKind.Batch, (MessageKind)reader.ReadByte());
        var kinds = new List<MessageKind>();
        for (var n = reader.ReadVarUInt("count"); n > 0; n--)
            kinds.Add((MessageKind)reader.ReadSpan((int)reader.ReadVarUInt("length"))[0]);
        return kinds;
    }

    /// <summary>
    /// Each row sets up one ground for refusal and gives the words that prove it was that one. For
    /// "an item of another's hand" Bob names his own hand but Ann's item; for "from another's hand"
    /// he names hand 1, which he does not hold.
    /// </summary>
    [Theory]
    [InlineData("no deal", "not in a hand of actor 2 held here")]
    [InlineData("an item of another's hand", "not in a hand of actor 2 held here")]
    [InlineData("from another's hand", "not in a hand of actor 1 held here")]
    [InlineData("an item played already", "not in a hand of actor 2 held here")]
    [InlineData("not in a room", "not in a room")]
    public void A_play_the_relay_would_take_for_a_fault_is_not_sent_nor_run_and_says_why(string play, string why)
    {
        var (cluster, d, seats) = Table(false, "Ann", "Bob");
        using var _ = cluster;
        var (ann, bob) = (d[0], d[1]);
        if (play != "no deal") Deal(cluster, ann, ann, bob);
        // Read before the preparations below, while Bob still holds the item he may be about to
        // play. Without a deal both hands are null, and 0 and 1 just give the call an item to
        // name.
        var mine = Client(bob).SealedHand(2)?[0] ?? 0;
        var theirs = Client(ann).SealedHand(1)?[0] ?? 1;
        if (play == "an item played already")
        {
            using (bob.Enter()) seats[1].RevealRPC("Play", RpcTarget.All, 2, mine, mine);
            cluster.RunFrames(3);
        }
        if (play == "not in a room")
        {
            using (bob.Enter()) Client(bob).LeaveRoom();
            Assert.True(cluster.RunUntil(() => !Client(bob).InRoom && Client(bob).State == ClientState.ConnectedToMaster, 100));
        }
        // Both baselines are taken after the preparations, so the permitted first play and the
        // leaving of the room do not count against the refused play.
        var before = SealedListener.Of(bob).Log.Count;
        var up = Record(cluster, 1);

        using (bob.Enter())
            seats[1].RevealRPC("Play", RpcTarget.AllBuffered, play == "from another's hand" ? 1 : 2,
                play is "an item of another's hand" or "from another's hand" ? theirs : mine, 0);
        cluster.RunFrames(3);

        Assert.Empty(Game(up));
        Assert.Equal(before, SealedListener.Of(bob).Log.Count);
        Assert.Single(cluster.Log.Problems, p => p.Contains("not sent") && p.Contains(why));
        // A refusal does not cost the player his place; only the row in which he left beforehand
        // finds him outside.
        Assert.Equal(play != "not in a room", Client(bob).InRoom);
    }

    /// <summary>
    /// The numbers sit just past a limit: 26 + 27 is 53 of 52, and 1025 is one more than the
    /// largest deal. Bob's two hands would fit, as 3 × 13 is 39, so it is the repeated actor that
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData("Bob deals", "only the master client")]
    [InlineData("Bob opens", "only the master client")]
    [InlineData("Ann deals twice to Bob", "two hands for actor 2")]
    [InlineData("Ann deals more than there is", "hands of 53 items from a deal of 52")]
    [InlineData("Ann deals an empty hand", "a hand of 0 items for actor 2")]
    [InlineData("Ann deals 1025 items", "1025 items, allowed 1..1024")]
    public void A_deal_or_an_opening_the_relay_would_refuse_is_not_sent_and_says_why(string ask, string why)
    {
        var (cluster, d, _) = Table(false, "Ann", "Bob");
        using var __ = cluster;
        var (ann, bob) = (d[0], d[1]);
        // The first word of the row says who asks, and the recording has to follow the same
        // client.
        var asker = ask.StartsWith("Bob") ? bob : ann;
        var up = Record(cluster, asker == ann ? 0 : 1);

        using (asker.Enter())
        {
            var client = Client(asker);
            switch (ask)
            {
                case "Bob deals": client.DealSealed(52, [(1, 13)]); break;
                case "Bob opens": client.OpenSealedDeal(); break;
                case "Ann deals twice to Bob": client.DealSealed(52, [(2, 13), (1, 13), (2, 13)]); break;
                case "Ann deals more than there is": client.DealSealed(52, [(2, 26), (1, 27)]); break;
                case "Ann deals an empty hand": client.DealSealed(52, [(1, 26), (2, 0)]); break;
                default: client.DealSealed(1025, [(1, 13)]); break;
            }
        }
        cluster.RunFrames(3);

        Assert.Empty(Game(up));
        Assert.Single(cluster.Log.Problems, p => p.Contains("not") && p.Contains(why));
        // Neither a hand nor an opening reached anyone, the asker included.
        Assert.All(d, x => Assert.Empty(SealedListener.Of(x).Log));
    }

    [Fact]
    public void Opening_shows_every_device_the_hands_as_dealt_and_nobody_holds_one_after()
    {
        var (cluster, d, seats) = Table(false, "Ann", "Bob", "Cy");
        using var _ = cluster;
        var (ann, bob, cy) = (d[0], d[1], d[2]);
        // Ann deals without taking a hand, so the opening has to show her two hands she never
        // held.
        Deal(cluster, ann, bob, cy);
        // Turned into text before Bob plays: the opening must show all 13 of his items, the played
        // one among them.
        var dealt = new[] { bob, cy }.Select(x => $"{Client(x).LocalActor}: {string.Join(" ", Client(x).SealedHand(Client(x).LocalActor)!)}").ToList();
        using (bob.Enter()) seats[1].RevealRPC("Play", RpcTarget.AllBuffered, 2, Client(bob).SealedHand(2)![0], 0);
        cluster.RunFrames(3);

        using (ann.Enter()) Client(ann).OpenSealedDeal();
        cluster.RunFrames(3);

        foreach (var x in d)
        {
            Assert.Equal(dealt, Assert.Single(SealedListener.Of(x).Opened).Select(h => $"{h.Actor}: {string.Join(" ", h.Items)}"));
            Assert.Equal("opened", SealedListener.Of(x).Log.Last());
            Assert.All(d, o => Assert.Null(Client(x).SealedHand(Client(o).LocalActor)));
        }
        Assert.Empty(cluster.Log.Problems);
    }

    [Fact]
    public void The_master_plays_for_an_away_owner_who_has_his_hand_again_before_the_cache_when_he_is_back()
    {
        // Keeping the objects of leavers leaves Bob's seat standing while he is away, and Ann
        // needs it to play on.
        var (cluster, d, seats) = Table(true, "Ann", "Bob", "Cy");
        using var _ = cluster;
        var (ann, bob, cy) = (d[0], d[1], d[2]);
        Deal(cluster, ann, ann, bob, cy);
        // A copy of all 13 items, against which the shrinking hand is compared later as hand[1..]
        // and hand[2..].
        var hand = Client(bob).SealedHand(2)!.ToList();
        var seat = seats[1].ViewId;
        using (bob.Enter()) seats[1].RevealRPC("Play", RpcTarget.AllBuffered, 2, hand[0], hand[0]);
        cluster.RunFrames(3);

        using (bob.Enter()) Client(bob).Disconnect();
        // Waits for both: Bob gone from the player list, and his hand arrived at the master.
        Assert.True(cluster.RunUntil(() => Client(ann).PlayerList.Length == 2 && Client(ann).SealedHand(2) != null, 100));
        Assert.Equal(hand[1..], Client(ann).SealedHand(2));
        Assert.Equal("hand of 2: 12", SealedListener.Of(ann).Log.Last());
        Assert.Null(Client(cy).SealedHand(2));
        // Sender and hand owner differ here: Ann is actor 1 and plays from hand 2, and Cy's log
        // must show both numbers.
        using (ann.Enter()) SeatOn(ann, seats[1]).RevealRPC("Play", RpcTarget.AllBuffered, 2, hand[1], hand[1]);
        cluster.RunFrames(3);
        Assert.Equal($"{seat} Play({hand[1]}) from 1 revealing {hand[1]} of 2", SealedListener.Of(cy).Log.Last());

        // Leaves only what Bob hears after his return to be compared.
        SealedListener.Of(bob).Log.Clear();
        Client(bob).ConnectUsingSettings();
        Assert.True(cluster.RunUntil(() => Client(bob).State == ClientState.ConnectedToMaster, 200));
        Client(bob).JoinRoom("T");
        Assert.True(cluster.RunUntil(() => Client(bob).InRoom && !Client(bob).IsReplayingCache, 200));
        cluster.RunFrames(3);

        Assert.Equal(2, Client(bob).LocalActor);
        Assert.Equal(hand[2..], Client(bob).SealedHand(2));
        // Of 13 items Bob played one and Ann one, which leaves 11. The hand comes ahead of the
        // cached calls, so both replayed plays find 11 left, not 12 and then 11.
        Assert.Equal(["hand of 2: 11 before the cache",
            $"{seat} Play({hand[0]}) from 2 revealing {hand[0]} of 2, 11 left",
            $"{seat} Play({hand[1]}) from 1 revealing {hand[1]} of 2, 11 left"], SealedListener.Of(bob).Log);
        // With the owner back the master holds his hand no more, and does not play from it.
        Assert.Null(Client(ann).SealedHand(2));
        using (ann.Enter()) SeatOn(ann, seats[1]).RevealRPC("Play", RpcTarget.AllBuffered, 2, hand[2], hand[2]);
        cluster.RunFrames(3);
        Assert.Single(cluster.Log.Problems, p => p.Contains("not sent") && p.Contains("not in a hand of actor 2 held here"));
        Assert.DoesNotContain(SealedListener.Of(cy).Log, l => l.Contains($"Play({hand[2]})"));
    }
}
