using System.Reflection;
using System.Text.RegularExpressions;
using Game.Table;
using Game.Table.Model;
using Game.Bots;

namespace Game.Tests.Table;

/// <summary>The match model on its own: the rules that keep devices equal whatever order late calls arrive in.</summary>
public sealed class TableModelTests
{
    private static TableModel Table() => BotMatchSimulation.NewTable();

    [Fact]
    public void A_first_turn_call_that_arrives_after_play_began_changes_nothing()
    {
        var model = Table();
        var first = model.SeatsInOrder()[0];
        var second = model.SeatsInOrder()[1];
        Assert.True(first.IsCurrent);
        Assert.True(model.Bid(first, first.OwnerActor, 3));
        BotMatchSimulation.TurnStep(model, first.OwnerActor);
        Assert.True(second.IsCurrent);
        Assert.False(first.IsCurrent);

        // a device that made its copies of the seats late sends the first-turn call for each of them now
        var before = model.Digest().Text;
        foreach (var seat in model.Seats) model.SetFirstCard(seat);
        Assert.Equal(before, model.Digest().Text);
        Assert.True(second.IsCurrent);
    }

    [Fact]
    public void Closing_a_deal_files_the_row_on_every_seat_and_the_devices_echoes_of_it_change_nothing()
    {
        var model = Table();
        var refused = new List<Refusal>();
        var strategies = Enumerable.Range(0, 4).Select(_ => (IBotStrategy)new SimpleBotStrategy()).ToList();
        var deal = BotMatchSimulation.PlayDeal(strategies, model, TrickRules.Shuffle(new Random(5)));
        var seats = model.SeatsInOrder();
        Assert.Equal(1, model.DealsClosed);
        Assert.Equal(13, deal.Won.Sum());
        Assert.All(seats, s => Assert.Equal(deal.Scores, s.Main[1]));
        Assert.All(seats, s => Assert.Equal((-1, 0), (s.Bid, s.Wins)));
        Assert.Equal(deal.Scores, model.ScoreSheet[1]);

        // each device may still announce the close on its own seat, in whatever order the relay delivers them
        model.Refused += refused.Add;
        var after = model.Digest().Text;
        foreach (var seat in seats.AsEnumerable().Reverse())
        {
            Assert.True(model.SetGameCount(seat.OwnerActor, 1));
            Assert.True(model.Bid(seat, seat.OwnerActor, -1));
            Assert.True(model.SetWins(seat, seat.OwnerActor, 0));
        }
        Assert.Equal(after, model.Digest().Text);
        Assert.Empty(refused);

        // an echo that disagrees with the table is refused and changes nothing
        Assert.False(model.SetGameCount(1, 3));
        Assert.False(model.SetWins(seats[2], 3, 9));
        Assert.Equal(after, model.Digest().Text);
        Assert.Equal(2, refused.Count);
    }

    [Fact]
    public void A_digest_names_exactly_the_fields_that_differ_and_survives_its_text_form()
    {
        var a = Table();
        var b = Table();
        Assert.Equal(a.Digest().Hash, b.Digest().Hash);
        b.SeatsInOrder()[2].Bid = 7;
        b.DealsClosed = 1;
        var (da, db) = (a.Digest(), b.Digest());
        Assert.NotEqual(da.Hash, db.Hash);
        Assert.Equal(["deal", "a3.bid"], TableDigest.Differences(da, TableDigest.Parse(db.Text)!));
        Assert.Null(TableDigest.Parse("deal"));
    }

    private static int C(string card) => Deck.IdOf("♣♦♥♠".IndexOf(card[^1]),
        card[..^1] switch { "J" => 11, "Q" => 12, "K" => 13, "A" => 14, var n => int.Parse(n) });

    /// <summary>A table whose four hands are given; everybody has bid 1 and seat index 0 leads.</summary>
    private static TableModel Dealt(params int[][] hands)
    {
        var model = Table();
        var seats = model.SeatsInOrder();
        for (var s = 0; s < 4; s++) seats[s].Hand.AddRange(hands[s]);
        foreach (var seat in seats)
        {
            Assert.True(model.Bid(seat, seat.OwnerActor, 1));
            BotMatchSimulation.TurnStep(model, seat.OwnerActor);
        }
        return model;
    }

    private static int[] Cards(params string[] cards) => cards.Select(C).ToArray();

    private static int[] Suit(int suit) => Enumerable.Range(0, 13).Select(r => suit * 13 + r).ToArray();

    [Fact]
    public void The_leaders_suit_takes_a_trick_from_higher_cards_of_other_suits_when_no_spade_falls()
    {
        // hearts all with the leader; the last card down is a diamond, the highest card a diamond ace
        var model = Dealt(Suit(Deck.Hearts),
            Cards("A♦", "K♦", "Q♦", "J♦", "2♠", "3♠", "4♠", "5♠", "6♠", "7♠", "8♠", "9♠", "10♠"),
            Suit(Deck.Clubs),
            Cards("2♦", "3♦", "4♦", "5♦", "6♦", "7♦", "8♦", "9♦", "10♦", "J♠", "Q♠", "K♠", "A♠"));
        var seats = model.SeatsInOrder();
        Assert.Same(seats[0], model.SeatOnTurn());
        string[] trick = ["9♥", "A♦", "K♣", "10♦"];
        for (var s = 0; s < 4; s++)
        {
            Assert.True(model.PlayCard(seats[s], seats[s].OwnerActor, C(trick[s])), trick[s]);
            if (s < 3) BotMatchSimulation.TurnStep(model, seats[s].OwnerActor);
        }
        Assert.Same(seats[0], model.TrickWinnerSeat());
        Assert.True(model.Winner(seats[0], seats[3].OwnerActor, 0));
        Assert.Equal(seats[0].OwnerActor, model.LastTrick!.Winner);
        Assert.Equal(trick.Select(C), model.LastTrick.Cards.Select(c => c.Card));
    }

    [Theory]
    [InlineData(true, false)]  // holding a heart, a diamond may not follow a heart lead
    [InlineData(false, true)]  // free play lets it
    public void Following_suit_is_the_rooms_rule(bool followSuit, bool offSuitAccepted)
    {
        var model = Dealt(Suit(Deck.Hearts)[..12].Append(C("2♦")).ToArray(),
            Suit(Deck.Diamonds)[1..].Append(C("A♥")).ToArray(), Suit(Deck.Clubs), Suit(Deck.Spades));
        model.FollowSuit = followSuit;
        var seats = model.SeatsInOrder();
        Assert.True(model.PlayCard(seats[0], seats[0].OwnerActor, C("9♥")));
        BotMatchSimulation.TurnStep(model, seats[0].OwnerActor);
        Assert.Equal(offSuitAccepted ? null : TableRule.MustFollowSuit, model.WhyNotPlay(seats[1], C("K♦")));
        Assert.Equal(offSuitAccepted ? 13 : 1, model.Playable(seats[1]).Count);
        Assert.Equal(offSuitAccepted, model.PlayCard(seats[1], seats[1].OwnerActor, C("K♦")));
    }

    // A table brought back in a new room: its players came back in another order, with other actor numbers.
    [Fact]
    public void A_renumbered_checkpoint_keeps_every_seat_with_its_player_score_and_turn_and_play_goes_on_alike()
    {
        var model = Table();
        var strategies = Enumerable.Range(0, 4).Select(_ => (IBotStrategy)new SmartBotStrategy()).ToList();
        model.HandOf = (actor, deal) => null;
        BotMatchSimulation.PlayDeal(strategies, model, TrickRules.Shuffle(new Random(9)));
        BotMatchSimulation.PlayDeal(strategies, model, TrickRules.Shuffle(new Random(10)));
        var renumber = new Dictionary<int, int> { [1] = 4, [2] = 2, [3] = 1, [4] = 3 };
        var text = TableModel.RemapActors(model.Checkpoint(), renumber)!;
        Assert.Equal([4, 2, 1, 3], TableModel.CheckpointSeats(text));
        Assert.Null(TableModel.RemapActors(model.Checkpoint(), new Dictionary<int, int> { [1] = 4, [2] = 2, [3] = 1 }));

        var back = Table();
        back.HandOf = (actor, deal) => null;
        Assert.True(back.Restore(1, text));
        // a seat list that comes in late, as the new room's seats made it, keeps the order
        foreach (var seat in back.Seats) back.ListOfPlayers(seat, seat.OwnerActor, [1, 2, 3, 4]);
        Assert.Equal([4, 2, 1, 3], back.SeatsInOrder().Select(s => s.OwnerActor));
        foreach (var (old, now) in renumber)
        {
            var was = model.SeatOf(old)!;
            var seat = back.SeatOf(now)!;
            Assert.Equal((was.SeatIndex, was.IsCurrent, was.TurnSteps, string.Join(",", was.Main[2])), (seat.SeatIndex, seat.IsCurrent, seat.TurnSteps, string.Join(",", seat.Main[2])));
        }
        Assert.Equal(model.ScoreSheet[2], back.ScoreSheet[2]);

        // the next deal goes alike at the old table and the one brought back, seat for seat
        var deck = TrickRules.Shuffle(new Random(11));
        BotMatchSimulation.PlayDeal(strategies, model, deck);
        BotMatchSimulation.PlayDeal(strategies, back, deck);
        Assert.Equal(model.ScoreSheet[3], back.ScoreSheet[3]);
        Assert.All(renumber, r => Assert.Equal(model.SeatOf(r.Key)!.Main[3], back.SeatOf(r.Value)!.Main[3]));
    }

    [Fact]
    public void A_checkpoint_brings_a_new_device_to_the_same_state_and_nothing_else_changes_a_table()
    {
        var model = Table();
        var strategies = Enumerable.Range(0, 4).Select(_ => (IBotStrategy)new SmartBotStrategy()).ToList();
        model.HandOf = (actor, deal) => null;
        BotMatchSimulation.PlayDeal(strategies, model, TrickRules.Shuffle(new Random(9)));
        BotMatchSimulation.PlayDeal(strategies, model, TrickRules.Shuffle(new Random(10)));
        var checkpoint = model.Checkpoint();
        Assert.True(checkpoint.Length < 1024, $"{checkpoint.Length} characters do not fit one string value");

        var late = Table();
        var refused = new List<Refusal>();
        late.Refused += refused.Add;
        Assert.True(late.Restore(1, checkpoint));
        Assert.Equal(model.Digest().Text, late.Digest().Text);
        Assert.Equal(model.TurnStep, late.TurnStep);
        Assert.Equal(model.SeatsInOrder().Select(s => s.Main.Count), late.SeatsInOrder().Select(s => s.Main.Count));

        // the same checkpoint again, or an older one, changes nothing; only the master's counts
        var earlier = Table();
        var text = late.Digest().Text;
        Assert.True(late.Restore(1, earlier.Checkpoint().Replace("step=0", "step=1")));
        Assert.True(late.Restore(1, checkpoint));
        Assert.Equal(text, late.Digest().Text);
        Assert.False(Table().Restore(3, checkpoint));
        foreach (var broken in new[] { "", "v=1", checkpoint.Replace("v=1", "v=9"), checkpoint[..(checkpoint.Length / 2)],
                     checkpoint.Replace("deals=2", "deals=x"), checkpoint.Replace("deals=2", "deals=99"), checkpoint + ";s9=|||||||||" })
            Assert.False(Table().Restore(1, broken), broken);
        Assert.Empty(refused);
    }

    private sealed class ReplayingRoom(int master, int local, params int[] present) : ITableRoom
    {
        public int MasterActor => master;
        public bool IsPresent(int actor) => present.Contains(actor);
        public bool Replaying => true;
        public int LocalActor => local;
    }

    [Theory]
    [InlineData(1, true)]  // his own checkpoint, made while he was master: actor 1 came back, actor 2 is master now
    [InlineData(2, false)] // the returning player is 2, so actor 1's present checkpoint is nobody's to vouch for
    public void A_returning_player_takes_his_own_checkpoint_from_the_history_although_another_is_master_now(int local, bool accepted)
    {
        var model = Table();
        var strategies = Enumerable.Range(0, 4).Select(_ => (IBotStrategy)new SmartBotStrategy()).ToList();
        model.HandOf = (actor, deal) => null;
        BotMatchSimulation.PlayDeal(strategies, model, TrickRules.Shuffle(new Random(9)));
        var checkpoint = model.Checkpoint();

        var back = Table();
        var refused = new List<Refusal>();
        back.Refused += refused.Add;
        back.Room = new ReplayingRoom(master: local == 1 ? 2 : 3, local: local, present: [1, 2, 3, 4]);
        Assert.Equal(accepted, back.Restore(1, checkpoint));
        Assert.Equal(accepted, back.Digest().Text == model.Digest().Text);
        Assert.Equal(accepted ? 0 : 1, refused.Count);
    }

    [Fact]
    public void The_model_assembly_reaches_neither_the_engine_nor_the_network()
    {
        var references = typeof(TableModel).Assembly.GetReferencedAssemblies().Select(r => r.Name).ToList();
        Assert.DoesNotContain("Engine", references);
        Assert.DoesNotContain("Multiplayer", references);
    }

    /// <summary>
    /// Every remote call the game sends, by a literal name, by nameof or by a constant of the table's call names, has
    /// a method that receives it; every table call name has a seat method of that name. (A receiver whose parameters do
    /// not match what is sent logs a warning, which fails every whole-match test.)
    /// </summary>
    [Fact]
    public void Every_call_name_sent_has_a_receiver()
    {
        var receivers = typeof(CowBoy).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(Multiplayer.RemoteCallAttribute), true))
            .ToList();
        var names = receivers.Select(m => m.Name).ToHashSet();
        var constants = typeof(TableCalls).GetFields(BindingFlags.Public | BindingFlags.Static)
            .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);
        Assert.Empty(constants.Where(c => !receivers.Any(m => m.Name == c.Value && m.DeclaringType == typeof(CowBoy))).Select(c => c.Key));
        var shooterConstants = typeof(Game.Shooter.ShooterCalls).GetFields(BindingFlags.Public | BindingFlags.Static)
            .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);
        Assert.Empty(shooterConstants.Where(c => !names.Contains(c.Value)).Select(c => c.Key));

        var source = Path.Combine(RepositoryRoot(), "src", "Game");
        var sent = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), @"\b(?:RPC|RevealRPC|Send)\(\s*(?:""(?<literal>\w+)""|nameof\((?:\w+\.)*(?<nameof>\w+)\)|TableCalls\.(?<constant>\w+)|ShooterCalls\.(?<shooter>\w+))")
                .Select(m => (File: Path.GetFileName(f), Name: m.Groups["literal"].Success ? m.Groups["literal"].Value
                    : m.Groups["nameof"].Success ? m.Groups["nameof"].Value
                    : m.Groups["shooter"].Success ? shooterConstants.GetValueOrDefault(m.Groups["shooter"].Value, "?" + m.Groups["shooter"].Value)
                    : constants.GetValueOrDefault(m.Groups["constant"].Value, "?" + m.Groups["constant"].Value))))
            .ToList();
        Assert.NotEmpty(sent);
        Assert.Empty(sent.Where(s => !names.Contains(s.Name)).Select(s => $"{s.File}: {s.Name}"));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }
}
