using System.Globalization;
using System.Text;

namespace Game.Table.Model;

/// <summary>
/// The whole shared state of a table at a turn step, as one short text: what a device that arrives later needs
/// instead of the calls that led there. The master writes one at each deal's end and the relay then forgets the
/// calls before it, so a room's history stays one deal long however many matches it sees.
/// </summary>
public sealed partial class TableModel
{
    private const string CheckpointVersion = "1";

    /// <summary>The state as checkpoint text (short enough for one string value on the wire).</summary>
    public string Checkpoint()
    {
        var f = new List<string>
        {
            "v=" + CheckpointVersion,
            "step=" + I(TurnStep),
            "match=" + I(MatchNumber),
            "deals=" + I(DealsClosed),
            "tricks=" + I(TricksThisDeal),
            "pos=" + I(LastTurnPosition),
            "seq=" + Is(TurnSequence),
            "winner=" + I(LastWinnerIndex),
            "sheet=" + string.Join("/", ScoreSheet.OrderBy(kv => kv.Key).Select(kv => I(kv.Key) + ":" + string.Join(",", kv.Value.Select(F)))),
            "trick=" + string.Join(",", _trick.Select(t => I(t.Seat.OwnerActor) + ":" + I(t.Card))),
        };
        // Where every hand is known, the hands of the deal under way go with it: a device that arrives after a player
        // has gone cannot read his. Sealed hands never leave the relay but to their owners.
        foreach (var s in SeatsInOrder())
        {
            if (!SealedHands) EnsureHand(s);
            f.Add("s" + I(s.OwnerActor) + "=" + string.Join("|", Is(s.Players), I(s.Bid), I(s.Wins), I(s.TurnPosition),
                s.IsCurrent ? "1" : "0", I(s.CurrentCard), s.IsWinner ? "1" : "0", I(s.TurnSteps), Is(s.PlayedThisDeal), Is(SealedHands ? [] : s.Hand)));
        }
        return string.Join(";", f);
    }

    /// <summary>
    /// A checkpoint from the master. A device already at its turn step has nothing to learn and only stops waiting
    /// for it; a device behind it (one that has just arrived) takes its state. Anyone else's is refused.
    /// </summary>
    public bool Restore(int sender, string text)
    {
        if (!IsMasterOrWas(sender)) return Refuse(sender, TableCalls.Checkpoint, TableRule.NotMaster);
        if (Parse(text) is not { } cp) return Refuse(sender, TableCalls.Checkpoint, TableRule.Unreadable);
        if (cp.Step < TurnStep) return true;
        if (cp.Step == TurnStep)
        {
            if (_pending == null) AwaitingCheckpoint = false;
            if (_auditable != null && _pending == null)
            {
                // the hands were shown before this device came: the sheet as the master scored it
                _auditable = null;
                ScoreSheet = cp.Sheet.ToDictionary(kv => kv.Key, kv => new List<float>(kv.Value));
                foreach (var seat in _seats)
                {
                    seat.Main.Clear();
                    foreach (var (deal, row) in ScoreSheet) seat.Main[deal] = new List<float>(row);
                }
            }
            foreach (var (actor, s) in cp.Seats)
                if (SeatOf(actor) is { Hand.Count: 0 } seat && s.Hand.Count == TricksPerDeal && !EnsureHand(seat)) seat.Hand.AddRange(s.Hand);
            return true;
        }
        if (cp.Seats.Keys.Any(a => SeatOf(a) == null)) return Refuse(sender, TableCalls.Checkpoint, TableRule.Unreadable);
        TurnStep = cp.Step;
        MatchNumber = cp.Match;
        DealsClosed = cp.Deals;
        TricksThisDeal = cp.Tricks;
        LastTurnPosition = cp.Position;
        LastWinnerIndex = cp.Winner;
        TurnSequence.Clear();
        TurnSequence.AddRange(cp.Sequence);
        ScoreSheet = cp.Sheet.ToDictionary(kv => kv.Key, kv => new List<float>(kv.Value));
        _pending = null;
        AwaitingCheckpoint = false;
        _auditable = null;
        _dealTricks.Clear();
        _trick.Clear();
        foreach (var (actor, card) in cp.Trick) if (SeatOf(actor) is { } seat) _trick.Add((seat, card));
        var order = cp.Seats.Values.Select(s => s.Players).FirstOrDefault(p => p.Count == SeatCount && p.Order().SequenceEqual(cp.Seats.Keys.Order()));
        _seatOrder = order is { } o && !o.SequenceEqual(o.Order()) ? o.ToList() : null;
        foreach (var (actor, s) in cp.Seats)
        {
            var seat = SeatOf(actor)!;
            SetPlayers(seat, s.Players);
            seat.Bid = s.Bid;
            seat.Wins = s.Wins;
            seat.TurnPosition = s.Position;
            seat.IsCurrent = s.Current;
            seat.CurrentCard = s.Card;
            seat.IsWinner = s.IsWinner;
            seat.TurnSteps = s.Steps;
            seat.PlayedThisDeal.Clear();
            seat.PlayedThisDeal.AddRange(s.Played);
            seat.Hand.Clear();
            if (s.Hand.Count == TricksPerDeal && !EnsureHand(seat)) seat.Hand.AddRange(s.Hand);
            seat.Main.Clear();
            foreach (var (deal, row) in ScoreSheet) seat.Main[deal] = new List<float>(row);
        }
        return true;
    }

    /// <summary>
    /// The checkpoint with its players' actor numbers changed by <paramref name="actors"/> (old to new): the same
    /// table in a room where its players have other numbers. Null when the text is no checkpoint or a seat's player
    /// has no new number.
    /// </summary>
    public static string? RemapActors(string text, IReadOnlyDictionary<int, int> actors)
    {
        if (Parse(text) is null) return null;
        string? Map(string actor) => actors.TryGetValue(PI(actor), out var to) ? I(to) : null;
        var fields = new List<string>();
        foreach (var part in text.Split(';'))
        {
            var eq = part.IndexOf('=');
            var (key, value) = (part[..eq], part[(eq + 1)..]);
            if (key == "trick")
            {
                var cards = new List<string>();
                foreach (var t in Items(value, ','))
                {
                    var colon = t.IndexOf(':');
                    if (Map(t[..colon]) is not { } to) return null;
                    cards.Add(to + t[colon..]);
                }
                fields.Add("trick=" + string.Join(",", cards));
            }
            else if (key[0] == 's' && key is not ("step" or "sheet" or "seq"))
            {
                var p = value.Split('|');
                var players = Items(p[0], ',').Select(Map).ToList();
                if (Map(key[1..]) is not { } owner || players.Any(a => a == null)) return null;
                p[0] = string.Join(",", players);
                fields.Add("s" + owner + "=" + string.Join("|", p));
            }
            else fields.Add(part);
        }
        return string.Join(";", fields);
    }

    /// <summary>The actor numbers of a checkpoint's seats in seat order, or empty when the text is not one.</summary>
    public static IReadOnlyList<int> CheckpointSeats(string text) =>
        Parse(text) is { } cp ? cp.Seats.Values.Select(s => s.Players).FirstOrDefault(p => p.Count == SeatCount) ?? cp.Seats.Keys.Order().ToList() : [];

    /// <summary>The turn step a checkpoint text was written at, or -1 when it is not one.</summary>
    public static int CheckpointStep(string text) => Parse(text)?.Step ?? -1;

    private sealed record SeatState(List<int> Players, int Bid, int Wins, int Position, bool Current, int Card, bool IsWinner, int Steps,
        List<int> Played, List<int> Hand);

    private sealed record CheckpointState(int Step, int Match, int Deals, int Tricks, int Position, List<int> Sequence, int Winner,
        Dictionary<int, List<float>> Sheet, List<(int Actor, int Card)> Trick, Dictionary<int, SeatState> Seats);

    private static CheckpointState? Parse(string text)
    {
        try
        {
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var part in text.Split(';'))
            {
                var eq = part.IndexOf('=');
                if (eq <= 0 || !fields.TryAdd(part[..eq], part[(eq + 1)..])) return null;
            }
            if (fields.GetValueOrDefault("v") != CheckpointVersion) return null;
            var sheet = new Dictionary<int, List<float>>();
            foreach (var row in Items(fields["sheet"], '/'))
            {
                var colon = row.IndexOf(':');
                var deal = PI(row[..colon]);
                if (deal is < 1 or > DealsPerMatch || !sheet.TryAdd(deal, Items(row[(colon + 1)..], ',').Select(PF).ToList())) return null;
            }
            var trick = Items(fields["trick"], ',').Select(t => t.Split(':')).Select(p => (PI(p[0]), PI(p[1]))).ToList();
            var seats = new Dictionary<int, SeatState>();
            foreach (var (key, value) in fields)
            {
                if (key[0] != 's' || key == "step" || key == "sheet" || key == "seq") continue;
                var p = value.Split('|');
                if (p.Length != 10) return null;
                var hand = Ints(p[9]);
                if (hand.Count > TricksPerDeal || hand.Any(c => !Deck.Contains(c))) return null;
                seats[PI(key[1..])] = new SeatState(Ints(p[0]), PI(p[1]), PI(p[2]), PI(p[3]), p[4] == "1", PI(p[5]), p[6] == "1", PI(p[7]), Ints(p[8]), hand);
            }
            var state = new CheckpointState(PI(fields["step"]), PI(fields["match"]), PI(fields["deals"]), PI(fields["tricks"]),
                PI(fields["pos"]), Ints(fields["seq"]), PI(fields["winner"]), sheet, trick, seats);
            if (state.Step < 1 || state.Match < 1 || state.Deals is < 0 or > DealsPerMatch || seats.Count > SeatCount) return null;
            if (state.Sequence.Count > SeatCount || trick.Count >= SeatCount || trick.Any(t => !Deck.Contains(t.Item2))) return null;
            return state;
        }
        catch (Exception e) when (e is FormatException or OverflowException or KeyNotFoundException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static IEnumerable<string> Items(string text, char separator) =>
        text.Length == 0 ? [] : text.Split(separator);

    private static List<int> Ints(string text) => Items(text, ',').Select(PI).ToList();
    private static int PI(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    private static float PF(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string Is(IEnumerable<int> v) => new StringBuilder().AppendJoin(",", v.Select(I)).ToString();
}
