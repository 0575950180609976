using Multiplayer.Protocol;

namespace RelayLoad;

/// <summary>
/// How a replaying client reads what our relay sends down: through the protocol's own decoder, as the game's
/// client does, so that a change of the downward format shows here as decoded messages (or as a decoding
/// error), never as bytes misread by a parser of the bench's own. This is the one place that knows the server's
/// message types.
/// </summary>
internal static class ReplayDecoder
{
    private static readonly ProtocolLimits Limits = ProtocolLimits.Default with { MaxPropertyEntries = byte.MaxValue };

    public static ServerMessage Decode(ReadOnlySpan<byte> message) => MessageCodec.DecodeServer(message, Limits);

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
