using System.Globalization;
using System.Text;

namespace Game.Table.Model;

/// <summary>
/// The shared state of a table as named fields in a fixed text form, and its hash. Two devices at the same turn
/// step must produce equal digests; when they do not, <see cref="Differences"/> names the fields that differ.
/// Hands are left out: each device reads them from the players' properties when they arrive, which is not tied
/// to the turn steps; the cards each seat has played this deal are in.
/// </summary>
public sealed class TableDigest
{
    private TableDigest(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        Fields = fields;
        Text = string.Join(";", fields.Select(f => f.Key + "=" + f.Value));
        Hash = Fnv1a(Text);
    }

    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

    /// <summary>The fields as one line, "name=value;name=value", the form that travels between devices.</summary>
    public string Text { get; }

    /// <summary>A 64-bit hash of <see cref="Text"/>: what the devices send each other at every step.</summary>
    public long Hash { get; }

    public int Deal => int.TryParse(Value("deal"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) ? d : -1;
    public int Trick => int.TryParse(Value("trick"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : -1;

    public string? Value(string name)
    {
        foreach (var f in Fields) if (f.Key == name) return f.Value;
        return null;
    }

    public static TableDigest Of(TableModel model)
    {
        var f = new List<KeyValuePair<string, string>>
        {
            new("match", Int(model.MatchNumber)),
            new("deal", Int(model.DealsClosed)),
            new("trick", Int(model.TricksThisDeal)),
            new("position", Int(model.LastTurnPosition)),
            new("sequence", Ints(model.TurnSequence)),
            new("winner", Int(model.LastWinnerIndex)),
            new("cards", string.Join(",", model.CurrentTrick.Select(t => Int(t.Card)))),
            new("sheet", string.Join("/", model.ScoreSheet.OrderBy(kv => kv.Key).Select(kv => Int(kv.Key) + ":" + Floats(kv.Value)))),
        };
        foreach (var seat in model.SeatsInOrder())
        {
            var p = "a" + Int(seat.OwnerActor) + ".";
            f.Add(new(p + "players", Ints(seat.Players)));
            f.Add(new(p + "bid", Int(seat.Bid)));
            f.Add(new(p + "won", Int(seat.Wins)));
            f.Add(new(p + "position", Int(seat.TurnPosition)));
            f.Add(new(p + "onturn", seat.IsCurrent ? "1" : "0"));
            f.Add(new(p + "played", Ints(seat.PlayedThisDeal)));
        }
        return new TableDigest(f);
    }

    /// <summary>Reads the text form back; null when it is not one.</summary>
    public static TableDigest? Parse(string text)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var part in text.Split(';'))
        {
            var eq = part.IndexOf('=');
            if (eq <= 0) return null;
            fields.Add(new(part[..eq], part[(eq + 1)..]));
        }
        return new TableDigest(fields);
    }

    /// <summary>The names of the fields whose values differ, or that only one side has.</summary>
    public static List<string> Differences(TableDigest mine, TableDigest theirs)
    {
        var names = mine.Fields.Select(f => f.Key).Concat(theirs.Fields.Select(f => f.Key)).Distinct();
        return names.Where(n => mine.Value(n) != theirs.Value(n)).ToList();
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Ints(IEnumerable<int> v) => string.Join(",", v.Select(Int));
    private static string Floats(IEnumerable<float> v) => string.Join(",", v.Select(x => x.ToString("R", CultureInfo.InvariantCulture)));

    private static long Fnv1a(string text)
    {
        var hash = 14695981039346656037ul;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 1099511628211ul;
        }
        return unchecked((long)hash);
    }
}
