using Multiplayer.Protocol;
using Game.Table;
using Multiplayer;
using Game.Ui;

namespace Game.Shooter;

/// <summary>Names and lookups the shooter shares between the card table's seat and the duel's seat.</summary>
public static class ShooterSeats
{
    public const string PlayerTag = "Player";
    public const string GroundTag = "Ground";
    public const int PlayerLayer = 8;
    public const int ShotLayer = 10; // 9 is the golf course's ground
    public const string PlayerLayerName = "Player";
    public const string ShotLayerName = "Shot";

    /// <summary>
    /// Names the layers and keeps figures from pushing each other around: they stand side by side on a strip, and
    /// only shots should touch them.
    /// </summary>
    public static void SetUpPhysics(Device device)
    {
        Layers.Define(PlayerLayer, PlayerLayerName);
        Layers.Define(ShotLayer, ShotLayerName);
        device.Physics.IgnoreLayerCollision(PlayerLayer, PlayerLayer);
        device.Physics.IgnoreLayerCollision(ShotLayer, ShotLayer);
    }

    /// <summary>The display name of a seat object, whichever seat it is.</summary>
    public static string NameOf(Entity? seat)
    {
        if (seat == null) return "";
        return seat.GetComponent<IFigure>()?.Name ?? "";
    }

    /// <summary>
    /// Creates a shot for <paramref name="seat"/> at the spawn point of its facing and sends it left when it faces
    /// left; the seat's own code then sets its shooting pose.
    /// </summary>
    public static Entity? Fire(Entity seat, ObjectTemplate? template, Transform? right, Transform? left, bool facingLeft)
    {
        if (seat.Device.GetService<NetworkClient>() is not { InRoom: true } client) return null;
        var point = (facingLeft ? left : right)?.Position ?? seat.Transform.Position;
        var shot = client.Instantiate(template?.Name ?? Bullete.TemplateName, new Vector3(point.X, point.Y, 0));
        if (shot?.GetComponent<Bullete>() is not { } bullet) return shot;
        bullet.localPlayerObj = seat;
        if (facingLeft) bullet.view?.RPC(ShooterCalls.ShotTurnsLeft, RpcTarget.AllBuffered);
        return shot;
    }
}

/// <summary>The kills this device hears of (killer, victim): the kill feed's two calls, for scores and result files.</summary>
public sealed class KillLog
{
    public event Action<string, string>? Killed;

    public static KillLog For(Device device)
    {
        var log = device.GetService<KillLog>();
        if (log == null) device.SetService(log = new KillLog());
        return log;
    }

    public static void Report(Device device, string killer, string victim) => device.GetService<KillLog>()?.Killed?.Invoke(killer, victim);

    /// <summary>Raised when the local duellist's kill is confirmed to him; the records count these.</summary>
    public event Action? DuelKill;

    public void ReportDuelKill() => DuelKill?.Invoke();
}
