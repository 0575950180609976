using Game.Hosting;

namespace Game.Lobby;

/// <summary>
/// Fills empty seats with bots: a device service the application provides where it can run more devices in its
/// process (the table's waiting screen asks it). Each bot is a device of its own that joins the room by name
/// through the menu, as a person would.
/// </summary>
public interface IBotSeatFiller
{
    /// <summary>False where no bots can be added (a bot device itself, or a host without room for more).</summary>
    bool CanAddBots { get; }

    /// <summary>Starts <paramref name="count"/> bots that join <paramref name="roomName"/>; they arrive over the next frames.</summary>
    void AddBots(string roomName, int count);
}
