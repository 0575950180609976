using System.Net.Sockets;
using System.Reflection;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Multiplayer.Transport;

/// <summary>
/// Every use of LiteNetLib's non-public members, in one place. The library keeps three things to itself that the relay
/// needs: its packet pool (filled ahead so that relaying allocates nothing), a reliable channel's window (how many
/// packets are sent and not acknowledged, for the bytes a peer still owes) and the sending of one peer's queues (its
/// only public way to send is a pass over every peer, which costs the relay a core's fifth with 2,000 idle players). These are read through accessors that the
/// compiler cannot check, so a new version of the library that renames one would only fail when it is first used, deep
/// inside a running relay. <see cref="Probe"/> looks every one of them up once, when the first transport is made, and
/// stops the process at start with the version it was written against.
/// </summary>
/// <remarks>
/// Written against <see cref="ExpectedVersion"/>, which Directory.Packages.props pins. What the library offers in
/// public (the pool's size and count, the queue's length, the socket to its subclasses) is used as such.
/// </remarks>
internal static class LiteNetInternals
{
    /// <summary>The library version these members were read from.</summary>
    public const string ExpectedVersion = "2.1.5";

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const int SequenceSpace = 32768;
    private static readonly Lazy<string[]> s_missing = new(() => Missing(typeof(LiteNetManager).Assembly));

    /// <summary>The version of the library loaded in this process.</summary>
    public static string LoadedVersion => VersionOf(typeof(LiteNetManager).Assembly);

    /// <summary>Looks up every member used here (once per process); throws, naming the versions, when one is gone.</summary>
    public static void Probe()
    {
        if (s_missing.Value.Length > 0)
            throw new InvalidOperationException(Describe(LoadedVersion, s_missing.Value));
    }

    /// <summary>What a failed probe says: the members missing, the version loaded and the one expected.</summary>
    internal static string Describe(string loadedVersion, IReadOnlyList<string> missing) =>
        $"LiteNetLib {loadedVersion} lacks {string.Join(", ", missing)}; this build reads those internals of LiteNetLib " +
        $"{ExpectedVersion} (see LiteNetInternals.cs) and must be updated before the package is";

    /// <summary>The members used here that <paramref name="library"/> does not have as expected.</summary>
    internal static string[] Missing(Assembly library)
    {
        var missing = new List<string>();
        var manager = library.GetType("LiteNetLib.LiteNetManager");
        var peer = library.GetType("LiteNetLib.NetPeer");
        var packet = library.GetType("LiteNetLib.NetPacket");
        var baseChannel = library.GetType("LiteNetLib.BaseChannel");
        var reliable = library.GetType("LiteNetLib.ReliableChannel");
        void Type(Type? type, string name)
        {
            if (type is null)
                missing.Add(name);
        }
        Type(manager, "LiteNetManager");
        Type(peer, "NetPeer");
        Type(packet, "NetPacket");
        Type(baseChannel, "BaseChannel");
        Type(reliable, "ReliableChannel");
        if (missing.Count > 0)
            return [.. missing];
        void Field(Type type, string name, Type fieldType)
        {
            if (type.GetField(name, Members) is not { } field || field.FieldType != fieldType)
                missing.Add($"{type.Name}.{name} ({fieldType.Name})");
        }
        void Method(Type type, string name, Type[] parameters, Type returns)
        {
            if (type.GetMethod(name, Members, parameters) is not { } method || method.ReturnType != returns)
                missing.Add($"{type.Name}.{name}({string.Join(", ", parameters.Select(p => p.Name))})");
        }
        Method(peer!, "CreateChannel", [typeof(byte)], baseChannel!);
        Method(peer!, "UpdateChannels", [], typeof(void));
        if (library.GetType("LiteNetLib.LiteNetPeer") is not { } litePeer)
            missing.Add("LiteNetPeer");
        else
        {
            Method(litePeer, "SendMerged", [], typeof(void));
            Field(litePeer, "_pingSendTimer", typeof(float));
        }
        Field(reliable!, "_localSeqence", typeof(int));
        Field(reliable!, "_localWindowStart", typeof(int));
        if (packet!.GetConstructor(Members, [typeof(int)]) is null)
            missing.Add("NetPacket(int)");
        Field(packet, "Next", packet);
        Field(packet, "RawData", typeof(byte[]));
        Method(manager!, "PoolRecycle", [packet], typeof(void));
        Field(manager!, "_poolHead", packet);
        return [.. missing];
    }

    private static string VersionOf(Assembly library) =>
        library.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "(unknown version)";

    /// <summary>A peer's reliable channel (made if it has none yet), for <see cref="UnacknowledgedPackets"/>.</summary>
    public static object ReliableChannel(NetPeer peer, byte channel, DeliveryMethod method) =>
        CreateChannel(peer, (byte)(channel * 4 + (int)method));

    /// <summary>Packets the channel has sent and not yet seen acknowledged: its window's length.</summary>
    public static int UnacknowledgedPackets(object reliableChannel) =>
        (WindowEnd(reliableChannel) - WindowStart(reliableChannel) + SequenceSpace) % SequenceSpace;

    /// <summary>
    /// Sends what one peer has waiting (queued messages its window allows, acknowledgements it owes, resends that are
    /// due), as the library's pass does for each peer, without the rest of that pass (pings, timeouts), which the
    /// pass at the tick still runs for every peer.
    /// </summary>
    public static void SendWaiting(NetPeer peer)
    {
        UpdateChannels(peer);
        SendMerged(peer);
    }

    /// <summary>Puts a new packet of <paramref name="size"/> bytes into the manager's pool.</summary>
    public static void AddPooledPacket(LiteNetManager manager, int size) => PoolRecycle(manager, NewPacket(size));

    /// <summary>The packets in the manager's pool now, and how many are smaller than <paramref name="size"/> (diagnostics and tests: reflection does).</summary>
    public static (int Count, int Smaller) PooledPackets(LiteNetManager manager, int size)
    {
        var packetType = typeof(LiteNetManager).Assembly.GetType("LiteNetLib.NetPacket", throwOnError: true)!;
        var head = typeof(LiteNetManager).GetField("_poolHead", Members)!;
        var next = packetType.GetField("Next", Members)!;
        var rawData = packetType.GetField("RawData", Members)!;
        var (count, smaller) = (0, 0);
        for (var packet = head.GetValue(manager); packet is not null; packet = next.GetValue(packet))
        {
            count++;
            if (((byte[])rawData.GetValue(packet)!).Length < size)
                smaller++;
        }
        return (count, smaller);
    }

    /// <summary>
    /// Sets how far <paramref name="peer"/> is into its ping interval. The library starts every peer's at zero and
    /// sets it back to zero when it pings, so peers accepted within one of its passes ping in the same pass for good:
    /// a relay whose players connected at once (a restart) sent a few thousand pings, a system call each, in one pass
    /// every interval, and held back every message for that long.
    /// </summary>
    public static void SetPingPhase(LiteNetPeer peer, float elapsedMs) => PingSendTimer(peer) = elapsedMs;

    /// <summary>How far <paramref name="peer"/> is into its ping interval (tests).</summary>
    public static float PingPhase(LiteNetPeer peer) => PingSendTimer(peer);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_pingSendTimer")]
    private static extern ref float PingSendTimer(LiteNetPeer peer);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "CreateChannel")]
    [return: UnsafeAccessorType("LiteNetLib.BaseChannel, LiteNetLib")]
    private static extern object CreateChannel(NetPeer peer, byte index);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "UpdateChannels")]
    private static extern void UpdateChannels(NetPeer peer);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SendMerged")]
    private static extern void SendMerged(LiteNetPeer peer);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_localSeqence")]
    private static extern ref int WindowEnd([UnsafeAccessorType("LiteNetLib.ReliableChannel, LiteNetLib")] object channel);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_localWindowStart")]
    private static extern ref int WindowStart([UnsafeAccessorType("LiteNetLib.ReliableChannel, LiteNetLib")] object channel);

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    [return: UnsafeAccessorType("LiteNetLib.NetPacket, LiteNetLib")]
    private static extern object NewPacket(int size);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolRecycle")]
    private static extern void PoolRecycle(LiteNetManager manager, [UnsafeAccessorType("LiteNetLib.NetPacket, LiteNetLib")] object packet);
}

/// <summary>
/// The library's manager with its IPv4 socket in reach (a member it offers its subclasses), so that a loop can sleep
/// on the socket and size its buffers; probed for the internals above when made.
/// </summary>
internal class SocketNetManager : NetManager
{
    public SocketNetManager(INetEventListener listener) : base(listener) => LiteNetInternals.Probe();

    /// <summary>The IPv4 socket once started.</summary>
    public Socket? Socket => _udpSocketv4;
}
