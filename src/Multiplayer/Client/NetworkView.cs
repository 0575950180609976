using Engine;
using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;

namespace Multiplayer;

/// <summary>
/// Identifies an entity on every device of a room: network-created objects get their id from the creator's
/// block, scene objects carry a fixed id from 1 to 999 that every device's scene builder gives them.
/// Remote calls sent through a view run on every device's copy of the same entity.
/// </summary>
public sealed class NetworkView : Behaviour
{
    private NetworkClient? _client;

    public int ViewId { get; set; }
    /// <summary>Actor number of the owner; 0 for scene objects.</summary>
    public int OwnerActor { get; internal set; }
    /// <summary>The template it was created from, for network-created objects.</summary>
    public string? TemplateName { get; internal set; }
    public bool IsSceneView => ViewIds.IsSceneId(ViewId);

    /// <summary>
    /// True when this client created the object in this room visit; false for copies of others' objects and for
    /// this actor's own objects met again after a rejoin, whose set-up was done when they were first made.
    /// </summary>
    public bool CreatedHere { get; internal set; }

    /// <summary>Components whose state the owner streams (each an <see cref="IStreamObserver"/>).</summary>
    public List<IStreamObserver> ObservedComponents { get; } = new();

    /// <summary>The owner as a room member, or null for scene objects and departed owners.</summary>
    public Player? Owner => Client?.GetPlayer(OwnerActor);

    /// <summary>True on the owner's device; scene objects belong to the master client.</summary>
    public bool IsMine => Client is { } c && (OwnerActor == 0 ? c.IsMasterClient : c.LocalActor == OwnerActor);

    internal NetworkClient? Client => _client ??= Device.GetService<NetworkClient>();

    protected override void OnCreate()
    {
        if (ViewId <= 0)
        {
            Device.Logger.LogWarning("Network view on {Entity} has no view id", Entity.Name);
            return;
        }
        Client?.RegisterView(this);
    }

    protected override void OnRemove() => Client?.UnregisterView(this);

    /// <summary>Calls <paramref name="method"/> on every device's copy of this entity, per <paramref name="target"/>.</summary>
    public void RPC(string method, RpcTarget target, params object?[] args)
    {
        if (target == RpcTarget.Player) throw new ArgumentException("Use the overload that names the player");
        Client?.SendRpc(this, method, target, 0, args);
    }

    /// <summary>Calls <paramref name="method"/> on one player's copy only (never cached).</summary>
    public void RPC(string method, Player target, params object?[] args) =>
        Client?.SendRpc(this, method, RpcTarget.Player, target.ActorNumber, args);

    /// <summary>
    /// Calls <paramref name="method"/> as <see cref="RPC(string, RpcTarget, object?[])"/> does, playing
    /// <paramref name="item"/> of <paramref name="handOwner"/>'s sealed hand: the relay passes the call on only when it
    /// finds the item unplayed in that hand and this player may play from it (the owner, or the master while the
    /// owner is away). Every receiver, this device's own run included, sees the item in its <see cref="RemoteCallInfo"/>.
    /// </summary>
    public void RevealRPC(string method, RpcTarget target, int handOwner, int item, params object?[] args)
    {
        if (target == RpcTarget.Player) throw new ArgumentException("Use the overload that names the player");
        Client?.SendReveal(this, method, target, 0, handOwner, item, args);
    }

    /// <summary>As <see cref="RevealRPC(string, RpcTarget, int, int, object?[])"/>, to one player's copy only (never cached).</summary>
    public void RevealRPC(string method, Player target, int handOwner, int item, params object?[] args) =>
        Client?.SendReveal(this, method, RpcTarget.Player, target.ActorNumber, handOwner, item, args);

    public override string ToString() => $"NetworkView({ViewId} on {(IsAttached ? Entity.Name : "-")})";
}
