using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Multiplayer.Protocol;
using Multiplayer.Transport;

namespace Relay;

// Sealed deals: the relay shuffles and deals, each owner is sent only his own hand, and a call that plays an item is
// relayed only when the relay finds the item unrevealed in a hand the sender may play from. It knows nothing of
// what the items mean.
public sealed partial class RelayServer
{
    /// <summary>
    /// The source of the sealed deals' shuffles: a uniform integer in 0..n-1 for n. Cryptographic, so that no
    /// member can work out the hands from the ones he has seen; a test may set a seeded one before traffic flows.
    /// </summary>
    public Func<int, int> DealRandom { get; set; } = CryptoDraw.Below;

    /// <summary>
    /// Items of a shuffle that cost one more message of the dealer's rate: a cryptographic draw costs a fraction of
    /// a microsecond of the loop that serves every room, so a deal of 1024 items is worth some 16 messages.
    /// </summary>
    public const int ItemsPerChargedMessage = 64;

    private void HandleReveal(ClientSession session, ReadOnlySpan<byte> message, Delivery delivery)
    {
        var call = RelayedCall.ParseReveal(message, Options.Limits, out var owner, out var item);
        if (delivery != Delivery.ReliableOrdered)
            throw new ViolationException($"{MessageKind.RevealCall} must travel on the reliable channel");
        RelayReveal(session, call, owner, item);
    }

    /// <summary>A deal read straight from its bytes, with the checks of its decoding: dealing allocates nothing.</summary>
    private void HandleDeal(ClientSession session, ReadOnlySpan<byte> message, Delivery delivery)
    {
        Span<(int Actor, int Size)> hands = stackalloc (int, int)[DealSealed.MaxHands];
        var count = DealSealed.ReadHands(message, Options.Limits, hands, out var items);
        if (delivery != Delivery.ReliableOrdered)
            throw new ViolationException($"{MessageKind.DealSealed} must travel on the reliable channel");
        DealHands(session, items, hands[..count]);
    }

    private void DealHands(ClientSession session, int items, ReadOnlySpan<(int Actor, int Size)> hands)
    {
        var room = RoomOf(session, MessageKind.DealSealed);
        // Checked before the sender's right, as a drop's view ids are: a malformed deal is a fault whoever sends it.
        for (var h = 0; h < hands.Length; h++)
        {
            var actor = hands[h].Actor;
            if (actor <= 0)
                throw new ViolationException($"a hand for actor {actor}, which is no actor number");
            for (var earlier = 0; earlier < h; earlier++)
                if (hands[earlier].Actor == actor)
                    throw new ViolationException($"two hands for actor {actor}");
        }
        if (session.Actor != room.MasterActor)
        {
            _logger.LogDebug("Sealed deal refused to {Session}: not the master client", session);
            SendTo(session, new OperationFailed(Operation.DealSealed, FailureCode.NotAllowed,
                $"only the master client (actor {room.MasterActor}) may deal"));
            return;
        }
        // The last deal's storage serves this one when it is over (opened) and of the same shape, as a table's deals are.
        var spare = room.SpareDeal;
        room.SpareDeal = null;
        var deal = SealedDeal.Redeal(spare, items, hands, DealRandom);
        session.Budget.Charge((double)items / ItemsPerChargedMessage, _time.GetTimestamp());
        room.Deal = deal;
        if (_logger.IsEnabled(LogLevel.Information))
            _logger.LogInformation("Room '{Room}': a sealed deal of {Items} items in hands of {Sizes}", LogText.Clean(room.Name), items,
                string.Join(", ", hands.ToArray().Select(h => $"{h.Size} for actor {h.Actor}")));
        foreach (var hand in deal.Hands)
        {
            if (room.Member(hand.Owner) is { } owner)
            {
                _writer.Clear();
                HandDealt.Write(_writer, hand.Owner, hand.Dealt);
                SendBytes(owner, _writer.WrittenSpan);
            }
            else
                StandIn(room, deal, hand, session);
        }
    }

    /// <summary>An opening, checked as its decoding checks it (it is the kind byte alone) without making the message.</summary>
    private void HandleOpenDeal(ClientSession session, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (message.Length > Options.Limits.MaxMessageBytes)
            throw new ProtocolException($"message of {message.Length} bytes, limit {Options.Limits.MaxMessageBytes}");
        var reader = new WireReader(message);
        reader.ReadByte();
        reader.EnsureEnd(nameof(MessageKind.OpenSealedDeal));
        if (delivery != Delivery.ReliableOrdered)
            throw new ViolationException($"{MessageKind.OpenSealedDeal} must travel on the reliable channel");
        OpenDeal(session);
    }

    private void OpenDeal(ClientSession session)
    {
        var room = RoomOf(session, MessageKind.OpenSealedDeal);
        string? refusal = null;
        if (session.Actor != room.MasterActor)
            refusal = $"only the master client (actor {room.MasterActor}) may open the sealed deal";
        else if (room.Deal is null)
            // A new master may ask again for a deal his predecessor opened just before leaving.
            refusal = "the room has no sealed deal to open";
        if (refusal is not null)
        {
            _logger.LogDebug("Opening the sealed deal refused to {Session}: {Reason}", session, refusal);
            SendTo(session, new OperationFailed(Operation.OpenSealedDeal, FailureCode.NotAllowed, refusal));
            return;
        }
        var deal = room.Deal!;
        _writer.Clear();
        DealRevealed.WriteStart(_writer, deal.Hands.Length);
        foreach (var hand in deal.Hands)
            DealRevealed.WriteHand(_writer, hand.Owner, hand.Dealt);
        room.Deal = null;
        room.SpareDeal = deal;
        if (_logger.IsEnabled(LogLevel.Information))
            _logger.LogInformation("Room '{Room}': the sealed deal is open", LogText.Clean(room.Name));
        Broadcast(room, _writer.WrittenSpan, except: null);
    }

    /// <summary>
    /// Relays a call that plays an item of a sealed hand, as <see cref="RelayCall"/> relays a call, once the item is
    /// found unrevealed in that hand and the sender may play from it: the owner, or the master while the owner is away.
    /// The rights are checked before the item, so that nobody learns from the reason what another's hand holds.
    /// </summary>
    private void RelayReveal(ClientSession session, RelayedCall call, int owner, int item)
    {
        var room = RoomOf(session, MessageKind.RevealCall);
        if (!ViewIds.IsSceneId(call.ViewId) && ViewIds.BlockOwner(call.ViewId) == 0)
            throw new ViolationException($"view id {call.ViewId} is not a valid id");
        var deal = room.Deal ?? throw new ViolationException("no sealed deal in the room");
        var hand = deal.HandOf(owner) ?? throw new ViolationException($"reveal from actor {owner}, who holds no hand in the sealed deal");
        if (session.Actor != owner && !(session.Actor == room.MasterActor && room.Member(owner) is null))
        {
            if (session.Actor == hand.StoodInBy)
            {
                // He played for the owner before he heard that the owner was back: a crossing, not a fault.
                _logger.LogInformation("Room '{Room}': a play from actor {Owner}'s hand by the master {Master} crossed the owner's return; ignored",
                    LogText.Clean(room.Name), owner, session.Actor);
                return;
            }
            throw new ViolationException($"actor {session.Actor} reveals from actor {owner}'s hand");
        }
        if (!deal.Dealt(hand, item))
            throw new ViolationException($"reveal of item {item}, which actor {owner}'s hand does not hold");
        if (deal.IsRevealed(item))
            throw new ViolationException($"reveal of item {item}, which actor {owner}'s hand has revealed already");
        if (!ViewIds.IsSceneId(call.ViewId) && room.Object(call.ViewId) is null)
        {
            // As any call on an object destroyed on the way: neither relayed nor revealed, and no fault.
            _logger.LogDebug("Reveal on unknown view {ViewId} from {Session} ignored", call.ViewId, session);
            return;
        }
        _writer.Clear();
        call.WriteRevealed(_writer, session.Actor, owner, item);
        var relayed = _writer.WrittenSpan;
        switch (call.Target)
        {
            case RpcTarget.Player:
                deal.Reveal(item);
                if (room.Member(call.TargetActor) is { } receiver)
                    SendBytes(receiver, relayed);
                break;
            case RpcTarget.All or RpcTarget.Others:
                deal.Reveal(item);
                Broadcast(room, relayed, except: session);
                break;
            case RpcTarget.AllBuffered or RpcTarget.OthersBuffered:
                if (CacheRefused(session, room, relayed.Length, Operation.BufferedCall))
                    return;
                deal.Reveal(item);
                room.AddBufferedCall(session.Actor, call.ViewId, relayed);
                AddCacheBytes(relayed.Length + Room.EntryOverheadBytes);
                Broadcast(room, relayed, except: session);
                break;
        }
    }

    /// <summary>
    /// After a departure from a room that keeps its leavers' objects, the master plays for the away: he is sent the
    /// leaver's hand, or, when he has just become master, the hand of every owner who is away.
    /// </summary>
    private void HandOverSealedHands(Room room, int leaver, bool masterChanged)
    {
        if (room.Deal is not { } deal || !room.KeepObjectsOfLeavers || room.Member(room.MasterActor) is not { } master)
            return;
        foreach (var hand in deal.Hands)
            if (masterChanged ? room.Member(hand.Owner) is null : hand.Owner == leaver)
                StandIn(room, deal, hand, master);
    }

    /// <summary>
    /// A member who enters with the actor of a hand (an owner back within his rejoin window) gets what is left of
    /// it before the cache, so that the replayed plays meet a known hand; the master's right to it ends with that.
    /// Returns the bytes sent.
    /// </summary>
    private long SendSealedHands(ClientSession session, Room room)
    {
        if (room.Deal is not { } deal)
            return 0;
        long sent = 0;
        // Only a member alone in a room that outlived its last member enters as its master.
        var standIn = session.Actor == room.MasterActor && room.KeepObjectsOfLeavers;
        foreach (var hand in deal.Hands)
        {
            if (hand.Owner == session.Actor)
            {
                _logger.LogInformation("Room '{Room}': actor {Owner} is back and has his hand again", LogText.Clean(room.Name), hand.Owner);
                sent += SendHand(session, deal, hand);
            }
            else if (standIn && room.Member(hand.Owner) is null)
                sent += StandIn(room, deal, hand, session);
        }
        return sent;
    }

    private long StandIn(Room room, SealedDeal deal, SealedHand hand, ClientSession master)
    {
        hand.StoodInBy = master.Actor;
        _logger.LogInformation("Room '{Room}': the hand of actor {Owner} goes to the master {Master} while he is away",
            LogText.Clean(room.Name), hand.Owner, master.Actor);
        return SendHand(master, deal, hand);
    }

    private long SendHand(ClientSession receiver, SealedDeal deal, SealedHand hand)
    {
        var bytes = Encode(new HandDealt(hand.Owner, deal.Unrevealed(hand)));
        SendBytes(receiver, bytes);
        return bytes.Length;
    }
}
