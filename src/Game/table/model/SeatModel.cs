namespace Game.Table.Model;

/// <summary>
/// One player's seat as every device holds it: the seat's copy of the room's player list, the hand read for the
/// current deal, the bid, the tricks won, the turn position and whether the seat is on turn.
/// </summary>
public sealed class SeatModel
{
    public SeatModel(int ownerActor = 0) => OwnerActor = ownerActor;

    /// <summary>Actor number of the seat's owner; seats are matched to players by it, never by name.</summary>
    public int OwnerActor { get; set; }

    /// <summary>Actor numbers of the room's players in seat order, as this copy of the seat last copied them.</summary>
    public List<int> Players { get; } = new();

    /// <summary>The hand of the current deal, in dealing order; the table hides played cards, it does not remove them.</summary>
    public List<int> Hand { get; } = new();

    /// <summary>The bid of this deal, -1 before the player has bid.</summary>
    public int Bid { get; set; } = -1;

    /// <summary>Tricks won in this deal.</summary>
    public int Wins { get; set; }

    /// <summary>The seat's turn position 0..3: which entry of the turn sequence is on turn.</summary>
    public int TurnPosition { get; set; }

    public bool IsCurrent { get; set; }

    /// <summary>The last card the seat played.</summary>
    public int CurrentCard { get; set; }

    public bool IsWinner { get; set; }

    /// <summary>Turn steps this seat has taken part in; unlike the turn position it never repeats within a match.</summary>
    public int TurnSteps { get; set; }

    /// <summary>Cards this seat played in the current deal, in order.</summary>
    public List<int> PlayedThisDeal { get; } = new();

    /// <summary>The deals' score rows this seat has filed, by deal number.</summary>
    public Dictionary<int, List<float>> Main { get; } = new();

    /// <summary>Position of the owner among the first four entries of the seat's player list, or -1.</summary>
    public int SeatIndex
    {
        get
        {
            for (var i = 0; i < 4 && i < Players.Count; i++)
                if (Players[i] == OwnerActor) return i;
            return -1;
        }
    }

    /// <summary>The actor at a seat index of this copy's list, or 0.</summary>
    public int ActorAt(int index) => index >= 0 && index < Players.Count ? Players[index] : 0;
}
