namespace Game.Shooter;

/// <summary>
/// The wire names of the shooter's remote calls, in one place, for the table's figures and the duel's alike. They
/// are part of the protocol between devices and never change; each is the name of the method that receives it.
/// </summary>
public static class ShooterCalls
{
    // a figure's facing
    public const string FlipRight = "FlipSprite_Right";
    public const string FlipLeft = "FlipSprite_Left";

    // a shot
    public const string ShotTurnsLeft = "ChangeDirection";
    public const string ShotGone = "Destroy";

    // a hit, a death and the way back
    public const string Hit = "HealthUpdate";
    public const string Death = "death";
    public const string Revive = "Revive";
    public const string KilledBy = "YouGotKilledBy";
    public const string Killed = "YouKilled";

    // the duel seat's set-up and turn cards
    public const string ListOfPlayers = "ListOfPlayers";
    public const string AddAndGetPlayerCards = "AddAndGetPlayerCards";
    public const string SetFirstCard = "SetFirstCard";
    public const string SetCardTurn = "SetCardTurn";

    // the duel's score
    public const string DuelKillScored = "DuelKillScored";
    public const string DuelRematch = "DuelRematch";
}
