using System.Text.Json;

namespace Game.Tests.EndToEnd;

/// <summary>A results file as the application writes it: a JSON line per trick and per deal closed, then the final sheet.</summary>
internal sealed record ResultsFile(string[] AllLines)
{
    /// <summary>The deal lines and the final sheet, without the tricks.</summary>
    public string[] Lines { get; } = AllLines.Where(l => !l.StartsWith("{\"trick\"", StringComparison.Ordinal)).ToArray();

    /// <summary>The trick lines.</summary>
    public JsonElement[] Tricks { get; } = AllLines.Where(l => l.StartsWith("{\"trick\"", StringComparison.Ordinal))
        .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("trick")).ToArray();

    public static ResultsFile Read(string path)
    {
        Assert.True(File.Exists(path), $"no results file at {path}");
        return new ResultsFile(File.ReadAllLines(path).Where(l => l.Length > 0).ToArray());
    }

    /// <summary>Checks the shape of a whole match: deals 1..5, thirteen tricks each, bids in range, totals that add up.</summary>
    public void AssertWholeMatch(int players = 4)
    {
        Assert.Equal(6, Lines.Length);
        var deals = Lines[..5].Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        for (var i = 0; i < 5; i++)
        {
            var deal = deals[i];
            Assert.Equal(i + 1, deal.GetProperty("deal").GetInt32());
            Assert.Equal(players, deal.GetProperty("players").GetArrayLength());
            Assert.Equal(13, deal.GetProperty("tricks").EnumerateArray().Sum(t => t.GetInt32()));
            Assert.All(deal.GetProperty("bids").EnumerateArray(), b => Assert.InRange(b.GetInt32(), 1, 13));
            // the deal's tricks, one line each, won as the deal line counts them
            var tricks = Tricks.Where(t => t.GetProperty("deal").GetInt32() == i + 1).ToArray();
            Assert.Equal(Enumerable.Range(1, 13), tricks.Select(t => t.GetProperty("number").GetInt32()));
            Assert.All(tricks, t => Assert.Equal(4, t.GetProperty("cards").GetArrayLength()));
            var names = deal.GetProperty("players").EnumerateArray().Select(p => p.GetString()).ToArray();
            Assert.Equal(deal.GetProperty("tricks").EnumerateArray().Select(t => t.GetInt32()),
                names.Select(n => tricks.Count(t => t.GetProperty("winner").GetString() == n)));
        }
        var final = JsonDocument.Parse(Lines[5]).RootElement;
        Assert.True(final.GetProperty("final").GetBoolean());
        var rows = final.GetProperty("rows").EnumerateArray().Select(r => r.EnumerateArray().Select(v => v.GetSingle()).ToArray()).ToArray();
        var totals = final.GetProperty("totals").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        Assert.Equal(5, rows.Length);
        for (var j = 0; j < players; j++) Assert.Equal(rows.Sum(r => r[j]), totals[j], 3);
    }

    /// <summary>The seat-order names of the match.</summary>
    public string[] Players => JsonDocument.Parse(Lines[^1]).RootElement.GetProperty("players").EnumerateArray().Select(p => p.GetString()!).ToArray();

    /// <summary>Every device must have closed the same deals with the same bids, tricks and scores, and drawn the same sheet.</summary>
    public static void AssertAgree(IReadOnlyList<ResultsFile> files)
    {
        for (var i = 1; i < files.Count; i++) Assert.Equal(files[0].AllLines, files[i].AllLines);
    }
}
