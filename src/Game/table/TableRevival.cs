using Engine;

namespace Game.Table;

/// <summary>
/// What a device keeps of the table it sits at, across scene loads and lost connections, so that the table can be
/// brought back when its relay is gone for good (restarted empty, or its node of a cluster died): the room's name
/// and size, the actor the player sat as, and the last checkpoint the table agreed on. Every seated device keeps
/// its own copy; a device that never had a seat keeps nothing and brings nothing back.
/// </summary>
public sealed class TableRevival
{
    /// <summary>The player property under which a returning device says which actor it sat as at the lost table.</summary>
    public const string CameFromKey = "CameFrom";

    /// <summary>The player property under which a returning device hands in the last checkpoint it holds.</summary>
    public const string CheckpointKey = "Checkpoint";

    /// <summary>The room the player sat in; null when he sits nowhere.</summary>
    public string? Room { get; private set; }

    /// <summary>The room's size, for making it again.</summary>
    public int MaxPlayers { get; private set; }

    /// <summary>The player's actor number at that table.</summary>
    public int Actor { get; private set; }

    /// <summary>The newest checkpoint of that table this device has taken, in that table's actor numbers.</summary>
    public string? Checkpoint { get; private set; }

    /// <summary>The turn step of <see cref="Checkpoint"/>, or -1.</summary>
    public int CheckpointStep { get; private set; } = -1;

    /// <summary>Whether that table's cards had to follow suit: a table brought back keeps its rules, whoever deals.</summary>
    public bool FollowSuit { get; private set; } = true;

    /// <summary>
    /// The device has gone back into the room after losing it, and its table goes on from a checkpoint once every
    /// seat's player is back: set by the way back, cleared by the table once the match goes on.
    /// </summary>
    public bool Resuming { get; set; }

    /// <summary>Seconds of device time at which the way back began, for the log's figure of how long it took.</summary>
    public float ResumingSince { get; set; }

    /// <summary>
    /// Whether the game is reconnecting by itself after a lost connection (set by whoever does that): the table then
    /// stays on the screen, under "Reconnecting…", until the player is back or the seat is lost for good.
    /// </summary>
    public Func<bool>? Reconnecting { get; set; }

    /// <summary>Whether this device can bring room <paramref name="room"/> back: it sat there and holds a checkpoint of it.</summary>
    public bool CanBringBack(string room) => Room == room && Actor != 0 && Checkpoint != null;

    /// <summary>The player sits at <paramref name="room"/> as <paramref name="actor"/>.</summary>
    public void Seated(string room, int maxPlayers, int actor)
    {
        if (Room != room) { Checkpoint = null; CheckpointStep = -1; }
        Room = room;
        MaxPlayers = maxPlayers;
        Actor = actor;
    }

    /// <summary>The table took a checkpoint; only a newer one replaces the one kept.</summary>
    public void Took(string checkpoint, int step, bool followSuit)
    {
        if (Room == null || step < CheckpointStep) return;
        Checkpoint = checkpoint;
        CheckpointStep = step;
        FollowSuit = followSuit;
    }

    /// <summary>The player left the table on purpose: nothing to bring back.</summary>
    public void Forget()
    {
        Room = null;
        Actor = 0;
        Checkpoint = null;
        CheckpointStep = -1;
        Resuming = false;
    }

    /// <summary>The device's record, made on first use.</summary>
    public static TableRevival For(Device device)
    {
        if (device.GetService<TableRevival>() is { } kept) return kept;
        var made = new TableRevival();
        device.SetService(made);
        return made;
    }
}
