using System.Text.Json;

namespace Game.Tests.EndToEnd;

/// <summary>A results file as the application writes it: one JSON line per deal closed, then the final sheet.</summary>
internal sealed record ResultsFile(string[] Lines)
{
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
        for (var i = 1; i < files.Count; i++) Assert.Equal(files[0].Lines, files[i].Lines);
    }
}
