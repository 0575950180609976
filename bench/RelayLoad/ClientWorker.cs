using System.Diagnostics;
using System.Net.Sockets;
using Multiplayer.Protocol;

namespace RelayLoad;

/// <summary>
/// A client process of the load run: a share of the rooms, on a few threads that sleep on their clients' sockets.
/// It takes its orders from the harness on standard input, one word a line, and answers on standard output:
/// "ready" once its rooms are full; then "send" (start the bursts), "count" (the measured window opens),
/// "stop" (no more bursts), "report" (one line "report {sent} {histogram}", then it exits).
/// </summary>
internal static class ClientWorker
{
    public const string AppId = "relay-load";
    public const string AppVersion = "1";
    private const int BurstSize = 17;
    // Every client's own library pass (acknowledgements, resends) at least this often; reads happen when data comes.
    private const long ClientTickMs = 5;
    private static readonly TimeSpan SetupGuard = TimeSpan.FromSeconds(90);

    private static volatile bool s_sending;
    private static volatile bool s_stopped;

    public static int Run(string host, int[] ports, bool bare, int firstRoom, int roomCount, int threads, double burstsPerSecond, bool unbuffered, bool table)
    {
        var recording = table ? TableRecording.Load(TableRecording.DefaultPath) : null;
        var workers = Enumerable.Range(0, threads)
            .Select(w => new Worker(Enumerable.Range(firstRoom, roomCount).Where(r => r % threads == w), host, ports, bare, recording)).ToArray();
        var tables = workers.SelectMany(w => w.Tables).ToArray();
        using var ready = new CountdownEvent(workers.Length);
        var errors = new List<Exception>();
        var runners = workers.Select(w => new Thread(() =>
        {
            try
            {
                Setup(w, bare);
                ready.Signal();
                Traffic(w, burstsPerSecond, unbuffered);
            }
            catch (Exception e)
            {
                lock (errors)
                    errors.Add(e);
                if (!w.Ready)
                    ready.Signal();
            }
        }) { IsBackground = true, Name = "bench-client" }).ToArray();
        foreach (var runner in runners)
            runner.Start();
        ready.Wait();
        if (errors.Count > 0)
        {
            Console.Error.WriteLine("error: " + errors[0].Message);
            return 1;
        }
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        (TimeSpan Pause, int Young, int Full) gcBefore = default;
        while (Console.In.ReadLine() is { } order)
        {
            switch (order)
            {
                case "send":
                    s_sending = true;
                    break;
                case "count":
                    Volatile.Write(ref BenchClient.CountFrom, Stopwatch.GetTimestamp());
                    gcBefore = (GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(2));
                    break;
                case "stop":
                    s_sending = false;
                    // The clients' own pauses delay every delivery to them: a figure to read the latencies by.
                    Console.Error.WriteLine($"collections in this client process while counting: {GC.CollectionCount(0) - gcBefore.Young} " +
                        $"({GC.CollectionCount(2) - gcBefore.Full} full), paused {(GC.GetTotalPauseDuration() - gcBefore.Pause).TotalMilliseconds:0.0} ms");
                    break;
                case "report":
                    s_stopped = true;
                    foreach (var runner in runners)
                        runner.Join();
                    if (errors.Count > 0)
                    {
                        Console.Error.WriteLine("error: " + errors[0].Message);
                        return 1;
                    }
                    var histogram = new LatencyHistogram();
                    foreach (var worker in workers)
                        histogram.Add(worker.Latencies);
                    var all = tables.SelectMany(t => t.Clients).ToArray();
                    var replays = tables.Select(t => t.Replay).OfType<ReplayRoom>().ToArray();
                    // Stock bursts: every call counted is one the other three must get. Table: what the recording says each frame owes.
                    var sent = replays.Length > 0 ? replays.Sum(r => r.MessagesSent) : workers.Sum(w => w.Sent);
                    var expected = replays.Length > 0 ? replays.Sum(r => r.Expected) : workers.Sum(w => w.Sent) * 3;
                    var dropped = all.Where(c => c.Dropped).ToArray();
                    if (dropped.Length > 0)
                        Console.Error.WriteLine($"{dropped.Length} clients dropped by the relay during the run, e.g. {dropped[0].Name}: {dropped[0].DropReason}");
                    if (all.FirstOrDefault(c => c.FirstRefusal is not null) is { } refused)
                        Console.Error.WriteLine($"{all.Sum(c => c.Refusals)} requests refused by the relay during the run, e.g. {refused.Name}: {refused.FirstRefusal}");
                    if (all.FirstOrDefault(c => c.Undecoded > 0) is { } undecoded)
                        Console.Error.WriteLine($"{all.Sum(c => c.Undecoded)} messages down did not decode, e.g. {undecoded.Failure}");
                    Console.Out.WriteLine($"report {sent} {expected} {dropped.Length} {replays.Sum(r => r.Unmatched)} {replays.Sum(r => r.SkippedFrames)} " +
                        $"{all.Sum(c => c.Refusals)} {replays.Sum(r => r.HeldFrames)} {replays.Sum(r => r.HeldSeconds).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} {histogram.Serialize()}");
                    Console.Out.Flush();
                    foreach (var client in tables.SelectMany(t => t.Clients))
                        client.Transport.Dispose();
                    return 0;
            }
        }
        return 1;
    }

    private static void Setup(Worker worker, bool bare)
    {
        var clients = worker.Clients;
        // Connect in small batches: thousands of simultaneous handshakes only measure the handshake storm.
        foreach (var batch in clients.Chunk(40))
        {
            foreach (var client in batch)
                client.Connect(AppId, AppVersion);
            PollUntil(clients, () => batch.All(c => c.Accepted), "connections");
        }
        foreach (var table in worker.Tables)
            table.Clients[0].Enter(create: true);
        PollUntil(clients, () => bare || worker.Tables.All(t => t.Clients[0].Joined), "room creation");
        foreach (var client in worker.Tables.SelectMany(t => t.Clients.Skip(1)))
            client.Enter(create: false);
        PollUntil(clients, () => clients.All(c => c.Joined), "joins");
        if (worker.Recording is { } recording)
        {
            foreach (var table in worker.Tables)
                foreach (var client in table.Clients)
                    table.Replay!.BySeat[client.Actor - 1] = client;
            // The room's setup as the devices sent it (seats created, first deal), one frame at a time across the
            // rooms, with time between them so that a call never overtakes the creation of its object.
            foreach (var frame in recording.Setup)
            {
                foreach (var table in worker.Tables)
                    table.Replay!.Send(frame, long.MaxValue);
                var pause = Stopwatch.StartNew();
                while (pause.ElapsedMilliseconds < 20)
                {
                    foreach (var client in clients)
                        client.Poll();
                    Thread.Sleep(1);
                }
            }
        }
        else if (!bare)
        {
            foreach (var client in clients)
                client.Send(new Instantiate(ViewIds.FirstOf(client.Actor), "Seat", 0, 0, 0, 0, []));
        }
        var settle = Stopwatch.StartNew();
        while (settle.ElapsedMilliseconds < 500)
            foreach (var client in clients)
                client.Poll();
        foreach (var table in worker.Tables)
        {
            table.Replay?.Realign();
            table.Replay?.Start(fromFirstDeal: false);
            foreach (var client in table.Clients)
                client.Running = true;
        }
        foreach (var client in clients)
            worker.BySocket[client.Transport.Socket!] = client;
        worker.Ready = true;
    }

    private static void Traffic(Worker worker, double burstsPerSecond, bool unbuffered)
    {
        var period = (long)(Stopwatch.Frequency / burstsPerSecond);
        var random = new Random(worker.Tables.FirstOrDefault()?.Index ?? 0);
        var start = Stopwatch.GetTimestamp();
        // The rooms' first steps spread over a second at least: begun in the same quarter second, every table of the
        // run would deal at once, fifty times as many deals a second as the same tables dealing in their own time.
        var spread = Math.Max(period, Stopwatch.Frequency);
        foreach (var table in worker.Tables)
            table.NextBurst = start + (long)(random.NextDouble() * spread);
        var clients = worker.Clients;
        var sockets = clients.Select(c => c.Transport.Socket!).ToArray();
        var readable = new List<Socket>(sockets.Length);
        var tick = ClientTickMs * Stopwatch.Frequency / 1000;
        var nextTick = start;
        while (!s_stopped)
        {
            var now = Stopwatch.GetTimestamp();
            var nextBurst = long.MaxValue;
            if (s_sending)
            {
                foreach (var table in worker.Tables)
                {
                    if (table.Replay is { Busy: true } busy)
                    {
                        // A step waits for the relay: the next one is not due before this one is out.
                        busy.Continue(Volatile.Read(ref BenchClient.CountFrom));
                        nextBurst = Math.Min(nextBurst, table.NextBurst);
                        continue;
                    }
                    if (now >= table.NextBurst)
                    {
                        // A late burst goes now and the schedule moves on: a stalled harness must not catch up in a flood.
                        table.NextBurst = Math.Max(table.NextBurst + period, now - period);
                        if (table.Replay is { } replay)
                            replay.BeginStep(Volatile.Read(ref BenchClient.CountFrom));
                        else
                            Burst(worker, table, unbuffered);
                    }
                    nextBurst = Math.Min(nextBurst, table.NextBurst);
                }
            }
            if (now >= nextTick)
            {
                nextTick = now + tick;
                foreach (var client in clients)
                    client.Poll();
            }
            // Sleep until a socket has data, the next burst or the next tick: whole milliseconds, as the system counts.
            var wakeAt = Math.Min(nextTick, nextBurst);
            var waitUs = Math.Max(0, (wakeAt - Stopwatch.GetTimestamp()) * 1_000_000 / Stopwatch.Frequency);
            readable.Clear();
            readable.AddRange(sockets);
            Socket.Select(readable, null, null, waitUs == 0 ? 0 : (int)Math.Max(1000, (waitUs + 999) / 1000 * 1000));
            foreach (var socket in readable)
                worker.BySocket[socket].Poll();
        }
    }

    private static void Burst(Worker worker, Table table, bool unbuffered)
    {
        var sender = table.Clients[table.Turn++ % 4];
        var seat = ViewIds.FirstOf(table.Clients[0].Actor);
        for (var i = 0; i < BurstSize; i++)
        {
            var stamp = Stopwatch.GetTimestamp();
            sender.SendCall(seat, i, stamp, buffered: !unbuffered);
            // The same test as the receivers': every call counted here is one they must deliver three times.
            if (stamp >= Volatile.Read(ref BenchClient.CountFrom))
                worker.Sent++;
        }
        sender.Poll(); // out now, not at the sender's next tick
    }

    private static void PollUntil(BenchClient[] clients, Func<bool> done, string what)
    {
        var guard = Stopwatch.StartNew();
        while (!done())
        {
            if (guard.Elapsed > SetupGuard)
            {
                var failure = clients.FirstOrDefault(c => c.Failure is not null)?.Failure ?? "no answer";
                throw new TimeoutException($"{what} did not complete: {failure}");
            }
            foreach (var client in clients)
                client.Poll();
            Thread.Sleep(1);
        }
    }

    private sealed class Table
    {
        public Table(int index, string host, int port, bool bare, LatencyHistogram latencies, TableRecording? recording)
        {
            Index = index;
            Replay = recording is null ? null : new ReplayRoom(recording, index, bare);
            Clients = Enumerable.Range(1, 4).Select(i => new BenchClient($"room{index}/{i}", index, host, port, bare, latencies) { Replay = Replay }).ToArray();
        }

        public int Index { get; }
        public BenchClient[] Clients { get; }
        public ReplayRoom? Replay { get; }
        public long NextBurst { get; set; }
        public int Turn { get; set; }
    }

    private sealed class Worker
    {
        public Worker(IEnumerable<int> rooms, string host, int[] ports, bool bare, TableRecording? recording)
        {
            Recording = recording;
            // The bare forwarder's loops take rooms by number; ours are all reached through the first loop's redirects.
            Tables = rooms.Select(r => new Table(r, host, ports[r % ports.Length], bare, Latencies, recording)).ToArray();
            Clients = Tables.SelectMany(t => t.Clients).ToArray();
        }

        public Table[] Tables { get; }
        public BenchClient[] Clients { get; }
        public TableRecording? Recording { get; }
        public LatencyHistogram Latencies { get; } = new();
        public Dictionary<Socket, BenchClient> BySocket { get; } = new(ReferenceEqualityComparer.Instance);
        public long Sent { get; set; }
        public bool Ready { get; set; }
    }
}
