using Engine;
using Multiplayer;
using Game.Hosting;

namespace Game.Lobby;

/// <summary>
/// The waiting screen's "fill the table with bots" button: shown while the room has free seats and the
/// application can run bots; a press asks for exactly as many bots as there are free seats.
/// </summary>
public sealed class BotFillButton : Behaviour
{
    public const int TableSize = 4;

    public Button? Button { get; set; }
    private int _askedAtCount = -1;

    protected override void OnStart()
    {
        if (Button != null) Button.Clicked += Fill;
    }

    protected override void OnUpdate()
    {
        if (Button == null) return;
        var client = Device.GetService<NetworkClient>();
        var filler = Device.GetService<IBotSeatFiller>();
        var players = client?.CurrentRoom?.PlayerCount ?? TableSize;
        // One press per wait: the bots need a few frames to arrive and the count must not be asked for twice.
        var show = filler is { CanAddBots: true } && client is { InRoom: true } && players < TableSize && _askedAtCount < 0;
        if (Button.Entity.ActiveSelf != show) Button.Entity.SetActive(show);
        if (_askedAtCount >= 0 && players != _askedAtCount) _askedAtCount = -1;
    }

    /// <summary>What the button does; bots and tests call it through the button's click.</summary>
    public void Fill()
    {
        var client = Device.GetService<NetworkClient>();
        var filler = Device.GetService<IBotSeatFiller>();
        if (client?.CurrentRoom is not { } room || filler is not { CanAddBots: true }) return;
        var free = TableSize - room.PlayerCount;
        if (free <= 0) return;
        _askedAtCount = room.PlayerCount;
        filler.AddBots(room.Name, free);
    }
}
