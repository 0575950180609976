using Engine;
using Game.Hosting;
using Game.Shooter;
using Multiplayer;
using Game.Lobby;

namespace Game.Hosting;

/// <summary>Once the local player stands in a duel arena, the companion bots join the same room of two.</summary>
public sealed class DuelOpponentOnArrival : Behaviour
{
    public required IBotSeatFiller Filler { get; init; }
    public int Count { get; init; }

    public static void Add(Device device, IBotSeatFiller filler, int count)
    {
        var entity = new Entity(device, "DuelOpponentOnArrival");
        entity.KeepAcrossScenes();
        entity.AddComponent(new DuelOpponentOnArrival { Filler = filler, Count = count });
    }

    protected override void OnUpdate()
    {
        if (Device.GetService<NetworkClient>()?.CurrentRoom is not { } room || GameManagerOld.instance is not { IsDestroyed: false }) return;
        Filler.AddBots(room.Name, Math.Min(Count, room.MaxPlayers - room.PlayerCount));
        Entity.Destroy();
    }
}
