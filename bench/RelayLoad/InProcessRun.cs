using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Multiplayer.Protocol;
using Multiplayer.Transport;
using Relay;

namespace RelayLoad;

/// <summary>
/// The relay's own work on the table's traffic, without sockets or client processes: the recorded match replayed
/// room by room straight into the relay's message handler on one thread, on a virtual clock that runs at the
/// chosen steps a second (so the rate limits judge the traffic as they would), and what it sends kept in a
/// buffer that never grows. The time and the bytes allocated are taken around the handler alone, by the kind of
/// message in, so that where the relay's time goes shows without a profiler and without the UDP library.
/// </summary>
internal static class InProcessRun
{
    public static int Run(int rooms, int steps, double stepsPerSecond)
    {
        var recording = TableRecording.Load(TableRecording.DefaultPath);
        var clock = new SteppedClock();
        var transport = new KeepingTransport();
        using var server = new RelayServer(new RelayServerOptions { AppId = ClientWorker.AppId, AppVersion = ClientWorker.AppVersion, MaxConnectionsPerAddress = 100_000 },
            NullLogger.Instance, clock);
        server.Start(transport);
        var relay = (IServerTransportListener)server;
        var tables = Enumerable.Range(0, rooms).Select(r => new Table(r, recording)).ToArray();
        var hello = new Connect(ClientWorker.AppId, ClientWorker.AppVersion, "p").Encode();
        foreach (var table in tables)
            for (var seat = 0; seat < 4; seat++)
                relay.OnPeerConnected(table.Peer(seat), hello);
        foreach (var table in tables)
        {
            relay.OnPeerData(table.Peer(0), new CreateRoom($"room{table.Index}", new RoomOptions(4)).Encode(), Delivery.ReliableOrdered);
            for (var seat = 1; seat < 4; seat++)
                relay.OnPeerData(table.Peer(seat), new JoinRoom($"room{table.Index}").Encode(), Delivery.ReliableOrdered);
        }
        transport.Deliver(tables);
        foreach (var frame in recording.Setup)
            foreach (var table in tables)
            {
                foreach (var message in frame.Messages)
                    relay.OnPeerData(table.Peer(frame.Seat), message, Delivery.ReliableOrdered);
                transport.Deliver(tables);
            }

        var period = TimeSpan.FromSeconds(1 / stepsPerSecond);
        var byKind = new Dictionary<string, KindFigures>(StringComparer.Ordinal);
        long ticks = 0, allocated = 0, messages = 0;
        // The machine is shared: the fastest stretch of steps tells the relay's own cost better than the average.
        var segments = new List<double>();
        long segmentTicks = 0, segmentMessages = 0;
        var warmup = Math.Min(steps / 4, 40);
        for (var step = 0; step < steps; step++)
        {
            var measured = step >= warmup;
            if (step == warmup)
                transport.ResetCounts();
            foreach (var table in tables)
            {
                foreach (var frame in table.NextStep())
                {
                    var sent = table.Messages(frame);
                    if (sent is null)
                        continue;
                    for (var m = 0; m < sent.Length; m++)
                    {
                        var label = measured ? Label(sent[m]) : "";
                        var peer = table.Peer(frame.Seat);
                        var bytes = sent[m];
                        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                        var start = Stopwatch.GetTimestamp();
                        relay.OnPeerData(peer, bytes, Delivery.ReliableOrdered);
                        var took = Stopwatch.GetTimestamp() - start;
                        var bytesAllocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                        if (!measured)
                            continue;
                        ticks += took;
                        segmentTicks += took;
                        segmentMessages++;
                        allocated += bytesAllocated;
                        messages++;
                        if (!byKind.TryGetValue(label, out var figures))
                            byKind.Add(label, figures = new KindFigures());
                        figures.Count++;
                        figures.Ticks += took;
                        figures.Allocated += bytesAllocated;
                    }
                    // Each frame's deliveries are read before the room's next frame, as a device acts on what it received.
                    transport.Deliver(tables);
                }
            }
            clock.Advance(period);
            if (measured && (step - warmup) % 20 == 19)
            {
                segments.Add((double)segmentTicks / segmentMessages);
                segmentTicks = segmentMessages = 0;
            }
        }

        var dropped = tables.Sum(t => Enumerable.Range(0, 4).Count(s => server.FindSession(t.Peer(s)) is null));
        double Ns(long t) => t * 1e9 / Stopwatch.Frequency;
        Console.Out.WriteLine(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["relay"] = "ours-in-process",
            ["rooms"] = rooms,
            ["steps"] = steps - warmup,
            ["messages_in"] = messages,
            ["ns_per_message"] = Math.Round(Ns(ticks) / Math.Max(1, messages)),
            ["ns_per_message_median_of_20_steps"] = segments.Count == 0 ? -1 : Math.Round(segments.Order().ElementAt(segments.Count / 2) * 1e9 / Stopwatch.Frequency),
            ["ns_per_message_fastest_20_steps"] = segments.Count == 0 ? -1 : Math.Round(segments.Min() * 1e9 / Stopwatch.Frequency),
            ["messages_per_second_of_one_core"] = Math.Round(messages / Math.Max(1e-9, Ns(ticks) / 1e9)),
            ["allocated_bytes_per_message"] = Math.Round((double)allocated / Math.Max(1, messages), 2),
            ["sends_per_message"] = Math.Round((double)transport.Sends / Math.Max(1, messages), 3),
            ["bytes_down_per_message"] = Math.Round((double)transport.Bytes / Math.Max(1, messages), 1),
            ["clients_dropped"] = dropped,
        }));
        Console.Error.WriteLine($"{"kind (items of a batch)",-48} {"count",8} {"ns each",8} {"B each",8} {"time %",7}");
        foreach (var (label, f) in byKind.OrderByDescending(k => k.Value.Ticks))
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label,-48} {f.Count,8} {Ns(f.Ticks) / f.Count,8:0} {(double)f.Allocated / f.Count,8:0.0} {100.0 * f.Ticks / Math.Max(1, ticks),7:0.0}"));
        return dropped == 0 ? 0 : 1;
    }

    /// <summary>A message's kind, and for a batch the kinds of its items in order (runs of one kind shown once).</summary>
    private static string Label(byte[] message)
    {
        if (message[0] != (byte)MessageKind.Batch)
            return ((MessageKind)message[0]).ToString();
        var reader = new WireReader(message);
        reader.ReadByte();
        var count = reader.ReadVarUInt("count");
        var kinds = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var item = reader.ReadSpan((int)reader.ReadVarUInt("length"));
            var kind = ((MessageKind)item[0]).ToString();
            if (kinds.Count == 0 || kinds[^1] != kind)
                kinds.Add(kind);
        }
        return $"Batch[{string.Join('+', kinds)}]";
    }

    private sealed class KindFigures
    {
        public long Count, Ticks, Allocated;
    }

    /// <summary>One room's replay: where it is in the recording, and the hands the relay dealt its seats.</summary>
    private sealed class Table(int index, TableRecording recording)
    {
        private readonly Random _random = new(index * 7919 + 1);
        private int _next = recording.DealStarts[new Random(index * 7919 + 1).Next(recording.DealStarts.Length)];
        private bool _skipOpening;

        public int Index { get; } = index;
        public int[][] Hands { get; } = [[], [], [], []];
        public int Peer(int seat) => Index * 4 + seat + 1;

        public IEnumerable<RecordedFrame> NextStep()
        {
            var frames = recording.Steps[_next++];
            var skipOpening = _skipOpening;
            _skipOpening = false;
            if (_next >= recording.Steps.Length)
            {
                // Game over: on with another deal, whose first step opens the deal that this last step opened already.
                _next = recording.DealStarts[_random.Next(recording.DealStarts.Length)];
                _skipOpening = true;
            }
            return skipOpening ? frames.Select(ReplayRoom.WithoutOpening) : frames;
        }

        /// <summary>The frame's messages with this room's own items in its reveals; null when the hand cannot play it.</summary>
        public byte[][]? Messages(RecordedFrame frame)
        {
            if (frame.Patches.Length == 0)
                return frame.Messages;
            var hand = Hands[frame.Seat];
            return frame.Patches.Any(p => p.Position >= hand.Length) ? null : TableRecording.Patched(frame, hand);
        }
    }

    /// <summary>
    /// Keeps what the relay sends in one buffer that is read and emptied after each frame, so that sending costs
    /// the relay's thread a copy and nothing else; the hands dealt are picked out when the buffer is read.
    /// </summary>
    private sealed class KeepingTransport : IServerTransport
    {
        private byte[] _buffer = new byte[1 << 20];
        private readonly List<(int Peer, int Offset, int Length)> _sent = new(1 << 14);
        private int _used;
        public long Sends, Bytes;

        public void ResetCounts() => Sends = Bytes = 0;

        public void Send(int peer, ReadOnlySpan<byte> message, Delivery delivery)
        {
            if (_used + message.Length > _buffer.Length)
                Array.Resize(ref _buffer, _buffer.Length * 2);
            message.CopyTo(_buffer.AsSpan(_used));
            _sent.Add((peer, _used, message.Length));
            _used += message.Length;
            Sends++;
            Bytes += message.Length;
        }

        public void Deliver(Table[] tables)
        {
            foreach (var (peer, offset, length) in _sent)
            {
                foreach (var item in new ServerBatchItems(_buffer.AsSpan(offset, length)))
                {
                    if (item[0] != (byte)MessageKind.HandDealt)
                        continue;
                    var dealt = (HandDealt)MessageCodec.DecodeServer(item, ProtocolLimits.Default);
                    var table = tables[(peer - 1) / 4];
                    var seat = (peer - 1) % 4;
                    if (dealt.Owner == seat + 1)
                        table.Hands[seat] = dealt.Items.ToArray();
                }
            }
            _sent.Clear();
            _used = 0;
        }

        public void Start() { }
        public void Poll(IServerTransportListener listener) { }
        public void WaitForEvents(int timeoutMs) { }
        public void Flush() { }
        public void Disconnect(int peer, string reason) => Console.Error.WriteLine($"peer {peer} disconnected: {reason}");
        public double GetRoundTripMs(int peer) => 0;
        public long GetPendingBytes(int peer) => 0;
        public string GetAddress(int peer) => "127.0.0.1";
        public void Stop() { }
        public void Dispose() { }
    }

    private sealed class SteppedClock : TimeProvider
    {
        private long _now = 1_000_000;
        public override long TimestampFrequency => Stopwatch.Frequency;
        public override long GetTimestamp() => _now;
        public void Advance(TimeSpan by) => _now += (long)(by.TotalSeconds * Stopwatch.Frequency);
    }
}
