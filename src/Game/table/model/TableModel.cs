namespace Cardgame.Model;

/// <summary>One deal as it was closed: the deal number it became, and each seat's bid, tricks and score, in seat order.</summary>
public sealed record ClosedDeal(int Deal, int[] Actors, int[] Bids, int[] Tricks, float[] Scores);

/// <summary>
/// The table's rules and shared state, the same on every device: the seats, the turn cycle, the tricks, the deal
/// number and the score sheet. Every device applies the table's calls to it in the order the relay delivers them;
/// nothing here knows about the engine or the network, so bots, simulations and tests run the very same rules.
/// </summary>
public sealed class TableModel
{
    public const int SeatCount = 4;
    public const int DealsPerMatch = 5;
    public const int TricksPerDeal = 13;

    private readonly List<SeatModel> _seats = new();

    /// <summary>The seats in the order this device learned of them.</summary>
    public IReadOnlyList<SeatModel> Seats => _seats;

    /// <summary>The turn position of the last seat moved on (the controller's copy).</summary>
    public int CardCount { get; set; }

    /// <summary>Tricks completed in the current deal.</summary>
    public int TurnCount { get; set; }

    /// <summary>Deals completed in the match (0..5); the current deal is this number.</summary>
    public int GameCount { get; set; }

    /// <summary>Seat indices in playing order, starting with the last trick's winner.</summary>
    public List<int> TurnSequence { get; } = new();

    /// <summary>Seat index of the last trick's winner.</summary>
    public int WinnerIndex { get; set; }

    /// <summary>The score sheet: deal number to the row of seat scores.</summary>
    public Dictionary<int, List<float>> ScoreContainer { get; set; } = new();

    /// <summary>Complete turn-change batches seen in this match; the step number the devices compare their state at.</summary>
    public int TurnStep { get; private set; }

    /// <summary>Matches started at this table: 1 for the first, one more for each rematch in the room.</summary>
    public int MatchNumber { get; private set; } = 1;

    /// <summary>
    /// Starts match <paramref name="match"/> with the same seats: no bids, no tricks, an empty sheet, the hands to
    /// be read again, seat index 0 on turn as at a new table. A number not above the current one changes nothing,
    /// so a repeated or replayed start is harmless. The turn steps keep counting: they never repeat in a room.
    /// </summary>
    public bool StartMatch(int match)
    {
        if (match <= MatchNumber) return false;
        MatchNumber = match;
        GameCount = 0;
        TurnCount = 0;
        CardCount = 0;
        WinnerIndex = 0;
        TurnSequence.Clear();
        ScoreContainer = new Dictionary<int, List<float>>();
        foreach (var seat in _seats)
        {
            seat.Bid = -1;
            seat.Wins = 0;
            seat.TurnPosition = 0;
            seat.CurrentCard = 0;
            seat.IsWinner = false;
            seat.PlayedThisDeal.Clear();
            seat.Hand.Clear();
            seat.Main.Clear();
            seat.IsCurrent = seat.SeatIndex == 0;
        }
        return true;
    }

    /// <summary>
    /// True between the first and the last call of a turn-change batch. Nobody acts then: a card sent on a turn
    /// seen half-way through a batch can reach the relay before the rest of that batch, and the devices would
    /// then carry out the same calls in different orders.
    /// </summary>
    public bool BatchInProgress => _seats.Any(s => s.TurnSteps > s.BatchesEnded);

    /// <summary>True once the last deal of the match is closed.</summary>
    public bool IsOver => GameCount >= DealsPerMatch;

    /// <summary>Raised when a turn-change batch has been carried out on every seat, with the new step number.</summary>
    public event Action<int>? TurnStepCompleted;

    public void AddSeat(SeatModel seat)
    {
        if (!_seats.Contains(seat)) _seats.Add(seat);
        if (_seats.Count == SeatCount) foreach (var s in _seats) SetPlayers(s, SeatOwners());
    }

    /// <summary>The four seats' owners in actor order: the room's players when the table was seated.</summary>
    private List<int> SeatOwners() => _seats.Select(s => s.OwnerActor).Order().ToList();

    private static void SetPlayers(SeatModel seat, IEnumerable<int> actors)
    {
        var list = actors.ToList();
        if (seat.Players.SequenceEqual(list)) return;
        seat.Players.Clear();
        seat.Players.AddRange(list);
    }

    public void RemoveSeat(SeatModel seat) => _seats.Remove(seat);

    /// <summary>The seat owned by <paramref name="actor"/>, or null.</summary>
    public SeatModel? SeatOf(int actor) => _seats.FirstOrDefault(s => s.OwnerActor == actor);

    /// <summary>The seats ordered by their owners' actor numbers: the room's seat order.</summary>
    public List<SeatModel> SeatsInOrder() => _seats.OrderBy(s => s.OwnerActor).ToList();

    /// <summary>The seat whose owner holds seat index <paramref name="index"/>, by that seat's own list.</summary>
    public SeatModel? SeatAtIndex(int index) => _seats.FirstOrDefault(s => s.SeatIndex == index);

    // --- the table's calls, one method each ---

    /// <summary>
    /// The seat copies the room's player list. Once all four seats exist their owners are that list: a device
    /// that carries the call out later (a newcomer replaying the room's history after someone left) would
    /// otherwise copy a different room and number the seats differently from everybody else.
    /// </summary>
    public void ListOfPlayers(SeatModel seat, IEnumerable<int> actors) =>
        SetPlayers(seat, _seats.Count == SeatCount ? SeatOwners() : actors);

    /// <summary>
    /// The seat's first turn: on when its owner has seat index 0, off when index 1. Only before the match's first
    /// turn step: every device sends this for its copy of every seat whenever it creates that copy, so on a slow
    /// network it can arrive after play has begun, where it would take the turn from the player who has it.
    /// </summary>
    public void SetFirstCard(SeatModel seat)
    {
        if (seat.Players.Count == 0 || TurnStep > 0 || seat.TurnSteps > 0) return;
        if (seat.ActorAt(0) == seat.OwnerActor) seat.IsCurrent = true;
        else if (seat.Players.Count > 1 && seat.ActorAt(1) == seat.OwnerActor) seat.IsCurrent = false;
    }

    public void SetBid(SeatModel seat, int bid)
    {
        seat.Bid = bid;
        TurnCount = 0;
    }

    public static void SetWins(SeatModel seat, int wins) => seat.Wins = wins;

    /// <summary>The first call of the turn-change batch: the seat's turn position moves on, from 3 back to 0.</summary>
    public void AdvanceTurnPosition(SeatModel seat)
    {
        seat.TurnSteps++;
        seat.TurnPosition = seat.TurnPosition + 1 > 3 ? 0 : seat.TurnPosition + 1;
        CardCount = seat.TurnPosition;
    }

    /// <summary>The turn sequence again, from the last trick's winner.</summary>
    public void RebuildTurnSequence()
    {
        var w = WinnerIndex;
        if (w is < 0 or > 3) return;
        TurnSequence.Clear();
        for (var k = 0; k < SeatCount; k++) TurnSequence.Add((w + k) % SeatCount);
    }

    /// <summary>The seat is on turn exactly when its owner holds the index at its turn position. True when it just became so.</summary>
    public bool ChooseCurrent(SeatModel seat)
    {
        var was = seat.IsCurrent;
        seat.IsCurrent = false;
        if (seat.TurnPosition < 0 || seat.TurnPosition >= TurnSequence.Count) return false;
        var index = TurnSequence[seat.TurnPosition];
        if (index >= 0 && index < seat.Players.Count && seat.Players[index] == seat.OwnerActor) seat.IsCurrent = true;
        return seat.IsCurrent && !was;
    }

    /// <summary>The batch's last call for a seat; once every seat has had it, the turn step is complete.</summary>
    public void DeclareBlank(SeatModel seat)
    {
        seat.IsWinner = true;
        seat.BatchesEnded++;
        if (_seats.Count < SeatCount) return;
        var ended = seat.BatchesEnded;
        foreach (var s in _seats) if (s.BatchesEnded < ended) return;
        if (ended <= TurnStep) return;
        TurnStep = ended;
        TurnStepCompleted?.Invoke(TurnStep);
    }

    public static void PlayCard(SeatModel seat, int cardId)
    {
        seat.CurrentCard = cardId;
        seat.PlayedThisDeal.Add(cardId);
    }

    /// <summary>The trick's winner is announced on his seat: the lead passes to that seat index, one more trick is done.</summary>
    public void Winner(SeatModel seat, int seatIndex)
    {
        seat.IsWinner = true;
        WinnerIndex = seatIndex;
        TurnCount++;
    }

    public static void WinCount(SeatModel seat) => seat.Wins++;

    /// <summary>
    /// Clears the trick; after the thirteenth trick closes the deal for every seat at once: the row of scores is
    /// filed for the next deal number, bids, tricks and hands start again. Returns the closed deal, or null.
    /// Closing every seat here, rather than waiting for each device's own reset of its seat, keeps all devices'
    /// state equal at every turn step whatever order those resets arrive in.
    /// </summary>
    public ClosedDeal? ResetCards()
    {
        if (TurnCount < TricksPerDeal) return null;
        var ordered = SeatsInOrder();
        var deal = GameCount + 1;
        var actors = ordered.Select(s => s.OwnerActor).ToArray();
        var bids = ordered.Select(s => s.Bid).ToArray();
        var tricks = ordered.Select(s => s.Wins).ToArray();
        var scores = ordered.Select(s => TrickRules.Score(s.Bid, s.Wins)).ToArray();
        foreach (var seat in _seats)
        {
            seat.Main[deal] = scores.ToList();
            seat.Bid = -1;
            seat.Wins = 0;
            seat.PlayedThisDeal.Clear();
            seat.Hand.Clear();
        }
        ScoreContainer[deal] = scores.ToList();
        GameCount = deal;
        TurnCount = 0;
        return new ClosedDeal(deal, actors, bids, tricks, scores);
    }

    /// <summary>The deal number a device announces after closing a deal; every device closed it already, so this agrees.</summary>
    public void SetGameCount(int gameCount) => GameCount = gameCount;

    /// <summary>The sheet becomes a copy of the seat's filed rows.</summary>
    public void SetGameScore(SeatModel seat)
    {
        if (seat.Main.Count == 0 && ScoreContainer.Count > 0) return;
        ScoreContainer = seat.Main.ToDictionary(kv => kv.Key, kv => new List<float>(kv.Value));
    }

    /// <summary>
    /// Resolves a complete trick from the four seats' last cards: the lead's seat is the first of the turn
    /// sequence. Returns the seat that played the winning card, or null when the trick cannot be resolved.
    /// </summary>
    public SeatModel? TrickWinnerSeat()
    {
        if (TurnSequence.Count == 0) return null;
        var leader = SeatAtIndex(TurnSequence[0]);
        if (leader == null) return null;
        var played = _seats.Select(s => s.CurrentCard).ToList();
        var winning = TrickRules.WinningCard(leader.CurrentCard, played);
        return winning < 0 ? null : _seats.LastOrDefault(s => s.CurrentCard == winning);
    }

    /// <summary>The seat on turn, or null.</summary>
    public SeatModel? SeatOnTurn() => _seats.FirstOrDefault(s => s.IsCurrent);

    /// <summary>The cards of the current trick in playing order, read from the turn sequence and position.</summary>
    public List<int> PlayedThisTrick()
    {
        var played = new List<int>();
        for (var i = 0; i < CardCount && i < TurnSequence.Count; i++)
            if (SeatAtIndex(TurnSequence[i]) is { } seat) played.Add(seat.CurrentCard);
        return played;
    }

    /// <summary>A digest of the shared state: what two devices at the same turn step must agree on.</summary>
    public TableDigest Digest() => TableDigest.Of(this);
}
