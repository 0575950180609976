namespace Multiplayer.Protocol;

/// <summary>
/// Size and length bounds that every decoder enforces. Both ends use the same defaults so a well-behaved
/// client never produces a message that the server rejects; a server may be configured tighter.
/// </summary>
public sealed record ProtocolLimits
{
    /// <summary>The default bounds, as documented in docs/protocol.md.</summary>
    public static ProtocolLimits Default { get; } = new();

    /// <summary>Largest encoded message accepted, in bytes.</summary>
    public int MaxMessageBytes { get; init; } = 8192;

    /// <summary>Largest state-stream payload, in bytes; kept under one UDP datagram because streams are unreliable.</summary>
    public int MaxStreamBytes { get; init; } = 900;

    /// <summary>Longest nick name, in UTF-8 bytes.</summary>
    public int MaxNickNameBytes { get; init; } = 64;

    /// <summary>Longest room name, in UTF-8 bytes.</summary>
    public int MaxRoomNameBytes { get; init; } = 64;

    /// <summary>Longest remote-call method name or object template name, in UTF-8 bytes.</summary>
    public int MaxMethodNameBytes { get; init; } = 64;

    /// <summary>Longest application id or version text, in UTF-8 bytes.</summary>
    public int MaxAppTextBytes { get; init; } = 64;

    /// <summary>Longest string value (call argument, event value, property value), in UTF-8 bytes.</summary>
    public int MaxStringValueBytes { get; init; } = 1024;

    /// <summary>Longest property key, in UTF-8 bytes.</summary>
    public int MaxPropertyKeyBytes { get; init; } = 64;

    /// <summary>Most values in one call's arguments, one event, or one instantiation's data.</summary>
    public int MaxValues { get; init; } = 32;

    /// <summary>Most entries in one property table sent in one message.</summary>
    public int MaxPropertyEntries { get; init; } = 64;

    /// <summary>Most elements of one int[] value.</summary>
    public int MaxIntArrayLength { get; init; } = 256;

    /// <summary>Most rooms in one room-list message.</summary>
    public int MaxRoomListEntries { get; init; } = 65535;

    /// <summary>Most players described in one joined-room message.</summary>
    public int MaxPlayersInRoom { get; init; } = 255;
}
