/*
 * Checks what surrounds a match rather than its play: filling the room, dealing, taking seats,
 * listing players and leaving. Each test builds a TableHarness, whose Join brings devices in by
 * index, so seat indices follow device indices and expected values can be computed from i. No bots
 * are attached, so a seat acts only when the test makes it, and time moves only while the harness
 * runs frames. Hands exist once the room is full, but seats appear only after SeatEveryone has
 * pressed the ready buttons. Disposing the harness also fails a test on logged problems it did not
 * allow.
 */
using Game.Table;
using Engine;
using Game.Scenes;

namespace Game.Tests.Table;

/// <summary>Table start, the deal, seating and leaving, on devices driven through their controls.</summary>
public sealed class SeatingTests
{
    /// <summary>
    /// Property keys that must stay absent: the tests look for them in players' custom properties,
    /// where a hand would be visible to the whole room.
    /// </summary>
    private static readonly string[] Keys = ["Cards", "Cards1", "Cards2", "Cards3", "Cards4"];

    [Fact]
    public void ThreePlayersWaitAndTheFourthArrivalMakesEveryButtonReady()
    {
        using var table = new TableHarness(4);
        table.Join(0, 1);
        table.RunFrames(2);
        Assert.Equal("Waiting for other player...", table.Gm(0)._waitingText!.Text);
        table.Join(1, 2);
        table.RunFrames(2);
        Assert.Equal(" ", table.Gm(0)._waitingText!.Text);
        for (var i = 0; i < 3; i++) Assert.Equal("Please wait for other Players", table.Gm(i)._spawnPlayerButtonText!.Text);
        // The click itself may be accepted or not; what must not happen is a seat. This line
        // catches one created at once, and the check two frames later catches one that arrives
        // late.
        Assert.False(table.PressReady(1) && table.Gm(1).LocalPlayer != null);
        table.RunFrames(2);
        Assert.Null(table.Gm(1).LocalPlayer);
        Assert.All(Enumerable.Range(0, 3), i => Assert.DoesNotContain(table.Client(i).LocalPlayer!.CustomProperties.Keys, Keys.Contains));

        table.Join(3, 1);
        table.RunFrames(2);
        for (var i = 0; i < 4; i++) Assert.Equal("Ready", table.Gm(i)._spawnPlayerButtonText!.Text);
        table.AssertNoErrors();
    }

    [Fact]
    public void TheRelayDealsOnceTheRoomIsFullAndEachPlayerLearnsOnlyHisOwnHand()
    {
        using var table = new TableHarness(4);
        table.Join();
        table.RunFrames(3);
        var actors = Enumerable.Range(0, 4).Select(i => table.Client(i).LocalActor).ToArray();
        var hands = Enumerable.Range(0, 4).Select(i => table.Client(i).SealedHand(actors[i])!).ToList();
        Assert.All(hands, h => Assert.Equal(13, h.Count));
        // Sorting all four hands together and comparing with 0 to 51 rules out a missing card and
        // a card dealt twice in one check.
        Assert.Equal(Enumerable.Range(0, 52), hands.SelectMany(h => h).Order());
        // One unsorted hand is enough to pass; four hands all in ascending order by chance is
        // practically impossible.
        Assert.False(hands.All(h => h.SequenceEqual(h.Order())), "hands are kept in shuffled order");
        for (var i = 0; i < 4; i++)
        {
            foreach (var other in actors.Where(a => a != actors[i])) Assert.Null(table.Client(i).SealedHand(other));
            // nothing of any hand in anybody's properties
            Assert.All(table.Client(i).PlayerList, p => Assert.DoesNotContain(p.CustomProperties.Keys, Keys.Contains));
        }
        // Only the first device's table counts the match as dealt, although all four hold a hand,
        // so one room gets one deal.
        Assert.Equal(1, table.Gm(0).MatchesDealt);
        Assert.All(Enumerable.Range(1, 3), i => Assert.Equal(0, table.Gm(i).MatchesDealt));
    }

    [Fact]
    public void SeatsNumberTheSlotsFromTheLocalPlayerAndShowTheirHands()
    {
        using var table = new TableHarness(4);
        table.Join();
        table.SeatEveryone();
        for (var i = 0; i < 4; i++)
        {
            var gm = table.Gm(i);
            // Slot 0 is the local player and the rest follow in seat order, wrapping at four:
            // device 2 expects 2, 3, 0, 1.
            Assert.Equal([i, (i + 1) % 4, (i + 2) % 4, (i + 3) % 4], gm._sequenceOfPlayers);
            Assert.Equal(gm._sequenceOfPlayers, gm._FourCardsToShow.Select(s => s.GetComponent<CardProperty>()!._cardPropertyID));
            Assert.Equal(3, gm._otherPlayersHandler.Count);
            Assert.Same(gm._otherPlayersHandler[^1], gm.OtherPlayer);
            Assert.Equal(table.Client(i).LocalPlayer!.NickName, gm._FourPlayerNamesToShow[0].Text);
            // Slot 2 is the player two seats on, so device 3 shows the name at index (3 + 2) % 4 =
            // 1 there.
            Assert.Equal(table.Client(i).PlayerList[(i + 2) % 4].NickName, gm._FourPlayerNamesToShow[2].Text);
            Assert.All(gm._FourPlayerBidsToShow, b => Assert.Equal("0 / " + CowBoy.NoBidText, b.Text));
            // The seat keeps the hand as dealt; only its pictures are sorted, each still naming its card.
            var hand = table.Client(i).SealedHand(table.Client(i).LocalActor)!;
            Assert.Equal(hand, gm.LocalPlayer!._playerCardsInsideRoom);
            Assert.Equal(HandOrder.Sorted(hand), gm._playerCards.Select(p => p.GetComponent<SuitCardProperty>()!._cardId));
            Assert.Equal(HandOrder.Sorted(hand).Select(id => CardFaces.Face(id)), gm._playerCards.Select(p => p.Sprite));
            // seat index 0 starts, on every device
            Assert.Equal(i == 0, gm.LocalPlayer!._isCurrentPlayingCard);
            // Single also fails when two seats are on turn at once, so this proves there is one
            // starter and that each device agrees who it is.
            Assert.True(gm.AllSeats().Single(s => s._isCurrentPlayingCard).OwnerActor == table.Client(0).LocalActor);
            Assert.Equal(i == 0, gm._biddingObject!.ActiveSelf);
        }
        table.AssertNoErrors();
    }

    [Fact]
    public void ALaterTableStillListsThePlayersAlreadyThereFromTheRoomsCache()
    {
        using var table = new TableHarness(4);
        table.Join();
        table.RunFrames(3);
        for (var i = 0; i < 4; i++)
        {
            var rows = table.Gm(i).cp!.CurrentPlayers_GRID!.GetComponentsInChildren<Label>(true).Select(l => l.Text).ToList();
            var me = table.Client(i).NickName;
            Assert.Equal(4, rows.Count);
            Assert.Contains("YOU: " + me, rows);
            // Both sides are sorted because the order of the rows is not part of the check.
            // Filtering by name works only while the names differ.
            Assert.Equal(table.Client(i).PlayerList.Select(p => p.NickName).Where(n => n != me).Order(), rows.Where(r => !r.StartsWith("YOU: ")).Order());
            Assert.Equal(UiTheme.Highlight, table.Gm(i).cp!.CurrentPlayers_GRID!.GetComponentsInChildren<Label>(true).Single(l => l.Text == "YOU: " + me).Color);
        }
    }

    [Fact]
    public void OnePlayerLeavingTakesOnlyHimBackToTheMenuAndHisSeatStaysForTheOthers()
    {
        using var table = new TableHarness(4);
        table.Join();
        table.SeatEveryone();
        table.Do(3, () => table.Gm(3).LeaveRoom());
        // Either client state will do, since after leaving the room the client may be seen before
        // or after it enters the lobby.
        table.Expect(() => table[3].Scenes.ActiveSceneIndex == MenuScene.BuildIndex
            && table.Client(3).State is Multiplayer.ClientState.ConnectedToMaster or Multiplayer.ClientState.InLobby, 60, "the leaver back in the menu");
        // Gives the leave time to reach the others, so that a table wrongly closing or dropping
        // the seat would show.
        table.RunFrames(10);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(TableScene.BuildIndex, table[i].Scenes.ActiveSceneIndex);
            Assert.True(table.Gm(i).AllSeatsPresent);
        }
        table.AssertNoErrors();
    }

    [Fact]
    public void JoinAndLeaveLinesShowForThreeSecondsAndTheLeaversRowGoes()
    {
        using var table = new TableHarness(3);
        table.Join();
        table.RunFrames(2);
        // Entities marked for destruction can still be found among the children, so they are
        // filtered out, or an expired line would count as shown.
        List<string> Feed() => table.Gm(0).feedbox!.GetComponentsInChildren<Label>(true).Where(l => !l.Entity.IsDestroyPending).Select(l => l.Text).ToList();
        List<string> Rows() => table.Gm(0).cp!.CurrentPlayers_GRID!.GetComponentsInChildren<Label>(true).Select(l => l.Text).ToList();
        Assert.Contains("Chen has joined the game", Feed());
        Assert.Contains("Chen", Rows());
        table.Client(2).LeaveRoom();
        table.RunFrames(3);
        Assert.Contains("Chen has left the game", Feed());
        Assert.DoesNotContain("Chen", Rows());
        Assert.Contains("YOU: Ana", Rows());
        // At the default 1/30 s a frame this is about 90 frames; the cast drops any fraction, and
        // the two extra frames carry the run past three seconds.
        table.RunFrames((int)(3 / table.FrameSeconds) + 2);
        Assert.Empty(Feed());
    }
}
