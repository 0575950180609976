using Multiplayer.Protocol;
using System.Collections;
using Game.Table;
using Multiplayer;

namespace Game.Shooter;

/// <summary>
/// A shot: a network-created object owned by the shooter that every device flies on its own copy. Only the
/// shooter's device judges what it touches, so a hit is decided once, and its calls reach the others in order.
/// Every device also keeps which shots in flight have paid for a hit: a hit counts only against a shot of the
/// sender's own that has not paid yet, and only the shooter's own calls create, turn, charge and end his shots,
/// so every device keeps the same account.
/// </summary>
public sealed class Bullete : Behaviour
{
    public const string TemplateName = "Bullete";
    public const float Damage = 0.3f;

    public bool MovingDirection;
    public float MoveSpeed = 8;
    public float DestroyTime = 2;
    public float bulleteDamage = Damage;
    public string killerName = "";
    public Entity? localPlayerObj;
    public NetworkView? view;

    private bool _spent, _charged;

    private NetworkClient? Client => Device.GetService<NetworkClient>();

    protected override void OnCreate() => view ??= GetComponent<NetworkView>();

    protected override void OnStart()
    {
        if (view is not { IsMine: true }) return;
        killerName = ShooterSeats.NameOf(localPlayerObj);
        // Without this a shot that meets nobody would fly on forever, on every device and in the room's cache.
        StartRoutine(DestroyAfter());
    }

    private IEnumerator DestroyAfter()
    {
        yield return new WaitSeconds(DestroyTime);
        if (!_spent) SendDestroy();
    }

    protected override void OnUpdate()
    {
        var dx = MoveSpeed * DeltaTime * (MovingDirection ? -1 : 1);
        Transform.Position += new Vector3(dx, 0, 0);
    }

    [RemoteCall]
    public void ChangeDirection(RemoteCallInfo info)
    {
        if (ShotRules.Refused(Device, nameof(ChangeDirection), info, FromOwner(info))) return;
        MovingDirection = true;
    }

    private string? FromOwner(RemoteCallInfo info) => info.SenderActor == view?.OwnerActor ? null : ShotRules.NotHisShot;

    private bool InFlight => !Entity.IsDestroyPending;

    /// <summary>
    /// Charges a hit to one of <paramref name="owner"/>'s shots in flight on this device that has not paid for one;
    /// null when he has none.
    /// </summary>
    internal static Bullete? ChargeHit(Device device, int owner)
    {
        foreach (var shot in device.Scenes.FindAll<Bullete>())
        {
            if (!shot.InFlight || shot._charged || shot.view?.OwnerActor != owner) continue;
            shot._charged = true;
            return shot;
        }
        return null;
    }

    protected override void OnTriggerBegin(Collider2D other)
    {
        if (_spent || view is not { IsMine: true }) return;
        var target = other.Entity.GetComponentInParent<NetworkView>();
        if (target == null || target.IsMine) return;
        if (other.Entity.GetComponentInParent<Health>() is { } health && health.Entity.Tag == ShooterSeats.PlayerTag)
        {
            // A figure this shot may not hurt (one of a member who only watches) does not stop it either.
            if (ShotRules.WhyNotHurt(Client, view.OwnerActor, target.OwnerActor, ShotRules.FightersOf(health.Entity)) != null) return;
            var before = health.health;
            target.RPC(ShooterCalls.Hit, RpcTarget.AllBuffered, bulleteDamage);
            health.GetComponent<HurtEffect>()?.GotHit();
            // Only the hit that empties the bar is a kill: a second shot in flight when the victim's death
            // has not yet arrived here must not count him twice.
            if (before > 0 && health.health <= 0)
            {
                if (target.Owner is { } victim) target.RPC(ShooterCalls.KilledBy, victim, killerName);
                if (Client?.LocalPlayer is { } me) target.RPC(ShooterCalls.Killed, me, target.Owner?.NickName ?? "");
            }
        }
        SendDestroy();
    }

    private void SendDestroy()
    {
        _spent = true;
        view?.RPC(ShooterCalls.ShotGone, RpcTarget.AllBuffered);
    }

    [RemoteCall]
    public void Destroy(RemoteCallInfo info)
    {
        if (ShotRules.Refused(Device, nameof(Destroy), info, FromOwner(info))) return;
        // Which of his shots a hit was charged to is not on the wire, only that it is followed by this shot's end:
        // the shot that ends answers for a charge another of his shots in flight holds, so that one can still hit.
        if (!_charged)
            foreach (var shot in Device.Scenes.FindAll<Bullete>())
                if (shot != this && shot._charged && shot.InFlight && shot.view?.OwnerActor == view?.OwnerActor)
                {
                    shot._charged = false;
                    break;
                }
        _spent = true;
        // The shooter also takes the shot out of the room's cache, so a long match does not pile them up there.
        if (view is { IsMine: true } && Client is { InRoom: true } client) client.Destroy(Entity);
        else if (!Entity.IsDestroyPending) Entity.Destroy();
    }
}
