using Multiplayer.Protocol;

namespace RelayLoad;

/// <summary>
/// How a replaying client reads what our relay sends down: through the protocol's own decoder, as the game's
/// client does, so that a change of the downward format shows here as decoded messages (or as a decoding
/// error), never as bytes misread by a parser of the bench's own.
/// </summary>
internal sealed class ReplayDecoder
{
    private static readonly ProtocolLimits Limits = ProtocolLimits.Default with { MaxPropertyEntries = byte.MaxValue };
    // One per connection: the relay's batches name methods by the connection's own table.
    private readonly ServerMessageReader _reader = new();

    /// <summary>The messages of one message from the relay: the items of a batch, or the message alone.</summary>
    /// <exception cref="ProtocolException">The decoder would not read it.</exception>
    public void Read(ReadOnlySpan<byte> message, List<ServerMessage> into) => _reader.Read(message, Limits, into);

    /// <summary>A new connection: its table starts empty.</summary>
    public void Reset() => _reader.Reset();

    /// <summary>The actor whose message the relay passed on, for the kinds it relays from one member to others; else null.</summary>
    public static int? SenderOf(ServerMessage message) => message switch
    {
        RemoteCall call => call.SenderActor,
        RevealedCall call => call.SenderActor,
        EventReceived raised => raised.SenderActor,
        PlayerPropertiesChanged changed => changed.SenderActor,
        Instantiated created => created.OwnerActor,
        Destroyed destroyed => destroyed.OwnerActor,
        _ => null,
    };
}
