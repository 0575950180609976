namespace Game.Table.Model;

/// <summary>One deal as it was closed: the deal number it became, and each seat's bid, tricks and score, in seat order.</summary>
public sealed record ClosedDeal(int Deal, int[] Actors, int[] Bids, int[] Tricks, float[] Scores);

/// <summary>
/// The table's rules and shared state, the same on every device: the seats, the turn cycle, the tricks, the deal
/// number and the score sheet. Every device applies the table's calls to it in the order the relay delivers them,
/// and every call is checked here before it changes anything: the sender's right to the seat, whose turn it is,
/// the cards dealt and played, the bid's range, the order of a turn change. A refused call changes nothing on any
/// device, because every device makes the same check on the same state. Nothing here knows about the engine or the
/// network, so bots, simulations and tests run the very same rules.
/// </summary>
public sealed partial class TableModel
{
    public const int SeatCount = 4;
    public const int DealsPerMatch = 5;
    public const int TricksPerDeal = 13;
    public const int MinBid = 1, MaxBid = TricksPerDeal;

    /// <summary>Turns in a row a player lets run out before his game plays his turns at once, until he acts again.</summary>
    public const int TimeoutsBeforeAway = 3;

    private readonly List<SeatModel> _seats = new();
    private readonly List<(SeatModel Seat, int Card)> _trick = new();
    private readonly List<TrickRecord> _dealTricks = new();
    private PendingTurn? _pending;

    public TableModel() => Room = new EveryoneHere(this);

    /// <summary>Who is master and who is here, for the senders' rights.</summary>
    public ITableRoom Room { get; set; }

    /// <summary>Whether a card must follow the led suit while its seat holds that suit (a room setting, on by default).</summary>
    public bool FollowSuit { get; set; } = true;

    /// <summary>
    /// When set, the relay deals and each device knows only its own hand: a card counts only when the relay vouches
    /// that it came from its seat's hand, and whether it followed suit is checked for everybody at the deal's end,
    /// when the relay shows the hands (see <see cref="Audit"/>). Without it every hand is known here and checked at once.
    /// </summary>
    public bool SealedHands { get; set; }

    /// <summary>How a renege found at a deal's end is scored.</summary>
    public RenegeScoring RenegeScoring { get; set; } = RenegeScoring.BidFailed;

    /// <summary>
    /// When set, a closed deal is followed by a pause until the master's checkpoint arrives: nobody bids the next
    /// deal before the room's history up to that point has been replaced by the checkpoint.
    /// </summary>
    public bool WaitForCheckpoints { get; set; }

    /// <summary>The hand dealt to an actor for a deal number, where the model reads a seat's hand; null when not known yet.</summary>
    public Func<int, int, IReadOnlyList<int>?>? HandOf { get; set; }

    /// <summary>The seats in the order this device learned of them.</summary>
    public IReadOnlyList<SeatModel> Seats => _seats;

    /// <summary>The turn position of the last seat moved on: cards of the trick, or bids of the round, made so far.</summary>
    public int LastTurnPosition { get; set; }

    /// <summary>Tricks completed in the current deal.</summary>
    public int TricksThisDeal { get; set; }

    /// <summary>Deals closed in the match (0..5); the current deal is this number.</summary>
    public int DealsClosed { get; set; }

    /// <summary>Seat indices in playing order, starting with the last trick's winner.</summary>
    public List<int> TurnSequence { get; } = new();

    /// <summary>Seat index of the last trick's winner.</summary>
    public int LastWinnerIndex { get; set; }

    /// <summary>The score sheet: deal number to the row of seat scores.</summary>
    public Dictionary<int, List<float>> ScoreSheet { get; set; } = new();

    /// <summary>Complete turn changes in this room; the step number the devices compare their state at.</summary>
    public int TurnStep { get; private set; }

    /// <summary>Matches started at this table: 1 for the first, one more for each rematch in the room.</summary>
    public int MatchNumber { get; private set; } = 1;

    /// <summary>The current trick's cards in play order, with the seats that played them.</summary>
    public IReadOnlyList<(SeatModel Seat, int Card)> CurrentTrick => _trick;

    /// <summary>The last finished trick of the match, or null.</summary>
    public TrickRecord? LastTrick { get; private set; }

    /// <summary>True from a bid or card until the turn change that follows it is complete. Nobody acts then.</summary>
    public bool BatchInProgress => _pending != null;

    /// <summary>True when a seat on turn may act: no turn change under way, no checkpoint awaited, the match not over.</summary>
    public bool Idle => _pending == null && !AwaitingCheckpoint && !IsOver;

    /// <summary>True between a deal's close and the master's checkpoint of it, when <see cref="WaitForCheckpoints"/> is on.</summary>
    public bool AwaitingCheckpoint { get; private set; }

    /// <summary>The actor whose action the turn change under way follows, or 0.</summary>
    public int PendingActor => _pending?.Actor ?? 0;

    /// <summary>True once the last deal of the match is closed.</summary>
    public bool IsOver => DealsClosed >= DealsPerMatch;

    /// <summary>Raised when a turn change has been carried out on every seat, with the new step number.</summary>
    public event Action<int>? TurnStepCompleted;

    /// <summary>Raised for every call the rules turned down.</summary>
    public event Action<Refusal>? Refused;

    /// <summary>Raised when a trick's winner has been announced.</summary>
    public event Action<TrickRecord>? TrickCompleted;

    /// <summary>Raised when the thirteenth trick closes a deal.</summary>
    public event Action<ClosedDeal>? DealClosed;

    public void AddSeat(SeatModel seat)
    {
        if (_seats.Contains(seat)) return;
        // A table has four seats; a fifth object of the kind (a watcher's, or a forged one) takes no part.
        if (_seats.Count >= SeatCount || _seats.Any(s => s.OwnerActor == seat.OwnerActor)) return;
        _seats.Add(seat);
        if (_seats.Count == SeatCount) foreach (var s in _seats) SetPlayers(s, SeatOwners());
    }

    public void RemoveSeat(SeatModel seat) => _seats.Remove(seat);

    public bool HasSeat(SeatModel seat) => _seats.Contains(seat);

    /// <summary>
    /// The four seats' owners in seat order: actor order (the room's players when the table was seated), unless a
    /// checkpoint seated them otherwise. A table brought back in a new room keeps its old seat order although its
    /// players arrived there in another order and with other actor numbers.
    /// </summary>
    private List<int> SeatOwners()
    {
        var owners = _seats.Select(s => s.OwnerActor).Order().ToList();
        return _seatOrder is { } order && order.Order().SequenceEqual(owners) ? order.ToList() : owners;
    }

    // Set by a checkpoint whose seat order is not the actor order; null while actor order holds.
    private List<int>? _seatOrder;

    private static void SetPlayers(SeatModel seat, IEnumerable<int> actors)
    {
        var list = actors.ToList();
        if (seat.Players.SequenceEqual(list)) return;
        seat.Players.Clear();
        seat.Players.AddRange(list);
    }

    /// <summary>The seat owned by <paramref name="actor"/>, or null.</summary>
    public SeatModel? SeatOf(int actor) => _seats.FirstOrDefault(s => s.OwnerActor == actor);

    /// <summary>The seats ordered by their owners' actor numbers: the room's seat order.</summary>
    public List<SeatModel> SeatsInOrder()
    {
        if (_seatOrder == null) return _seats.OrderBy(s => s.OwnerActor).ToList();
        var order = SeatOwners();
        return _seats.OrderBy(s => order.IndexOf(s.OwnerActor)).ThenBy(s => s.OwnerActor).ToList();
    }

    /// <summary>The seat whose owner holds seat index <paramref name="index"/>, by that seat's own list.</summary>
    public SeatModel? SeatAtIndex(int index) => _seats.FirstOrDefault(s => s.SeatIndex == index);

    /// <summary>The seat on turn, or null.</summary>
    public SeatModel? SeatOnTurn() => _seats.FirstOrDefault(s => s.IsCurrent);

    /// <summary>The cards of the current trick in playing order.</summary>
    public List<int> PlayedThisTrick() => _trick.Select(t => t.Card).ToList();

    /// <summary>A digest of the shared state: what two devices at the same turn step must agree on.</summary>
    public TableDigest Digest() => TableDigest.Of(this);

    // --- rights ---

    /// <summary>
    /// True when <paramref name="sender"/> may act for a seat owned by <paramref name="owner"/>: he is the owner,
    /// or the master client playing the seat of an owner who is not in the room.
    /// </summary>
    public bool MayActFor(int sender, int owner)
    {
        if (sender == owner) return true;
        var room = Room;
        if (room.Replaying) return sender == room.MasterActor || !room.IsPresent(sender) || IsOwnPast(room, sender);
        return sender != 0 && sender == room.MasterActor && !room.IsPresent(owner);
    }

    /// <summary>True when <paramref name="sender"/> speaks for the room: the master client (or, in replayed history, one who was).</summary>
    public bool IsMasterOrWas(int sender)
    {
        var room = Room;
        if (sender != 0 && sender == room.MasterActor) return true;
        return room.Replaying && (!room.IsPresent(sender) || IsOwnPast(room, sender));
    }

    private static bool IsOwnPast(ITableRoom room, int sender) => sender != 0 && sender == room.LocalActor;

    private bool Refuse(int sender, string call, string rule)
    {
        Refused?.Invoke(new Refusal(sender, call, rule));
        return false;
    }

    // --- hands ---

    /// <summary>Reads the seat's hand of the current deal where it is not known yet; true when it is known.</summary>
    public bool EnsureHand(SeatModel seat)
    {
        if (seat.Hand.Count > 0) return true;
        if (HandOf?.Invoke(seat.OwnerActor, DealsClosed) is not { Count: > 0 } dealt) return false;
        seat.Hand.AddRange(dealt);
        return true;
    }

    /// <summary>The cards of the seat's hand not played yet this deal, in dealing order.</summary>
    public List<int> Remaining(SeatModel seat)
    {
        EnsureHand(seat);
        return seat.Hand.Where(c => !seat.PlayedThisDeal.Contains(c)).ToList();
    }

    /// <summary>The suit a card must follow now, or -1 when the seat leads or suit is free.</summary>
    public int LedSuit => _trick.Count == 0 ? -1 : Deck.SuitOf(_trick[0].Card);

    /// <summary>
    /// Why the seat's player may not play <paramref name="card"/> now, judged as if his own device sent it; null when
    /// he may. The same rules the call itself is checked by, for the controls to mark and refuse cards.
    /// </summary>
    public string? WhyNotPlay(SeatModel seat, int card) => CardRule(seat, seat.OwnerActor, card, handKnown: true);

    /// <summary>Why the seat may not bid <paramref name="bid"/> now, as its own player; null when it may.</summary>
    public string? WhyNotBid(SeatModel seat, int bid)
    {
        if (ActionRule(seat, seat.OwnerActor) is { } rule) return rule;
        if (seat.Bid != -1) return TableRule.AlreadyBid;
        return bid is < MinBid or > MaxBid ? TableRule.BidOutOfRange : null;
    }

    /// <summary>The cards the seat may play now, in dealing order.</summary>
    public List<int> Playable(SeatModel seat) => Remaining(seat).Where(c => WhyNotPlay(seat, c) == null).ToList();

    private string? ActionRule(SeatModel seat, int sender)
    {
        if (!_seats.Contains(seat)) return TableRule.NotHisSeat;
        if (!MayActFor(sender, seat.OwnerActor)) return TableRule.NotHisSeat;
        if (IsOver) return TableRule.MatchOver;
        if (_pending != null) return TableRule.TurnChangeUnderWay;
        if (AwaitingCheckpoint) return TableRule.DealNotOpen;
        if (_seats.Count < SeatCount || !seat.IsCurrent) return TableRule.NotOnTurn;
        return null;
    }

    // handKnown: the hand may be used to judge. Every device judges a received card alike, so with sealed hands only
    // what everybody knows counts then; the player's own controls judge his own hand before he sends.
    private string? CardRule(SeatModel seat, int sender, int card, bool handKnown)
    {
        if (ActionRule(seat, sender) is { } rule) return rule;
        if (seat.Bid < MinBid) return TableRule.NoBidYet;
        if (!Deck.Contains(card)) return TableRule.NotACard;
        if (!handKnown) return seat.PlayedThisDeal.Contains(card) ? TableRule.AlreadyPlayed : null;
        if (!EnsureHand(seat) || !seat.Hand.Contains(card)) return TableRule.NotInHand;
        if (seat.PlayedThisDeal.Contains(card)) return TableRule.AlreadyPlayed;
        if (FollowSuit && LedSuit >= 0 && Deck.SuitOf(card) != LedSuit && Remaining(seat).Any(c => Deck.SuitOf(c) == LedSuit))
            return TableRule.MustFollowSuit;
        return null;
    }

    // --- seating ---

    /// <summary>
    /// The seat copies the room's player list, sent by its owner. Once all four seats exist their owners are that
    /// list: a device that carries the call out later (a newcomer replaying the room's history after someone left)
    /// would otherwise copy a different room and number the seats differently from everybody else.
    /// </summary>
    public bool ListOfPlayers(SeatModel seat, int sender, IEnumerable<int> actors)
    {
        if (sender != seat.OwnerActor) return Refuse(sender, TableCalls.ListOfPlayers, TableRule.NotHisSeat);
        SetPlayers(seat, _seats.Count == SeatCount && _seats.Contains(seat) ? SeatOwners() : actors.Take(SeatCount));
        return true;
    }

    /// <summary>
    /// The seat's first turn: on when its owner has seat index 0, off when index 1. Only before the room's first turn
    /// step: every device sends this for its copy of every seat whenever it creates that copy, so on a slow network
    /// it can arrive after play has begun, where it would take the turn from the player who has it. Late copies are
    /// expected, so they are ignored rather than refused.
    /// </summary>
    public void SetFirstCard(SeatModel seat)
    {
        if (seat.Players.Count == 0 || TurnStep > 0 || seat.TurnSteps > 0 || _pending != null) return;
        if (seat.ActorAt(0) == seat.OwnerActor) seat.IsCurrent = true;
        else if (seat.Players.Count > 1 && seat.ActorAt(1) == seat.OwnerActor) seat.IsCurrent = false;
    }

    // --- the player's actions ---

    /// <summary>
    /// A bid for the seat. "No bid yet" (-1) is what a seat says when it is seated and after a deal; it changes
    /// nothing, as the model has already cleared the bids, and it may not take back a bid made.
    /// </summary>
    public bool Bid(SeatModel seat, int sender, int bid)
    {
        if (bid == -1)
        {
            if (seat.Bid == -1) return true;
            return Refuse(sender, TableCalls.Bid, TableRule.BidWithdrawn);
        }
        if (!MayActFor(sender, seat.OwnerActor)) return Refuse(sender, TableCalls.Bid, TableRule.NotHisSeat);
        if (WhyNotBid(seat, bid) is { } rule) return Refuse(sender, TableCalls.Bid, rule);
        EnsureHand(seat);
        seat.Bid = bid;
        TricksThisDeal = 0;
        _pending = new PendingTurn(sender, Stage.Batch);
        return true;
    }

    /// <summary>A card played by the seat; the fourth card of a trick makes a trick end due before the turn change.</summary>
    public bool PlayCard(SeatModel seat, int sender, int card) => PlayCard(seat, sender, card, -1, 0);

    /// <summary>
    /// A card played by the seat, with what the relay vouched for: the item it found in <paramref name="handOwner"/>'s
    /// sealed hand, or -1. With sealed hands a card counts only when the relay found it in its seat's hand.
    /// </summary>
    public bool PlayCard(SeatModel seat, int sender, int card, int revealedItem, int handOwner)
    {
        if (CardRule(seat, sender, card, handKnown: !SealedHands) is { } rule) return Refuse(sender, TableCalls.PlayCard, rule);
        if (SealedHands && (revealedItem != card || handOwner != seat.OwnerActor))
            return Refuse(sender, TableCalls.PlayCard, TableRule.NotRevealed);
        seat.CurrentCard = card;
        seat.PlayedThisDeal.Add(card);
        _trick.Add((seat, card));
        if (_trick.Count < SeatCount)
        {
            _pending = new PendingTurn(sender, Stage.Batch);
            return true;
        }
        // the leader's card sets the suit to follow, not the last one down
        var winning = TrickRules.WinningCard(_trick[0].Card, _trick.Select(t => t.Card).ToList());
        _pending = new PendingTurn(sender, Stage.Winner) { TrickWinner = _trick.First(t => t.Card == winning).Seat };
        return true;
    }

    /// <summary>The seat that wins the current trick once its four cards are down, or null.</summary>
    public SeatModel? TrickWinnerSeat() => _pending?.Stage == Stage.Winner ? _pending.TrickWinner : null;

    // --- the trick's end, by the device that played its last card ---

    private bool Due(int sender, string call, Stage stage, out PendingTurn pending)
    {
        pending = _pending!;
        if (_pending == null) return Refuse(sender, call, TableRule.NothingDue);
        if (sender != _pending.Actor && !MayActFor(sender, _pending.Actor)) return Refuse(sender, call, TableRule.NotHisSeat);
        if (_pending.Stage != stage) return Refuse(sender, call, TableRule.OutOfOrder);
        return true;
    }

    /// <summary>The trick's winner announced on his seat with his seat index: the lead passes to him, one more trick is done.</summary>
    public bool Winner(SeatModel seat, int sender, int seatIndex)
    {
        if (!Due(sender, TableCalls.Winner, Stage.Winner, out var pending)) return false;
        if (seat != pending.TrickWinner || seatIndex != seat.SeatIndex) return Refuse(sender, TableCalls.Winner, TableRule.NotTheWinner);
        seat.IsWinner = true;
        LastWinnerIndex = seatIndex;
        TricksThisDeal++;
        var leader = _trick[0].Seat;
        LastTrick = new TrickRecord(DealsClosed + 1, TricksThisDeal, leader.OwnerActor,
            _trick.Select(t => (t.Seat.OwnerActor, t.Card)).ToList(), seat.OwnerActor);
        _dealTricks.Add(LastTrick);
        pending.Stage = Stage.WinCount;
        TrickCompleted?.Invoke(LastTrick);
        return true;
    }

    /// <summary>The trick counted on the winner's seat.</summary>
    public bool WinCount(SeatModel seat, int sender)
    {
        if (!Due(sender, TableCalls.WinCount, Stage.WinCount, out var pending)) return false;
        if (seat != pending.TrickWinner) return Refuse(sender, TableCalls.WinCount, TableRule.NotTheWinner);
        seat.Wins++;
        pending.Stage = Stage.Resets;
        return true;
    }

    /// <summary>
    /// Clears the trick, on any one seat; after the thirteenth trick this closes the deal for every seat at once:
    /// the row of scores is filed for the next deal number, bids, tricks and hands start again. The closed deal comes
    /// back in <paramref name="closed"/>. One call does it for the whole table, so one is all that is sent; closing
    /// every seat here, rather than waiting for each device's own reset of its seat, keeps all devices' state equal
    /// at every turn step.
    /// </summary>
    public bool ResetCards(SeatModel seat, int sender, out ClosedDeal? closed)
    {
        closed = null;
        if (!Due(sender, TableCalls.ResetCards, Stage.Resets, out var pending)) return false;
        if (!_seats.Contains(seat)) return Refuse(sender, TableCalls.ResetCards, TableRule.OutOfOrder);
        _trick.Clear();
        if (TricksThisDeal >= TricksPerDeal) closed = CloseDeal();
        pending.DealClosed = closed != null;
        pending.NextStage(Stage.Batch);
        return true;
    }

    private ClosedDeal CloseDeal()
    {
        var ordered = SeatsInOrder();
        var deal = DealsClosed + 1;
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
        ScoreSheet[deal] = scores.ToList();
        DealsClosed = deal;
        TricksThisDeal = 0;
        _auditable = new AuditableDeal(deal, _dealTricks.ToList(), actors, bids);
        _dealTricks.Clear();
        var closed = new ClosedDeal(deal, actors, bids, tricks, scores);
        DealClosed?.Invoke(closed);
        return closed;
    }

    // --- the turn change: four calls on each seat, in four rounds ---

    private bool BatchCall(SeatModel seat, int sender, string call, int round, out PendingTurn pending)
    {
        if (!Due(sender, call, Stage.Batch, out pending)) return false;
        if (pending.Round != round) return Refuse(sender, call, TableRule.OutOfOrder);
        if (!_seats.Contains(seat) || !pending.Done.Add(seat)) return Refuse(sender, call, TableRule.OutOfOrder);
        return true;
    }

    private void EndRound(PendingTurn pending)
    {
        if (pending.Done.Count < _seats.Count) return;
        pending.Done.Clear();
        pending.Round++;
    }

    /// <summary>The first round: the seat's turn position moves on, from 3 back to 0.</summary>
    public bool AdvanceTurnPosition(SeatModel seat, int sender)
    {
        if (!BatchCall(seat, sender, TableCalls.AdvanceTurnPosition, 0, out var pending)) return false;
        seat.TurnSteps++;
        seat.TurnPosition = seat.TurnPosition + 1 > 3 ? 0 : seat.TurnPosition + 1;
        LastTurnPosition = seat.TurnPosition;
        EndRound(pending);
        return true;
    }

    /// <summary>The second round: the turn sequence again, from the last trick's winner.</summary>
    public bool RebuildTurnSequence(SeatModel seat, int sender)
    {
        if (!BatchCall(seat, sender, TableCalls.RebuildTurnSequence, 1, out var pending)) return false;
        var w = LastWinnerIndex;
        if (w is >= 0 and <= 3)
        {
            TurnSequence.Clear();
            for (var k = 0; k < SeatCount; k++) TurnSequence.Add((w + k) % SeatCount);
        }
        EndRound(pending);
        return true;
    }

    /// <summary>The third round: the seat is on turn exactly when its owner holds the index at its turn position. True when it just became so.</summary>
    public bool ChooseCurrent(SeatModel seat, int sender, out bool becameCurrent)
    {
        becameCurrent = false;
        if (!BatchCall(seat, sender, TableCalls.ChooseCurrent, 2, out var pending)) return false;
        var was = seat.IsCurrent;
        seat.IsCurrent = false;
        if (seat.TurnPosition >= 0 && seat.TurnPosition < TurnSequence.Count)
        {
            var index = TurnSequence[seat.TurnPosition];
            if (index >= 0 && index < seat.Players.Count && seat.Players[index] == seat.OwnerActor) seat.IsCurrent = true;
        }
        becameCurrent = seat.IsCurrent && !was;
        EndRound(pending);
        return true;
    }

    /// <summary>The last round; once every seat has had it, the turn step is complete.</summary>
    public bool DeclareBlank(SeatModel seat, int sender)
    {
        if (!BatchCall(seat, sender, TableCalls.DeclareBlank, 3, out var pending)) return false;
        seat.IsWinner = true;
        EndRound(pending);
        if (pending.Round < 4) return true;
        _pending = null;
        TurnStep++;
        if (pending.DealClosed && WaitForCheckpoints && !IsOver) AwaitingCheckpoint = true;
        TurnStepCompleted?.Invoke(TurnStep);
        return true;
    }

    // --- echoes of what every device did itself ---

    /// <summary>A seat's trick count as a device announced it: only the value the table holds is accepted.</summary>
    public bool SetWins(SeatModel seat, int sender, int wins) =>
        wins == seat.Wins || Refuse(sender, TableCalls.SetWins, TableRule.WrongValue);

    /// <summary>The deal number a device announced after closing a deal; every device closed it already, so it must agree.</summary>
    public bool SetGameCount(int sender, int gameCount) =>
        gameCount == DealsClosed || Refuse(sender, TableCalls.SetGameCount, TableRule.WrongValue);

    /// <summary>The end of the match as a device announced it.</summary>
    public bool GameOver(int sender) => IsOver || Refuse(sender, TableCalls.GameOver, TableRule.MatchNotOver);

    /// <summary>
    /// Starts match <paramref name="match"/> with the same seats: no bids, no tricks, an empty sheet, the hands to be
    /// read again, seat index 0 on turn as at a new table. Only the master starts it, only the next one, and only
    /// once the match before is over. The turn steps keep counting: they never repeat in a room.
    /// </summary>
    public bool StartMatch(int sender, int match)
    {
        if (match <= MatchNumber) return true; // a start met again in replayed history
        if (!IsMasterOrWas(sender)) return Refuse(sender, TableCalls.StartMatch, TableRule.NotMaster);
        if (!IsOver || _pending != null) return Refuse(sender, TableCalls.StartMatch, TableRule.MatchNotOver);
        if (match != MatchNumber + 1) return Refuse(sender, TableCalls.StartMatch, TableRule.WrongValue);
        MatchNumber = match;
        DealsClosed = 0;
        TricksThisDeal = 0;
        LastTurnPosition = 0;
        LastWinnerIndex = 0;
        LastTrick = null;
        AwaitingCheckpoint = false;
        _trick.Clear();
        _dealTricks.Clear();
        _auditable = null;
        TurnSequence.Clear();
        ScoreSheet = new Dictionary<int, List<float>>();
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
    /// The calls still due, in order, to finish the turn change under way (each with the seat it is made on): what
    /// the master sends for a player who left between his card and its turn change, so the table does not stall.
    /// </summary>
    public List<(string Call, SeatModel Seat)> DueCalls()
    {
        var due = new List<(string, SeatModel)>();
        if (_pending is not { } p) return due;
        if (p.Stage == Stage.Winner) due.Add((TableCalls.Winner, p.TrickWinner!));
        if (p.Stage is Stage.Winner or Stage.WinCount) due.Add((TableCalls.WinCount, p.TrickWinner!));
        if (p.Stage is Stage.Winner or Stage.WinCount or Stage.Resets) due.Add((TableCalls.ResetCards, _seats[0]));
        string[] rounds = [TableCalls.AdvanceTurnPosition, TableCalls.RebuildTurnSequence, TableCalls.ChooseCurrent, TableCalls.DeclareBlank];
        for (var round = p.Stage == Stage.Batch ? p.Round : 0; round < rounds.Length; round++)
            foreach (var seat in _seats)
                if (p.Stage != Stage.Batch || round != p.Round || !p.Done.Contains(seat)) due.Add((rounds[round], seat));
        return due;
    }

    private enum Stage { Winner, WinCount, Resets, Batch }

    /// <summary>What must follow an accepted bid or card, from the same sender, before anyone acts again.</summary>
    private sealed class PendingTurn(int actor, Stage stage)
    {
        public int Actor { get; } = actor;
        public Stage Stage { get; set; } = stage;
        public int Round { get; set; }
        public HashSet<SeatModel> Done { get; } = new();
        public SeatModel? TrickWinner { get; init; }
        public bool DealClosed { get; set; }

        public void NextStage(Stage stage)
        {
            Stage = stage;
            Done.Clear();
        }
    }
}
