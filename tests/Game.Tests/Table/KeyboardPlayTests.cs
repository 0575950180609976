using Game.Table;
using Engine;
using Game.Bots;
using Game.Scenes;
using Game.Bots.Drivers;

namespace Game.Tests.Table;

/// <summary>Bidding and playing from the keyboard at the table, as a person at the keyboard does it.</summary>
public sealed class KeyboardPlayTests
{
    internal static TableHud Hud(TableHarness table) => table.Gm(0).GetComponent<TableHud>()!;
    private static Slider BidSlider(TableHarness table) => table.Gm(0)._biddingObject!.GetComponentInChildren<Slider>()!;

    internal static void Press(TableHarness table, Key key)
    {
        table[0].Input.TapKey(key);
        table.RunFrames(1);
    }

    private static void Type(TableHarness table, string text)
    {
        table[0].Input.Type(text);
        table.RunFrames(1);
    }

    [Theory]
    [InlineData(new[] { "1", "0" }, 10)]
    [InlineData(new[] { "1", "3" }, 13)]
    [InlineData(new[] { "1", "4" }, 4)]          // 14 is past the range: the 4 starts a new number
    [InlineData(new[] { "0", "7" }, 7)]          // no bid of 0
    [InlineData(new[] { "1", "2", "\b", "1" }, 11)]
    [InlineData(new[] { "9", "x", "1" }, 1)]      // not a digit: ignored
    public void A_bid_typed_with_digits_and_Enter_is_the_bid_made(string[] keys, int bid)
    {
        using var table = new TableHarness(4);
        table.Join();
        table.SeatEveryone();
        Assert.True(table.Gm(0)._biddingObject!.ActiveInHierarchy);
        foreach (var k in keys) Type(table, k);
        // the slider and its number follow the typing before anything is sent
        Assert.Equal(bid, BidSlider(table).Value);
        Assert.Equal(bid.ToString(System.Globalization.CultureInfo.InvariantCulture), table.Gm(0)._silderTextValue!.Text);
        Assert.Equal(-1, table.Seat(0)._bidValue);

        Press(table, Key.Enter);
        table.RunFrames(3);
        Assert.Equal(bid, table.Seat(0)._bidValue);
        for (var i = 1; i < 4; i++)
            Assert.Contains("0 / " + bid, table.Gm(i)._FourPlayerBidsToShow.Select(b => b.Text));
        table.AssertNoErrors();
    }

    [Fact]
    public void Typed_digits_start_afresh_after_the_arrows_move_the_slider()
    {
        using var table = new TableHarness(4);
        table.Join();
        table.SeatEveryone();
        Type(table, "1");
        Press(table, Key.Right);                   // the slider is on 2 now, not the "1" typed
        Type(table, "2");
        Assert.Equal(2, BidSlider(table).Value);
        Type(table, "\b");
        Type(table, "3");
        Assert.Equal(3, BidSlider(table).Value);
    }

    [Fact]
    public void Keys_typed_into_the_chat_field_neither_bid_nor_choose_a_card()
    {
        using var table = new TableHarness(4);
        table.Join();
        table.SeatEveryone();
        var chat = table.Seat(0).GetComponent<Game.Chat.ChatManager>()!.ChatInput!;
        table.Do(0, chat.Focus);
        Type(table, "1");
        Type(table, "2");
        Press(table, Key.Right);
        Assert.Equal("12", chat.Text);
        Press(table, Key.Enter);
        table.RunFrames(3);
        Assert.Equal(1, BidSlider(table).Value);
        Assert.Equal(-1, table.Seat(0)._bidValue);
        Assert.True(table.Gm(0)._biddingObject!.ActiveInHierarchy);

        // Out of the field the same keys bid.
        table.Do(0, chat.Blur);
        Type(table, "5");
        Press(table, Key.Enter);
        table.RunFrames(3);
        Assert.Equal(5, table.Seat(0)._bidValue);
    }

    /// <summary>Device 0 plays by hand, the others are bots; runs until device 0 must follow a suit it holds.</summary>
    internal static TableHarness ToAFollowingTurn()
    {
        var table = new TableHarness(0);
        string[] names = ["Ana", "Bilal", "Chen", "Dara"];
        for (var i = 0; i < 4; i++)
            table.AddPlayer(names[i], "id-" + names[i], i == 0 ? null : new BotOptions { ThinkSeconds = 0 }, seed: 1000 + i);
        table.Join();
        table.Expect(() => table.Gm(0)._spawnPlayerButtonText?.Text == "Ready", 100, "ready on device 0");
        Assert.True(table.PressReady(0));
        for (var step = 0; step < 60; step++)
        {
            var gm = table.Gm(0);
            table.Expect(() => gm._biddingObject!.ActiveInHierarchy || OnTurnToPlay(gm), 4000, "device 0 to bid or play");
            if (gm._biddingObject!.ActiveInHierarchy) { Assert.True(table.Bid(0, 3)); table.RunFrames(1); continue; }
            var local = gm.LocalPlayer!.State;
            var playable = gm.Model.Playable(local);
            if (playable.Count > 1 && playable.Count < gm.Model.Remaining(local).Count) return table;
            Assert.True(table.Tap(0, playable.First()));
            table.RunFrames(1);
        }
        throw new Xunit.Sdk.XunitException("device 0 never had to follow suit with a choice");
    }

    private static bool OnTurnToPlay(GameManager gm) =>
        gm.LocalPlayer is { } l && l._isCurrentPlayingCard && l._bidValue >= 1 && gm.Model.Idle && gm._buttonToSendTurn!.ActiveInHierarchy;

    private static int Id(Image card) => card.GetComponent<SuitCardProperty>()!._cardId;

    [Fact]
    public void The_arrows_choose_among_the_playable_cards_only_and_Enter_plays_the_chosen_one()
    {
        using var table = ToAFollowingTurn();
        var gm = table.Gm(0);
        var hud = Hud(table);
        var state = gm.LocalPlayer!.State;
        var playable = gm.Model.Playable(state);
        var shownPlayable = gm._playerCards.Where(p => p.Entity.ActiveSelf && playable.Contains(Id(p))).OrderBy(p => p.Position.X).ToList();
        Assert.Null(hud.ChosenCard);
        // The figure walks from the keyboard before the arrows choose a card (A/D here, which choose nothing).
        var figure = table.Seat(0).Transform;
        var x = figure.Position.X;
        table[0].Input.SetKey(Key.D, true);
        table.RunFrames(10);
        table[0].Input.SetKey(Key.D, false);
        table.RunFrames(1);
        Assert.NotEqual(x, figure.Position.X);
        Assert.Null(hud.ChosenCard);

        var visited = new List<Image>();
        for (var i = 0; i <= shownPlayable.Count; i++)
        {
            Press(table, Key.Right);
            visited.Add(hud.ChosenCard!);
            Assert.Equal(Color.White, hud.ChosenCard!.Color);
        }
        // left to right over the bright cards, round to the first again
        Assert.Equal(shownPlayable.Append(shownPlayable[0]), visited);
        Press(table, Key.Left);
        Assert.Same(shownPlayable[^1], hud.ChosenCard);
        Press(table, Key.Left);
        var chosen = hud.ChosenCard!;
        Assert.Same(shownPlayable[^2], chosen);

        // The chosen card stands lifted with the outline round it; the others lie in the row.
        Assert.Equal(TableScene.HandY - TableHud.HoverLift, chosen.Position.Y);
        Assert.All(gm._playerCards.Where(p => p != chosen && p.Entity.ActiveSelf), p => Assert.Equal(TableScene.HandY, p.Position.Y));
        var marker = hud.ChoiceMarker!;
        Assert.True(marker.Entity.ActiveInHierarchy);
        Assert.True(marker.CanvasRect.Contains(chosen.CanvasRect.Center));
        Assert.True(marker.CanvasRect.Width > chosen.Size.X && marker.CanvasRect.Height > chosen.Size.Y);

        // The figure does not walk on the arrows that choose.
        x = figure.Position.X;
        table[0].Input.SetKey(Key.Left, true);
        table.RunFrames(10);
        table[0].Input.SetKey(Key.Left, false);
        table.RunFrames(1);
        Assert.Equal(x, figure.Position.X);
        Assert.Same(shownPlayable[(2 * shownPlayable.Count - 3) % shownPlayable.Count], hud.ChosenCard);
        chosen = hud.ChosenCard!;

        // In the chat field Enter plays nothing.
        var chat = table.Seat(0).GetComponent<Game.Chat.ChatManager>()!.ChatInput!;
        table.Do(0, chat.Focus);
        Press(table, Key.Right);
        Press(table, Key.Enter);
        Assert.Same(chosen, hud.ChosenCard);
        Assert.True(chosen.Entity.ActiveSelf);
        table.Do(0, chat.Blur);

        var id = Id(chosen);
        Press(table, Key.Enter);
        table.RunFrames(3);
        Assert.Contains(id, state.PlayedThisDeal);
        Assert.False(chosen.Entity.ActiveSelf);
        Assert.Null(hud.ChosenCard);
        Assert.False(marker.Entity.ActiveInHierarchy);
        Assert.Contains(id, table.Gm(1).Model.SeatsInOrder().Single(s => s.OwnerActor == table.Client(0).LocalActor).PlayedThisDeal);

        // The choice ended with the card: the figure has its keys back.
        Assert.True(table.Seat(0).EnableEditorInput);
        table.AssertNoErrors();
    }
}

/// <summary>Draws device 0 in a real window with a card chosen from the keyboard and saves the frame. Needs a display.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeyboardPlayScreenshotTests
{
    [SkippableFact]
    public void TheCardChosenWithTheArrowsIsDrawnLiftedAndOutlined()
    {
        var path = Environment.GetEnvironmentVariable("KEYS_SCREENSHOT_PATH");
        Skip.If(string.IsNullOrEmpty(path), "set KEYS_SCREENSHOT_PATH to the PNG to write");
        Skip.IfNot(Engine.Desktop.Display.IsAvailable(out var reason), "needs a display: " + reason);
        using var table = KeyboardPlayTests.ToAFollowingTurn();
        table.Do(0, () => Game.Services.Ads.AdsPackage.For(table[0]).CloseInterstitial());
        KeyboardPlayTests.Press(table, Key.Right);
        KeyboardPlayTests.Press(table, Key.Right);
        Assert.NotNull(KeyboardPlayTests.Hud(table).ChosenCard);

        // The test's input only: the virtual display's mouse must not hover a card.
        using var host = new Engine.Desktop.DesktopHost(table[0], new Engine.Desktop.DesktopHostOptions { Title = "Card Table", TargetFps = 0, ReadInput = false });
        host.Open();
        for (var i = 0; i < 3; i++) host.Step();
        host.CaptureNextFrame(path!);
        host.Step();
        Assert.True(File.Exists(path));
        Assert.NotNull(KeyboardPlayTests.Hud(table).ChosenCard);
        table.AssertNoErrors();
    }
}
