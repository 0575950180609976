/*
 * Runs whole matches over an embedded relay with several clients and bots, and checks that calls
 * breaking the table's rules are refused in the same way on the devices taking part. A typical
 * test builds a TableHarness, subscribes to refusals before joining, waits for a suitable state,
 * sends something irregular, then speeds up the bots and plays to the game over screen. Moment and
 * Call work as a pair: the first recognises a state in which a Cheat can be tried, the second
 * builds the call from that same state, so no frame may run between them. Agreement is judged by
 * equal digests or totals and by a Desyncs count of zero.
 */
using Game.Table;
using Game.Bots;
using Multiplayer;
using Multiplayer.Protocol;
using Relay.Embedded;
using Game.Bots.Drivers;

namespace Game.Tests.Table;

/// <summary>
/// A modified client at the table: calls no honest device would send, made straight on the seats' network views.
/// Every device refuses each one by the same rule, nothing changes anywhere, and the honest match plays on.
/// </summary>
public sealed class TableRulesTests
{
    /// <summary>
    /// For stretches where only the end of the match matters. Tests that start with Deliberate
    /// switch the bots to this once the irregular call has been judged, so the rest of the match
    /// passes quickly.
    /// </summary>
    private static readonly BotOptions Quick = new() { ThinkSeconds = 0 };

    // Slow enough that a call made the moment a turn begins reaches everybody before the player on turn acts.
    private static readonly BotOptions Deliberate = new() { ThinkSeconds = 1.5f };

    /// <summary>
    /// Moment and Call both switch on these values. A new value needs its own arm in Call, which
    /// throws for unknown ones, whereas Moment falls back to any turn at which the seat has already
    /// bid.
    /// </summary>
    public enum Cheat { OutOfTurn, ForAnotherSeat, NotHeld, AlreadyPlayed, OffSuit, SecondBid, BidOfFourteen, NotACard, StandInByNonMaster }

    [Theory]
    [InlineData(Cheat.OutOfTurn, TableRule.NotOnTurn)]
    [InlineData(Cheat.ForAnotherSeat, TableRule.NotHisSeat)]
    // a card that does not come through the relay's check of the seat's hand (the relay's own refusals of a reveal
    // from the wrong hand are its tests'; a card off suit is caught when the hands are shown, see the renege test)
    [InlineData(Cheat.NotHeld, TableRule.NotRevealed)]
    [InlineData(Cheat.AlreadyPlayed, TableRule.AlreadyPlayed)]
    [InlineData(Cheat.SecondBid, TableRule.AlreadyBid)]
    [InlineData(Cheat.BidOfFourteen, TableRule.BidOutOfRange)]
    [InlineData(Cheat.NotACard, TableRule.NotACard)]
    [InlineData(Cheat.StandInByNonMaster, TableRule.NotHisSeat)]
    public void A_call_against_the_rules_is_refused_alike_on_every_device_and_the_match_finishes_in_agreement(Cheat cheat, string rule)
    {
        // With Quick the player on turn could act before the irregular call arrived, and it would
        // then be judged against a different state from the one Moment approved.
        using var table = new TableHarness(4, Deliberate);
        table.Allow("refused: " + rule);
        // One list per device, filled from before the join, so the later Assert.Single covers the
        // whole match and not just the frames around the call.
        var refusals = Enumerable.Range(0, 4).Select(_ => new List<RefusalRecord>()).ToArray();
        for (var i = 0; i < 4; i++) TableEvents.For(table[i]).Refused += refusals[i].Add;
        table.Join();
        var present = Enumerable.Range(0, 4).ToList();
        if (cheat == Cheat.StandInByNonMaster)
        {
            table.Expect(() => table.Gm(0).AllSeatsPresent && table.Gm(0).Model.TurnStep > 2, 3000, "play under way");
            table.Do(3, () => table.Gm(3).LeaveRoom());
            present.Remove(3);
            table.Expect(() => table.Client(0).PlayerList.Length == 3, 200, "Dara gone");
        }

        table.Expect(() => Moment(table, present, cheat), 20000, $"a moment for {cheat}");
        // Follows the wait directly, with no frames run in between, so Call reads the same turn,
        // hands and trick that Moment accepted.
        var (sender, seatActor, call, value) = Call(table, cheat);
        table.Do(sender, () =>
        {
            // The seat is looked up among the sender's own copies, because the call has to leave
            // through that device's network view. Going through the view also skips the checks
            // made on the sending side by methods such as PlayAs.
            var seat = table.Gm(sender).AllSeats().Single(s => s.OwnerActor == seatActor);
            seat.netview!.RPC(call, RpcTarget.AllBuffered, value);
        });
        table.RunFrames(3);

        // The sender is included: its own device must refuse the call too, and the record must
        // name the sender, not the owner of the seat the call was made on.
        foreach (var i in present)
        {
            var r = Assert.Single(refusals[i]);
            Assert.Equal((call, rule, table.Client(sender).NickName), (r.Call, r.Rule, r.Player));
        }
        foreach (var i in present) table.Bot(i)!.Options = Quick;
        table.Expect(() => present.All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 30000, "game over everywhere");
        table.AssertNoErrors();
        // Checked again after the match: a second entry here would mean that the refused call had
        // upset later, honest play.
        foreach (var i in present)
        {
            Assert.Equal(0, table.Gm(i).Sync!.Desyncs);
            Assert.Single(refusals[i]);
            Assert.Equal(table.Gm(present[0]).CurrentSheet().Totals, table.Gm(i).CurrentSheet().Totals);
        }
    }

    /// <summary>The first frame at which the cheat has something to break: every device idle at the same step.</summary>
    private static bool Moment(TableHarness table, List<int> present, Cheat cheat)
    {
        // Devices may be a step apart while calls are in flight. Requiring the same TurnStep and
        // an idle model everywhere means that all of them judge the call against the same state.
        if (!present.All(i => table.Gm(i).Model.Idle && table.Gm(i).Model.TurnStep == table.Gm(present[0]).Model.TurnStep)) return false;
        var model = table.Gm(present[0]).Model;
        if (model.SeatOnTurn() is not { } seat || model.Seats.Count < 4) return false;
        // A bid of -1 means the seat has not bid yet in this deal.
        var bidding = seat.Bid == -1;
        // BidOfFourteen needs a seat that has yet to bid, so that the number is what is wrong and
        // not the repetition. SecondBid takes the default arm, since a seat that has bid is just
        // what it needs.
        return cheat switch
        {
            Cheat.BidOfFourteen => bidding,
            Cheat.AlreadyPlayed => !bidding && seat.PlayedThisDeal.Count > 0,
            Cheat.OffSuit => !bidding && model.LedSuit >= 0 && OffSuitCard(model, seat) >= 0,
            Cheat.StandInByNonMaster => !bidding && table.Gm(present[0]).IsStandIn(table.Gm(present[0]).AllSeats().Single(s => s.State == seat)),
            _ => !bidding,
        };
    }

    /// <summary>
    /// Gives a card that breaks the led suit, or -1 when the seat cannot break it: it holds none of
    /// that suit, or nothing else. With hearts led, a hand of 2♥ and K♦ gives K♦, while K♦ alone
    /// gives -1. The explicit -1 matters because 0 is itself a card id.
    /// </summary>
    private static int OffSuitCard(TableModel model, SeatModel seat)
    {
        var remaining = model.Remaining(seat);
        if (!remaining.Any(c => Deck.SuitOf(c) == model.LedSuit)) return -1;
        return remaining.FirstOrDefault(c => Deck.SuitOf(c) != model.LedSuit, -1);
    }

    /// <summary>
    /// Sender is a device index from 0 to 3, while SeatActor is an actor number in the room; the
    /// two must not be mixed. Needs a seat on turn, which Moment has already established.
    /// </summary>
    private static (int Sender, int SeatActor, string Call, int Value) Call(TableHarness table, Cheat cheat)
    {
        var model = table.Gm(0).Model;
        var seat = model.SeatOnTurn()!;
        // If the owner of the seat has left, nothing matches and this falls back to 0. That
        // happens in the StandInByNonMaster case, whose arm does not use onTurn or next.
        var onTurn = Enumerable.Range(0, 4).FirstOrDefault(i => table.Client(i).InRoom && table.Client(i).LocalActor == seat.OwnerActor);
        // Any device other than the one on turn would do; the remainder wraps device 3 round to 0.
        var next = (onTurn + 1) % 4;
        // each hand is known only on its own device (and a stand-in's on the master's)
        List<int> HandOf(int device) => table.Gm(device).Model.Remaining(table.Gm(device).LocalPlayer!.State);
        // The other parts of a call are kept legitimate where they could hide the rule under test.
        // OutOfTurn uses the sender's own seat and card, so only the turn is wrong; ForAnotherSeat
        // uses a card the player on turn does hold, so only the sender is wrong. HandOf runs just
        // for the chosen arm.
        return cheat switch
        {
            Cheat.OutOfTurn => (next, table.Client(next).LocalActor, TableCalls.PlayCard, HandOf(next)[0]),
            Cheat.ForAnotherSeat => (next, seat.OwnerActor, TableCalls.PlayCard, HandOf(onTurn)[0]),
            Cheat.NotHeld => (onTurn, seat.OwnerActor, TableCalls.PlayCard, HandOf(next)[0]),
            Cheat.AlreadyPlayed => (onTurn, seat.OwnerActor, TableCalls.PlayCard, seat.PlayedThisDeal[0]),
            Cheat.OffSuit => (onTurn, seat.OwnerActor, TableCalls.PlayCard, OffSuitCard(model, seat)),
            Cheat.SecondBid => (onTurn, seat.OwnerActor, TableCalls.Bid, 5),
            Cheat.BidOfFourteen => (onTurn, seat.OwnerActor, TableCalls.Bid, 14),
            Cheat.NotACard => (onTurn, seat.OwnerActor, TableCalls.PlayCard, int.MaxValue),
            // Dara's seat, played by the master's stand-in, sent a card by a player who is not the master
            Cheat.StandInByNonMaster => (1, seat.OwnerActor, TableCalls.PlayCard, model.Playable(seat)[0]),
            _ => throw new ArgumentOutOfRangeException(nameof(cheat)),
        };
    }

    [Fact]
    public void Turn_change_and_trick_end_calls_nobody_is_due_to_send_are_refused_and_change_nothing()
    {
        using var table = new TableHarness(4, Deliberate);
        table.Allow("refused: ");
        var refused = Enumerable.Range(0, 4).Select(_ => new List<RefusalRecord>()).ToArray();
        for (var i = 0; i < 4; i++) TableEvents.For(table[i]).Refused += refused[i].Add;
        table.Join();
        // AlreadyPlayed is borrowed for its state: the seat on turn has bid and has played a card
        // in this deal, and nothing is pending, so no turn change or trick end is due.
        table.Expect(() => Moment(table, [0, 1, 2, 3], Cheat.AlreadyPlayed), 20000, "cards under way");
        var before = Enumerable.Range(0, 4).Select(i => table.Gm(i).Model.Digest().Text).ToList();
        // Equality is shown first so that before[0] can stand for every device in the comparisons
        // below.
        Assert.All(before, d => Assert.Equal(before[0], d));
        // Device 2 is not the master. The order of these calls matters, since the expected rules
        // are compared in sequence. The checkpoint is the sender's true current state, so it is
        // refused for who sent it and not for its content.
        table.Do(2, () =>
        {
            var seats = table.Gm(2).AllSeats();
            foreach (var s in seats) s.netview!.RPC(TableCalls.AdvanceTurnPosition, RpcTarget.AllBuffered);
            seats[1].netview!.RPC(TableCalls.Winner, RpcTarget.AllBuffered, 1);
            seats[1].netview!.RPC(TableCalls.WinCount, RpcTarget.AllBuffered);
            seats[0].netview!.RPC(TableCalls.ResetCards, RpcTarget.AllBuffered);
            seats[3].netview!.RPC(TableCalls.GameOver, RpcTarget.AllBuffered);
            seats[0].netview!.RPC(TableCalls.StartMatch, RpcTarget.AllBuffered, 2);
            seats[0].netview!.RPC(TableCalls.Checkpoint, RpcTarget.AllBuffered, table.Gm(2).Model.Checkpoint());
        });
        table.RunFrames(3);
        // Ten refusals in sending order: four turn changes, then Winner, WinCount and ResetCards
        // with nothing due, GameOver before the end, and StartMatch and Checkpoint from a player
        // who is not the master.
        var expected = new[] { TableRule.NothingDue, TableRule.NothingDue, TableRule.NothingDue, TableRule.NothingDue,
            TableRule.NothingDue, TableRule.NothingDue, TableRule.NothingDue, TableRule.MatchNotOver, TableRule.NotMaster, TableRule.NotMaster };
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(expected, refused[i].Select(r => r.Rule));
            Assert.Equal(before[0], table.Gm(i).Model.Digest().Text);
            Assert.False(table.Gm(i).GameOverScreen!.ActiveSelf);
        }
        foreach (var i in Enumerable.Range(0, 4)) table.Bot(i)!.Options = Quick;
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 30000, "game over everywhere");
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(0, table.Gm(i).Sync!.Desyncs));
    }

    [Fact]
    public void A_player_who_leaves_between_his_card_and_its_turn_change_has_it_finished_by_the_master()
    {
        using var table = new TableHarness(4, Deliberate);
        table.Allow("not sent: not in a room"); // the leaver's turn change, a frame too late
        table.Join();
        // Three cards down with Chen on turn makes his the fourth, so the step left open by his
        // leaving also involves the end of a trick.
        table.Expect(() => Moment(table, [0, 1, 2, 3], Cheat.AlreadyPlayed)
            && table.Gm(0).Model.SeatOnTurn()!.OwnerActor == table.Client(2).LocalActor && table.Gm(0).Model.CurrentTrick.Count == 3,
            20000, "Chen to play the last card of a trick");
        // Both happen within one action, so his card goes out but his device has no chance to send
        // the turn change after it.
        table.Do(2, () =>
        {
            var gm = table.Gm(2);
            Assert.True(gm.PlayAs(gm.LocalPlayer!, gm.Model.Playable(gm.LocalPlayer!.State)[0]));
            gm.LeaveRoom();
        });
        table.Expect(() => table.Client(0).PlayerList.Length == 3, 200, "Chen gone");
        int[] present = [0, 1, 3];
        table.Expect(() => present.All(i => table.Gm(i).Model.Idle), 200, "the turn change finished by the master");
        foreach (var i in present) table.Bot(i)!.Options = Quick;
        table.Expect(() => present.All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 30000, "game over at the three");
        Assert.All(present, i => Assert.Equal(0, table.Gm(i).Sync!.Desyncs));
        // The master finishes a turn for somebody else's seat here; zero refusals shows that the
        // others accept that from him.
        Assert.All(present, i => Assert.Equal(0, table.Gm(i).RefusedCalls));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Following_suit_is_what_the_dealer_chose_for_the_room_on_every_device(bool followSuit)
    {
        using var table = new TableHarness(4, Quick);
        // Set on the first device only and before the join, so the other three can agree with it
        // only by what the room tells them.
        table[0].SetService(new TableDealing { FollowSuit = followSuit });
        table.Join();
        table.Expect(() => table.Gm(0).Model.TurnStep >= 8, 3000, "bids and cards under way");
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(followSuit, table.Gm(i).Model.FollowSuit));
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 30000, "game over everywhere");
        table.AssertNoErrors();
    }

    [Fact]
    public void A_seat_destroyed_by_another_member_stays_and_the_table_plays_on()
    {
        using var table = new TableHarness(5, Quick);
        table.Allow("protocol violation"); // the relay's word on the destroyer, and his own client's
        table.Allow("destroying view");
        table.Expect(() => table.Client(0).State is ClientState.ConnectedToMaster or ClientState.InLobby, 200, "connected");
        // The room is made by hand because the test needs five places; the remaining clients then
        // join from index 1.
        table.Client(0).CreateRoom(TableHarness.RoomName, Game.Lobby.MenuManager.TableRoom with { MaxPlayers = 5 });
        table.Expect(() => table.Client(0).InRoom && table.TableLoaded(0), 200, "the room made");
        table.Join(1);
        table.Expect(() => table.Gm(0).Model.TurnStep > 6, 3000, "play under way");
        // the watcher, modified, destroys Bilal's seat
        var bilals = table.Gm(4).AllSeats().Single(s => s.OwnerActor == table.Client(1).LocalActor).netview!.ViewId;
        // The message names a view that belongs to another player's seat and is sent raw, without
        // going through the client's ordinary destroy call.
        Assert.True(table.Client(4).SendRaw(new DestroyObject(bilals)));
        table.Expect(() => table.Client(0).PlayerList.Length == 4, 200, "the destroyer dropped by the relay");
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(4, table.Gm(i).AllSeats().Count));
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 30000, "game over at the four seats");
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(0, table.Gm(i).Sync!.Desyncs));
        // Only the sender was dropped; the four seated players must still be in the room at the
        // end.
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(table.Client(i).InRoom));
    }

    [Fact]
    public void The_leaders_suit_takes_the_trick_from_a_higher_card_of_another_suit_on_every_device()
    {
        using var table = new TableHarness(4);
        // The relay's shuffle is made to deal these hands: hearts all with Ana, the last card down a diamond.
        int C(string card) => CardCatalogue.IdOf("♣♦♥♠".IndexOf(card[^1]),
            card[..^1] switch { "J" => 11, "Q" => 12, "K" => 13, "A" => 14, var n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) });
        // Seats 1 to 3 hold no hearts, so they may discard anything on a heart lead, even when
        // suit must be followed. Together the rows are a full deck of 52 different cards.
        int[][] hands =
        [
            Enumerable.Range(0, 13).Select(r => Deck.IdOf(Deck.Hearts, r + 2)).ToArray(),
            new[] { "A♦", "K♦", "Q♦", "J♦", "2♠", "3♠", "4♠", "5♠", "6♠", "7♠", "8♠", "9♠", "10♠" }.Select(C).ToArray(),
            Enumerable.Range(0, 13).Select(r => Deck.IdOf(Deck.Clubs, r + 2)).ToArray(),
            new[] { "2♦", "3♦", "4♦", "5♦", "6♦", "7♦", "8♦", "9♦", "10♦", "J♠", "Q♠", "K♠", "A♠" }.Select(C).ToArray(),
        ];
        // Must be in place before the join, as the deal that follows draws from it.
        table.Relay.Server.DealRandom = Dealing(hands.SelectMany(h => h).ToArray());
        table.Join();
        table.SeatEveryone();
        for (var i = 0; i < 4; i++)
        {
            var s = i;
            table.Expect(() => table.Gm(s)._biddingObject!.ActiveSelf, 20, $"bid panel {s}");
            Assert.True(table.Bid(s, 1));
        }
        // Hearts are led and no spade falls, so 9♥ wins although A♦ and K♣ rank higher.
        string[] trick = ["9♥", "A♦", "K♣", "10♦"];
        for (var s = 0; s < 4; s++)
        {
            var seat = s;
            // Being on turn is not enough: the tap also waits until the device has finished
            // handling the previous card.
            table.Expect(() => table.Seat(seat)._isCurrentPlayingCard && table.Gm(seat).Model.Idle, 20, $"seat {seat} on turn");
            Assert.True(table.Tap(seat, C(trick[seat])), trick[seat]);
        }
        table.RunFrames(5);
        for (var i = 0; i < 4; i++)
        {
            var gm = table.Gm(i);
            // LastTrick holds the winner's actor number, whereas _winnerIDOfPlayer is 0 for the
            // first seat, hence the different expected values.
            Assert.Equal(table.Client(0).LocalActor, gm.Model.LastTrick!.Winner);
            Assert.Equal(1, gm.Model.SeatOf(table.Client(0).LocalActor)!.Wins);
            Assert.Equal(0, gm._winnerIDOfPlayer);
        }
        table.AssertNoErrors();
    }

    /// <summary>A draw for the relay's shuffle that leaves the items in <paramref name="target"/>'s order.</summary>
    private static Func<int, int> Dealing(int[] target)
    {
        // Works out in advance what a shuffle that swaps from the last place down to 1 must draw.
        // For target [2,0,1], order starts as [0,1,2]; i=2 draws 1 and gives [0,2,1], then i=1
        // draws 0 and gives [2,0,1]. The target must contain each number from 0 to its length less
        // one exactly once, otherwise IndexOf returns -1 and the swap throws. The shuffle must
        // start from sorted order and draw once per place.
        var order = Enumerable.Range(0, target.Length).ToArray();
        var draws = new Queue<int>();
        for (var i = order.Length - 1; i > 0; i--)
        {
            var j = Array.IndexOf(order, target[i]);
            draws.Enqueue(j);
            (order[i], order[j]) = (order[j], order[i]);
        }
        // The upper bound passed in is ignored. The queue covers one shuffle, 51 draws for 52
        // cards; after that every draw is 0.
        return _ => draws.Count > 0 ? draws.Dequeue() : 0;
    }

    [Fact]
    public void A_fifth_member_of_a_larger_room_watches_while_the_first_four_play_the_match()
    {
        using var table = new TableHarness(5, Quick);
        table.Expect(() => table.Client(0).State is ClientState.ConnectedToMaster or ClientState.InLobby, 200, "connected");
        table.Client(0).CreateRoom(TableHarness.RoomName, Game.Lobby.MenuManager.TableRoom with { MaxPlayers = 5 });
        table.Expect(() => table.Client(0).InRoom && table.TableLoaded(0), 200, "the room made");
        table.Join(1);
        // The watcher is left out of this wait and gets its own below, so a failure shows whether
        // the players or the watcher fell short.
        table.Expect(() => Enumerable.Range(0, 4).All(i => table.Gm(i).GameOverScreen!.ActiveSelf), 30000, "game over at the four seats");
        Assert.Equal(5, table.Client(4).PlayerList.Length);
        // Being a member of the room does not give a seat: the fifth client has no local player,
        // yet its score sheet lists the four who play.
        Assert.Null(table.Gm(4).LocalPlayer);
        Assert.Equal(GameManager.TableFullText, table.Gm(4)._spawnPlayerButtonText!.Text);
        Assert.Equal(["Ana", "Bilal", "Chen", "Dara"], table.Gm(4).CurrentSheet().Players);
        table.Expect(() => table.Gm(4).GameOverScreen!.ActiveSelf, 100, "the watcher sees the sheet");
        Assert.Equal(table.Gm(0).CurrentSheet().Totals, table.Gm(4).CurrentSheet().Totals);
        table.AssertNoErrors();
    }
}
