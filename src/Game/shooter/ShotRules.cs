using Microsoft.Extensions.Logging;
using Multiplayer;

namespace Game.Shooter;

/// <summary>
/// Who may hurt a figure and report its death. Every device judges a call only by its sender, the owners of the
/// objects it names and the room's members as the relay announced them, which all devices learn at the same place
/// in the room's order; so they all refuse the same calls, and a refused call changes nothing anywhere.
/// </summary>
public static class ShotRules
{
    /// <summary>A duel is its room's first two members'; later arrivals watch.</summary>
    public const int Duellists = 2;

    public const string HisOwnFigure = "his own figure";
    public const string NotADuellist = "not one of the two duellists";
    public const string NotADuellistsFigure = "the figure is not a duellist's";
    public const string NotSeated = "not one of the table's players";
    public const string NotASeatedFigure = "the figure is not a table player's";
    public const string NoShotInFlight = "no shot of his in flight that has not hit";
    public const string NotHisFigure = "not his figure";
    public const string NotHisShot = "not his shot";
    public const string NotFromHisOwnShot = "not his own shot's report";
    public const string NotToTheOwner = "not to the figure's owner";
    public const string NotDown = "the figure is not down";
    public const string NotMaster = "not the master client";
    public const string NoDeathSeen = "no such death seen";

    /// <summary>How many of the room's first members fight over <paramref name="figure"/>: two in the duel, the table's seats at the table.</summary>
    public static int FightersOf(Entity figure) => figure.GetComponent<CowBoyOld>() != null ? Duellists : TableModel.SeatCount;

    /// <summary>True when <paramref name="actor"/> is among the room's first <paramref name="fighters"/> members (actor order).</summary>
    public static bool IsFighter(NetworkClient client, int actor, int fighters)
    {
        var players = client.PlayerList;
        for (var i = 0; i < players.Length && i < fighters; i++)
            if (players[i].ActorNumber == actor) return true;
        return false;
    }

    /// <summary>True when <paramref name="actor"/> is one of the two duellists of the room this device is in.</summary>
    public static bool IsDuellist(NetworkClient? client, int actor) => client is { InRoom: true } c && IsFighter(c, actor, Duellists);

    /// <summary>
    /// Why a hit by <paramref name="sender"/> on a figure of <paramref name="owner"/> does not count, or null when
    /// it may. A figure whose owner has gone (the table keeps it for his return) may still be hit; in the room's
    /// replayed history a sender who has gone since is taken for one who was a fighter then, as nobody knows now.
    /// </summary>
    public static string? WhyNotHurt(NetworkClient? client, int sender, int owner, int fighters)
    {
        if (sender == owner) return HisOwnFigure;
        if (client is not { InRoom: true } c) return fighters == Duellists ? NotADuellist : NotSeated;
        var senderGone = c.GetPlayer(sender) == null;
        if (!IsFighter(c, sender, fighters) && !(senderGone && c.IsReplayingCache))
            return fighters == Duellists ? NotADuellist : NotSeated;
        if (c.GetPlayer(owner) != null && !IsFighter(c, owner, fighters))
            return fighters == Duellists ? NotADuellistsFigure : NotASeatedFigure;
        return null;
    }

    /// <summary>
    /// Logs the refusal as one warning naming the sender and the rule, and keeps it in the device's list; false
    /// when there is nothing to refuse (<paramref name="rule"/> is null), so callers read "if (Refused(..)) return".
    /// </summary>
    public static bool Refused(Device device, string call, RemoteCallInfo info, string? rule)
    {
        if (rule == null) return false;
        var name = info.Sender?.NickName ?? "";
        device.Logger.LogWarning("Shooter call {Call} from {Player} (actor {Actor}) refused: {Rule}",
            call, name.Length > 0 ? name : "?", info.SenderActor, rule);
        ShotRefusals.For(device).Add(new ShotRefusal(info.SenderActor, call, rule));
        return true;
    }
}

/// <summary>A shooter call that this device turned down.</summary>
public sealed record ShotRefusal(int Sender, string Call, string Rule);

/// <summary>The shooter calls this device refused, in the order it refused them (a device service).</summary>
public sealed class ShotRefusals
{
    private readonly List<ShotRefusal> _refused = new();

    public IReadOnlyList<ShotRefusal> All => _refused;

    public static ShotRefusals For(Device device)
    {
        var refusals = device.GetService<ShotRefusals>();
        if (refusals == null) device.SetService(refusals = new ShotRefusals());
        return refusals;
    }

    internal void Add(ShotRefusal refusal) => _refused.Add(refusal);
}
