using System.Text;
using System.Text.Json;
using Engine;

namespace Game.Table;

/// <summary>
/// Writes a device's table results as JSON lines: one per deal it closes, and one when it shows the game-over
/// sheet. The writer receives each line without a line break.
/// </summary>
public sealed class MatchResults : IDisposable
{
    private readonly TableEvents _events;
    private readonly Action<string> _writeLine;

    private MatchResults(TableEvents events, Action<string> writeLine)
    {
        _events = events;
        _writeLine = writeLine;
        _events.DealClosed += OnDealClosed;
        _events.GameOverShown += OnGameOver;
        _events.Desync += OnDesync;
        _events.Refused += OnRefused;
        _events.TrickFinished += OnTrick;
        _events.RenegeFound += OnRenege;
    }

    /// <summary>Starts recording the results of <paramref name="device"/>; dispose to stop.</summary>
    public static MatchResults Attach(Device device, Action<string> writeLine) => new(TableEvents.For(device), writeLine);

    /// <summary>Lines written so far.</summary>
    public int LinesWritten { get; private set; }

    public static string DealLine(DealRecord deal) => Json(w =>
    {
        w.WriteNumber("deal", deal.Deal);
        WriteStrings(w, "players", deal.Players);
        WriteInts(w, "bids", deal.Bids);
        WriteInts(w, "tricks", deal.Tricks);
        WriteFloats(w, "scores", deal.Scores);
    });

    public static string FinalLine(MatchRecord match) => Json(w =>
    {
        w.WriteBoolean("final", true);
        WriteStrings(w, "players", match.Players);
        w.WriteStartArray("rows");
        foreach (var row in match.Rows)
        {
            w.WriteStartArray();
            foreach (var v in row) w.WriteNumberValue(AsOnSheet(v));
            w.WriteEndArray();
        }
        w.WriteEndArray();
        WriteFloats(w, "totals", match.Totals);
    });

    /// <summary>{"desync": {"step", "deal", "trick", "player", "fields", "here", "there"}}.</summary>
    public static string DesyncLine(DesyncRecord d) => Json(w =>
    {
        w.WriteStartObject("desync");
        w.WriteNumber("step", d.Step);
        w.WriteNumber("deal", d.Deal);
        w.WriteNumber("trick", d.Trick);
        w.WriteString("player", d.Player);
        WriteStrings(w, "fields", d.Fields);
        WriteMap(w, "here", d.Mine);
        WriteMap(w, "there", d.Theirs);
        w.WriteEndObject();
    });

    /// <summary>{"refused": {"player", "call", "rule"}}.</summary>
    public static string RefusedLine(RefusalRecord r) => Json(w =>
    {
        w.WriteStartObject("refused");
        w.WriteString("player", r.Player);
        w.WriteString("call", r.Call);
        w.WriteString("rule", r.Rule);
        w.WriteEndObject();
    });

    /// <summary>{"trick": {"deal", "number", "leader", "cards": [[player, card], ...], "winner"}}, cards as "10H", "QS".</summary>
    public static string TrickLine(TrickResult t) => Json(w =>
    {
        w.WriteStartObject("trick");
        w.WriteNumber("deal", t.Deal);
        w.WriteNumber("number", t.Number);
        w.WriteString("leader", t.Leader);
        w.WriteStartArray("cards");
        foreach (var (player, card) in t.Cards)
        {
            w.WriteStartArray();
            w.WriteStringValue(player);
            w.WriteStringValue(CardText(card));
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteString("winner", t.Winner);
        w.WriteEndObject();
    });

    /// <summary>A card as rank and suit letter: "10H", "QS", "AD", "2C".</summary>
    public static string CardText(int card)
    {
        if (!Deck.Contains(card)) return "?";
        var rank = Deck.RankOf(card) switch
        {
            14 => "A", 13 => "K", 12 => "Q", 11 => "J",
            var r => r.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        return rank + "CDHS"[Deck.SuitOf(card)];
    }

    private static void WriteMap(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, string> values)
    {
        w.WriteStartObject(name);
        foreach (var (k, v) in values) w.WriteString(k, v);
        w.WriteEndObject();
    }

    private void OnDesync(DesyncRecord d) => Write(DesyncLine(d));
    private void OnRefused(RefusalRecord r) => Write(RefusedLine(r));
    // A deal's trick lines wait for its end: a table brought back after its relay was lost plays the deal under way
    // again from its start with new cards, and the file keeps only the tricks that counted, as every device saw them.
    // (A deal the run leaves unfinished writes none.)
    private readonly List<TrickResult> _openTricks = new();

    private void OnTrick(TrickResult t)
    {
        _openTricks.RemoveAll(o => o.Deal == t.Deal && o.Number >= t.Number);
        _openTricks.Add(t);
    }

    private void WriteOpenTricks()
    {
        foreach (var t in _openTricks) Write(TrickLine(t));
        _openTricks.Clear();
    }

    private void OnRenege(RenegeRecord r)
    {
        WriteOpenTricks();
        Write(RenegeLine(r));
    }

    /// <summary>{"renege": {"player", "trick"}}, and the deal it was in.</summary>
    public static string RenegeLine(RenegeRecord r) => Json(w =>
    {
        w.WriteStartObject("renege");
        w.WriteString("player", r.Player);
        w.WriteNumber("trick", r.Trick);
        w.WriteNumber("deal", r.Deal);
        w.WriteEndObject();
    });
    private void OnDealClosed(DealRecord deal)
    {
        WriteOpenTricks();
        Write(DealLine(deal));
    }
    private void OnGameOver(MatchRecord match) => Write(FinalLine(match));

    private void Write(string line)
    {
        _writeLine(line);
        LinesWritten++;
    }

    private static string Json(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteStrings(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    private static void WriteInts(Utf8JsonWriter w, string name, IEnumerable<int> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    private static void WriteFloats(Utf8JsonWriter w, string name, IEnumerable<float> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(AsOnSheet(v));
        w.WriteEndArray();
    }

    /// <summary>
    /// A score as the sheet shows it. Scores move in tenths, which a float holds only nearly (a 7 and a 0.7 add up to
    /// 7.7000003); the file says 7.7, as the sheet does.
    /// </summary>
    public static double AsOnSheet(float score) => float.IsFinite(score) ? Math.Round((double)score, 1) : 0;

    public void Dispose()
    {
        _events.DealClosed -= OnDealClosed;
        _events.GameOverShown -= OnGameOver;
        _events.Desync -= OnDesync;
        _events.Refused -= OnRefused;
        _events.TrickFinished -= OnTrick;
        _events.RenegeFound -= OnRenege;
    }
}
