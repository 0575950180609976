using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;

namespace Multiplayer;

public sealed partial class NetworkClient
{
    // The sealed hands the relay sent this device, by owner, less what this device has played from them.
    private readonly Dictionary<int, List<int>> _sealedHands = new();

    /// <summary>
    /// The items of <paramref name="owner"/>'s sealed hand not played yet, in dealt order, as the relay last sent them
    /// here less the plays since; null when this device holds no such hand (it is another player's, or the deal is over).
    /// </summary>
    public IReadOnlyList<int>? SealedHand(int owner) => _sealedHands.TryGetValue(owner, out var hand) ? hand.ToArray() : null;

    /// <summary>
    /// Has the relay shuffle the items 0..<paramref name="items"/>-1 and deal consecutive runs of them of the given
    /// sizes to the listed actors, in order; each owner is sent only his own hand (the master, the hands of owners
    /// who are away). Replaces the room's earlier deal. Only the master client may deal.
    /// </summary>
    public void DealSealed(int items, IReadOnlyList<(int Actor, int Size)> hands)
    {
        if (!CanRunSealedDeal("Sealed deal not sent")) return;
        // The relay would take any of these for a violation and close the connection.
        if (DealFault(items, hands) is { } fault)
        {
            Logger.LogError("Sealed deal not sent: {Fault}", fault);
            return;
        }
        if (!Send(new Protocol.DealSealed(items, hands.ToArray()))) return;
        // The relay replaces the deal as it reads this, so the hands held here are no longer anybody's to play.
        _sealedHands.Clear();
    }

    /// <summary>
    /// Has the relay show every hand of the sealed deal, as dealt, to every member (this one included) and forget the
    /// deal. Only the master client may open it.
    /// </summary>
    public void OpenSealedDeal()
    {
        if (!CanRunSealedDeal("Sealed deal not opened")) return;
        Send(new Protocol.OpenSealedDeal());
    }

    private static string? DealFault(int items, IReadOnlyList<(int Actor, int Size)> hands)
    {
        if (items is < 1 or > Protocol.DealSealed.MaxItems) return $"{items} items, allowed 1..{Protocol.DealSealed.MaxItems}";
        if (hands.Count is < 1 or > Protocol.DealSealed.MaxHands) return $"{hands.Count} hands, allowed 1..{Protocol.DealSealed.MaxHands}";
        var actors = new HashSet<int>();
        long dealt = 0;
        foreach (var (actor, size) in hands)
        {
            if (actor <= 0) return $"a hand for actor {actor}";
            if (size < 1) return $"a hand of {size} items for actor {actor}";
            if (!actors.Add(actor)) return $"two hands for actor {actor}";
            dealt += size;
        }
        return dealt > items ? $"hands of {dealt} items from a deal of {items}" : null;
    }

    private bool CanRunSealedDeal(string what)
    {
        if (!InRoom)
        {
            Logger.LogWarning("{What}: not in a room", what);
            return false;
        }
        // The relay would refuse it; saying so here points at the caller.
        if (!IsMasterClient)
        {
            Logger.LogWarning("{What}: only the master client may deal or open a sealed deal", what);
            return false;
        }
        return true;
    }

    internal void SendReveal(NetworkView view, string method, RpcTarget target, int targetActor, int handOwner, int item, object?[] args)
    {
        args ??= Array.Empty<object?>();
        if (!ValidateValues(args, method)) return;
        if (!InRoom)
        {
            Logger.LogWarning("Remote call {Method} playing item {Item} on view {Id} not sent: not in a room", method, item, view.ViewId);
            return;
        }
        // The relay would take a play it does not find in the hand for a violation and close the connection; a hand is
        // held here only while this device may play from it.
        if (!_sealedHands.TryGetValue(handOwner, out var hand) || !hand.Contains(item))
        {
            Logger.LogError("Remote call {Method} not sent: item {Item} is not in a hand of actor {Owner} held here", method, item, handOwner);
            return;
        }
        // Order matters, as for any call: the others must see this play before anything its local run sends.
        if (!Send(new RevealCall(handOwner, item, new Rpc(view.ViewId, method, target, args, targetActor)))) return;
        hand.Remove(item);
        CallSent?.Invoke(view.ViewId, method);
        if (target is RpcTarget.All or RpcTarget.AllBuffered) DispatchCall(view.ViewId, method, args, LocalActor, item, handOwner);
    }

    private void HandleHandDealt(HandDealt dealt)
    {
        if (_room == null) return;
        _sealedHands[dealt.Owner] = new List<int>(dealt.Items);
        Broadcast(cb => cb.OnHandDealt(dealt.Owner, dealt.Items));
    }

    private void HandleRevealedCall(RevealedCall call)
    {
        if (_sealedHands.TryGetValue(call.HandOwner, out var hand)) hand.Remove(call.Item);
        DispatchCall(call.ViewId, call.Method, call.Args, call.SenderActor, call.Item, call.HandOwner);
    }

    private void HandleDealRevealed(DealRevealed opened)
    {
        if (_room == null) return;
        _sealedHands.Clear();
        Broadcast(cb => cb.OnDealRevealed(opened.Hands));
    }

    // The relay gives a returning owner his hand back, and with that the master may no longer play from it.
    private void ForgetHandOfReturning(int actor)
    {
        if (actor != LocalActor) _sealedHands.Remove(actor);
    }

    private void ForgetHandsOfOthersUnlessMaster()
    {
        if (IsMasterClient) return;
        foreach (var owner in _sealedHands.Keys.Where(o => o != LocalActor).ToList()) _sealedHands.Remove(owner);
    }
}
