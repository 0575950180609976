using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Multiplayer.Transport;

// The least a relay can do on the same UDP library, as the yardstick for ours: a client joins a room of four by
// sending its room number, and every later message goes as it came to the room's other members. It runs the
// library the way our relay does (one thread: read the socket, forward, one pass over the peers), with the same
// channels, tick and timeout, so that what separates the two in a load run is the relay's own work.
//
// Arguments: [--port N] [--loops N] [--update-ms N] [--disconnect-timeout-ms N] [--stats-every SECONDS] [--spin]
var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 0; i < args.Length; i++)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal))
        return Fail($"unexpected argument '{args[i]}'");
    options[args[i][2..]] = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "true";
}
int Int(string name, int fallback) => options.TryGetValue(name, out var text) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : fallback;
var statsEvery = options.TryGetValue("stats-every", out var every) ? double.Parse(every, System.Globalization.CultureInfo.InvariantCulture) : 0;

// As many loops as the relay it is measured against, each a thread with its own socket and port, so that the two
// are compared loop for loop; a client picks a loop by its room number (room % loops), which the harness knows.
var loops = Math.Clamp(Int("loops", 1), 1, 64);
var forwarders = new Forwarder[loops];
for (var l = 0; l < loops; l++)
{
    forwarders[l] = new Forwarder(Int("update-ms", 1), Int("disconnect-timeout-ms", 15000), options.ContainsKey("spin"));
    if (!forwarders[l].Start(l == 0 ? Int("port", 0) : 0))
        return Fail("could not bind the UDP port");
}
var stop = false;
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    Volatile.Write(ref stop, true);
};
var threads = forwarders.Select(f => new Thread(() =>
{
    while (!Volatile.Read(ref stop))
    {
        // The forwarding alone, without the stats lines written by another thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Turn();
        Interlocked.Add(ref f.LoopAllocated, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}) { IsBackground = true, Name = "forwarder" }).ToArray();
foreach (var thread in threads)
    thread.Start();
Console.Out.WriteLine("bare-ports " + string.Join(',', forwarders.Select(f => f.Port)));
Console.Out.Flush();
var nextStats = Stopwatch.GetTimestamp();
while (!Volatile.Read(ref stop))
{
    if (statsEvery <= 0)
    {
        Thread.Sleep(100);
        continue;
    }
    nextStats += (long)(statsEvery * Stopwatch.Frequency);
    // The same counters, under the same names, as the relay's stats line.
    Console.Out.WriteLine(
        $"relay-stats {{\"port\":{forwarders[0].Port},\"messages_in\":{forwarders.Sum(f => f.MessagesIn)},\"messages_out\":{forwarders.Sum(f => f.MessagesOut)},\"shards\":{loops}," +
        $"\"allocated_bytes\":{GC.GetTotalAllocatedBytes()},\"loop_allocated_bytes\":{forwarders.Sum(f => Interlocked.Read(ref f.LoopAllocated))},\"gc_pause_us_total\":{(long)GC.GetTotalPauseDuration().TotalMicroseconds}," +
        $"\"gc_count\":{GC.CollectionCount(0)},\"gc_full_count\":{GC.CollectionCount(2)},\"timestamp\":{Stopwatch.GetTimestamp()}}}");
    Console.Out.Flush();
    var wait = nextStats - Stopwatch.GetTimestamp();
    if (wait > 0)
        Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
}
return 0;

static int Fail(string message)
{
    Console.Error.WriteLine("error: " + message);
    return 2;
}

/// <summary>Rooms of four by a join message; everything else is forwarded verbatim to the other members.</summary>
internal sealed class Forwarder : INetEventListener
{
    /// <summary>First byte of a join: then the room number, 4 bytes little-endian.</summary>
    public const byte Join = 0xF0;
    /// <summary>First byte of the answer once the room is full: then the member's place in it (0..3).</summary>
    public const byte Full = 0xF1;
    private const int RoomSize = 4;

    private readonly Manager _manager;
    private readonly int _updateMs;
    private readonly bool _spin;
    private readonly Dictionary<int, NetPeer[]> _rooms = [];
    private readonly byte[] _full = [Full, 0];
    private long _last;
    // Peers forwarded to or heard from this turn: sent for at its end, as our relay does, without a pass over all.
    private readonly List<NetPeer> _touched = [];

    public Forwarder(int updateMs, int disconnectTimeoutMs, bool spin)
    {
        _updateMs = updateMs;
        _spin = spin;
        _manager = new Manager(this)
        {
            ChannelsCount = 2,
            UpdateTime = updateMs,
            DisconnectTimeout = disconnectTimeoutMs,
            AutoRecycle = false,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            MaxPacketPerManualReceive = 512,
            PacketPoolSize = 32768, // as our relay's: the default pool runs dry with thousands of peers
        };
    }

    public int Port => _manager.LocalPort;
    // Read by the stats thread while the loop counts: word-sized, so a read is never torn.
    public long MessagesIn => Volatile.Read(ref _messagesIn);
    public long MessagesOut => Volatile.Read(ref _messagesOut);
    public long LoopAllocated;
    private long _messagesIn, _messagesOut;

    public bool Start(int port)
    {
        _last = Stopwatch.GetTimestamp();
        if (!_manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, port))
            return false;
        FillPool(256);
        return true;
    }

    /// <summary>Sleep on the socket until data or the next pass is due, read, forward, one pass over the peers when due.</summary>
    public void Turn()
    {
        var due = (long)(_updateMs * 1000 - Stopwatch.GetElapsedTime(_last).TotalMicroseconds);
        if (!_spin && due > 0 && _manager.Socket is { Available: 0 } socket)
        {
            try
            {
                socket.Poll((int)Math.Max(1000, (due + 999) / 1000 * 1000), SelectMode.SelectRead); // whole milliseconds, as the system call counts
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
        _manager.PollEvents();
        // What the peers touched have waiting goes out now; the library's pass over every peer (resends, pings,
        // timeouts) runs at the tick. Our relay visits only peers with packets in flight at its tick: the yardstick
        // keeps the plain pass, the least a relay on this library does.
        var now = Stopwatch.GetTimestamp();
        var elapsed = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        if (elapsed >= _updateMs)
        {
            _last = now;
            _manager.ManualUpdate((float)elapsed);
        }
        else
        {
            foreach (var peer in _touched)
                if (peer.ConnectionState == ConnectionState.Connected)
                    LiteNetInternals.SendWaiting(peer);
        }
        _touched.Clear();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        request.Accept();
        FillPool(8);
    }

    // As our relay does: full-size packets in the library's pool ahead of need (at start, and for each peer), so
    // that a dry pool never leaves small packets behind whose buffers a later receive throws away.
    private void FillPool(int count)
    {
        for (var i = 0; i < count && _manager.PoolCount < _manager.PacketPoolSize; i++)
            LiteNetInternals.AddPooledPacket(_manager, NetConstants.MaxPacketSize);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is not int room || !_rooms.TryGetValue(room, out var members))
            return;
        for (var i = 0; i < RoomSize; i++)
            if (members[i] == peer)
                members[i] = null!;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        _messagesIn++;
        _touched.Add(peer); // its acknowledgement
        if (peer.Tag is int room)
        {
            var members = _rooms[room];
            for (var i = 0; i < RoomSize; i++)
            {
                if (members[i] is { } other && other != peer)
                {
                    other.Send(data, channel, deliveryMethod);
                    _messagesOut++;
                    _touched.Add(other);
                }
            }
        }
        else if (data.Length == 5 && data[0] == Join)
            Enter(peer, BitConverter.ToInt32(data[1..]));
        reader.Recycle();
    }

    private void Enter(NetPeer peer, int room)
    {
        if (!_rooms.TryGetValue(room, out var members))
            _rooms[room] = members = new NetPeer[RoomSize];
        var place = Array.IndexOf(members, null);
        if (place < 0)
            return;
        members[place] = peer;
        peer.Tag = room;
        if (Array.IndexOf(members, null) >= 0)
            return;
        for (var i = 0; i < RoomSize; i++)
        {
            _full[1] = (byte)i;
            members[i].Send(_full, 0, DeliveryMethod.ReliableOrdered);
            _touched.Add(members[i]);
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
        reader.Recycle();

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    // The relay's own door to the library's internals, probed when made: the yardstick runs what the relay runs.
    private sealed class Manager(INetEventListener listener) : SocketNetManager(listener);
}
