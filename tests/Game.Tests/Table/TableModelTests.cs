using System.Reflection;
using System.Text.RegularExpressions;
using Cardgame;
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
        model.SetBid(first, 3);
        BotMatchSimulation.TurnStep(model);
        Assert.True(second.IsCurrent);
        Assert.False(first.IsCurrent);

        // a device that made its copies of the seats late sends the first-turn call for each of them now
        var before = model.Digest().Text;
        foreach (var seat in model.Seats) model.SetFirstCard(seat);
        Assert.Equal(before, model.Digest().Text);
        Assert.True(second.IsCurrent);
    }

    [Fact]
    public void Closing_a_deal_files_the_row_on_every_seat_and_later_resets_from_each_device_change_nothing()
    {
        var model = Table();
        var seats = model.SeatsInOrder();
        int[] bids = [3, 4, 2, 5], won = [4, 4, 1, 4];
        for (var s = 0; s < 4; s++) { seats[s].Bid = bids[s]; seats[s].Wins = won[s]; }
        model.TurnCount = 13;

        var closed = model.ResetCards();
        Assert.NotNull(closed);
        Assert.Equal(1, closed.Deal);
        Assert.Equal(bids, closed.Bids);
        Assert.Equal([3.1f, 4f, -2f, -5f], closed.Scores);
        Assert.Null(model.ResetCards()); // the other three resets of the last trick
        Assert.All(seats, s => Assert.Equal(closed.Scores, s.Main[1]));
        Assert.All(seats, s => Assert.Equal((-1, 0), (s.Bid, s.Wins)));

        // each device then announces the close on its own seat, in whatever order the relay delivers them
        var after = model.Digest().Text;
        foreach (var seat in seats.AsEnumerable().Reverse())
        {
            model.SetGameCount(1);
            model.SetGameScore(seat);
            model.SetBid(seat, -1);
            TableModel.SetWins(seat, 0);
        }
        Assert.Equal(after, model.Digest().Text);
        Assert.Equal(closed.Scores, model.ScoreContainer[1]);
    }

    [Fact]
    public void A_digest_names_exactly_the_fields_that_differ_and_survives_its_text_form()
    {
        var a = Table();
        var b = Table();
        Assert.Equal(a.Digest().Hash, b.Digest().Hash);
        b.SeatsInOrder()[2].Bid = 7;
        b.GameCount = 1;
        var (da, db) = (a.Digest(), b.Digest());
        Assert.NotEqual(da.Hash, db.Hash);
        Assert.Equal(["deal", "a3.bid"], TableDigest.Differences(da, TableDigest.Parse(db.Text)!));
        Assert.Null(TableDigest.Parse("deal"));
    }

    [Fact]
    public void The_model_assembly_reaches_neither_the_engine_nor_the_network()
    {
        var references = typeof(TableModel).Assembly.GetReferencedAssemblies().Select(r => r.Name).ToList();
        Assert.DoesNotContain("Engine", references);
        Assert.DoesNotContain("Multiplayer", references);
    }

    /// <summary>Every remote call the game sends by a literal name has a method that receives it.</summary>
    [Fact]
    public void Every_call_name_sent_as_text_has_a_receiver()
    {
        var receivers = typeof(CowBoy).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(Multiplayer.RemoteCallAttribute), true))
            .Select(m => m.Name).ToHashSet();
        var source = Path.Combine(RepositoryRoot(), "src", "Game");
        var sent = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), @"\b(?:RPC|Send)\(\s*""(\w+)""").Select(m => (File: Path.GetFileName(f), Name: m.Groups[1].Value)))
            .ToList();
        Assert.Empty(sent.Where(s => !receivers.Contains(s.Name)).Select(s => $"{s.File}: {s.Name}"));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }
}
