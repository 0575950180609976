namespace Game.Table.Model;

/// <summary>
/// What the rules need to know of the room around the table to judge a sender's rights: who is master and who is
/// still here. Every live device learns both from the relay at the same place in the room's order, so they judge
/// alike. A device replaying the room's history learns them only as they are now, see <see cref="Replaying"/>.
/// </summary>
public interface ITableRoom
{
    /// <summary>Actor number of the master client, 0 when unknown.</summary>
    int MasterActor { get; }

    /// <summary>True when the actor is in the room now.</summary>
    bool IsPresent(int actor);

    /// <summary>
    /// True while the device replays calls the room made before it arrived. Who was master and who was away when
    /// such a call was made is no longer known, so a stand-in's calls are judged by who is master and away now.
    /// </summary>
    bool Replaying { get; }

    /// <summary>
    /// This device's own actor number, 0 when unknown. A player who comes back replays calls he made himself, as
    /// master then, though someone else is master now: the relay stamped them with his actor, so they are his.
    /// </summary>
    int LocalActor => 0;
}

/// <summary>A room where every seat's owner is present and the lowest one is master: simulations and tests.</summary>
public sealed class EveryoneHere : ITableRoom
{
    private readonly TableModel _model;

    public EveryoneHere(TableModel model) => _model = model;

    public int MasterActor => _model.Seats.Count == 0 ? 0 : _model.Seats.Min(s => s.OwnerActor);
    public bool IsPresent(int actor) => _model.Seats.Any(s => s.OwnerActor == actor);
    public bool Replaying => false;
}

/// <summary>A call the rules turned down: nothing changed, on any device.</summary>
public sealed record Refusal(int Sender, string Call, string Rule);

/// <summary>One finished trick: the seats' owners and cards in play order, its leader and its winner.</summary>
public sealed record TrickRecord(int Deal, int Number, int Leader, IReadOnlyList<(int Actor, int Card)> Cards, int Winner);

/// <summary>How a renege found when the hands are shown is scored.</summary>
public enum RenegeScoring
{
    /// <summary>The reneging seat scores the deal as if its bid failed, every other seat as if its bid was made.</summary>
    BidFailed,
    /// <summary>Named in the log and the results, the scores left as played.</summary>
    Ignore,
}

/// <summary>A card played off the led suit by a seat that held that suit, found when the deal's hands were shown.</summary>
public sealed record Renege(int Deal, int Trick, int Actor);

/// <summary>The reasons a call is turned down, as the log and the results file name them.</summary>
public static class TableRule
{
    public const string NotHisSeat = "not his seat";
    public const string NotOnTurn = "not on turn";
    public const string TurnChangeUnderWay = "turn change under way";
    public const string DealNotOpen = "deal not open yet";
    public const string MatchOver = "match over";
    public const string AlreadyBid = "already bid";
    public const string BidOutOfRange = "bid out of range";
    public const string BidWithdrawn = "bid withdrawn";
    public const string NoBidYet = "no bid yet";
    public const string NotACard = "not a card";
    public const string NotInHand = "not in his hand";
    public const string AlreadyPlayed = "already played";
    public const string MustFollowSuit = "must follow suit";
    public const string NothingDue = "nothing due";
    public const string OutOfOrder = "out of order";
    public const string NotTheWinner = "not the trick's winner";
    public const string WrongValue = "not the table's value";
    public const string NotMaster = "not the master client";
    public const string MatchNotOver = "match not over";
    public const string Unreadable = "unreadable";
    public const string NotRevealed = "not revealed from his hand";
    public const string NothingToAudit = "no deal to audit";
}
