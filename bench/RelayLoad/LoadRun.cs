using System.Diagnostics;
using System.Globalization;

namespace RelayLoad;

/// <summary>The shape of a load run: how many rooms, how fast, and how the client load is spread.</summary>
internal sealed record LoadShape(int Rooms, int Seconds, int ClientProcesses, int ClientThreads, double BurstsPerSecond, int ServerTickMs,
    bool Spin, bool Unbuffered, int Shards = 1, double WarmupSeconds = 1.5, string Traffic = "stock");

/// <summary>
/// One relay's figures from a run: the line every run prints (<see cref="Line"/>, always these keys and no
/// others) and the rest of what was measured (<see cref="Details"/>), printed beside it for a reader who digs.
/// </summary>
internal sealed record LoadResult(Dictionary<string, object> Line, Dictionary<string, object> Details)
{
    public double P99Us => Convert.ToDouble(Line["p99_us"], CultureInfo.InvariantCulture);
    public int Loops => (int)Details["loops"];
}

/// <summary>
/// Rooms of four clients on loopback UDP against a relay process: ours, or the bare forwarder on the same UDP
/// library. In the stock traffic each room sends, <see cref="LoadShape.BurstsPerSecond"/> times a second, a burst
/// of 17 small calls on one object from a rotating member, and every receiver takes the latency of every call from
/// the timestamp in its arguments. In the table traffic each room replays, that many turn steps a second, what the
/// four devices of a recorded real match sent (<see cref="TableRecording"/>), and every receiver takes the latency
/// of every relayed message from the send time of the frame it belongs to. The clients run in separate processes, each room whole in one, so that
/// the harness shares no collector and no threads with the relay and is never what is measured.
/// </summary>
internal sealed class LoadRun(LoadShape shape)
{
    private static readonly TimeSpan SetupTimeout = TimeSpan.FromMinutes(3);

    /// <param name="loops">The bare forwarder's loops (as many as ours ran); ours takes <see cref="LoadShape.Shards"/>.</param>
    public LoadResult Run(bool bare, int loops = 1)
    {
        using var server = new ServerProcess(bare, ClientWorker.AppId, ClientWorker.AppVersion, shape.ServerTickMs, shape.Spin, bare ? loops : shape.Shards);
        var ports = server.Ports;
        var processes = Math.Clamp(shape.ClientProcesses, 1, shape.Rooms);
        var workers = new List<WorkerProcess>();
        try
        {
            for (var p = 0; p < processes; p++)
            {
                var first = shape.Rooms * p / processes;
                var count = shape.Rooms * (p + 1) / processes - first;
                workers.Add(new WorkerProcess(ports, bare, first, count, shape.ClientThreads, shape.BurstsPerSecond, shape.Unbuffered, shape.Traffic));
            }
            foreach (var worker in workers)
                worker.Expect("ready", SetupTimeout);
            if (server.HasExited)
                throw new InvalidOperationException("the relay process ended during setup");

            var loadBefore = LoadAverage();
            Order(workers, "send");
            // Warm-up: let the first bursts and the JIT settle, and the UDP library's packet pool fill with packets of
            // full size (it enlarges a pooled packet that is too small for what it receives).
            Thread.Sleep(TimeSpan.FromSeconds(shape.WarmupSeconds));
            var harnessBefore = HarnessCpu(workers);
            var statsBefore = server.Stats;
            var cpuBefore = server.CpuTime;
            var dropsBefore = SocketDrops(server.Id);
            Order(workers, "count");
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(shape.Seconds));
            Order(workers, "stop");
            var elapsed = wall.Elapsed;
            var cpu = server.CpuTime - cpuBefore;
            var harness = HarnessCpu(workers) - harnessBefore;
            var drops = SocketDrops(server.Id) - dropsBefore;
            var memory = server.MemoryMb;
            Thread.Sleep(300); // the next stats line closes the window
            var statsAfter = server.Stats;
            Thread.Sleep(1500); // calls still in flight arrive and are counted

            long sent = 0, expected = 0, dropped = 0, unmatched = 0, skipped = 0, refusals = 0, held = 0;
            double heldSeconds = 0;
            var latencies = new LatencyHistogram();
            Order(workers, "report");
            foreach (var worker in workers)
            {
                var parts = worker.Expect("report ", TimeSpan.FromSeconds(60)).Split(' ');
                long Part(int i) => long.Parse(parts[i], CultureInfo.InvariantCulture);
                sent += Part(1);
                expected += Part(2);
                dropped += Part(3);
                unmatched += Part(4);
                skipped += Part(5);
                refusals += Part(6);
                held += Part(7);
                heldSeconds += double.Parse(parts[8], CultureInfo.InvariantCulture);
                latencies.Add(LatencyHistogram.Parse(parts[9]));
            }

            long Delta(string key) => statsBefore is null || statsAfter is null || !statsAfter.ContainsKey(key) ? -1 : statsAfter[key] - statsBefore[key];
            var allocated = Delta("allocated_bytes");
            var messagesIn = Delta("messages_in");
            var line = new Dictionary<string, object>
            {
                ["relay"] = bare ? "bare" : "ours",
                ["traffic"] = shape.Traffic,
                ["rooms"] = shape.Rooms,
                // Stock traffic: turn-change bursts per room and second.
                ["steps_per_second"] = shape.BurstsPerSecond,
                // What the clients sent up (table: batches and deals as the devices sent them; stock: single calls).
                ["messages_in_per_second"] = Math.Round(sent / elapsed.TotalSeconds),
                // Relayed messages that reached a receiver (one call to one client is one delivery); bare: what ours would deliver for the frames forwarded.
                ["deliveries_per_second"] = Math.Round(latencies.Count / elapsed.TotalSeconds),
                ["p50_us"] = latencies.Percentile(0.50),
                ["p99_us"] = latencies.Percentile(0.99),
                ["p999_us"] = latencies.Percentile(0.999),
                ["delivered_ratio"] = expected > 0 ? Math.Round((double)latencies.Count / expected, 4) : 0,
                ["honest_dropped"] = dropped,
                ["cpu_percent"] = Math.Round(100 * cpu.TotalSeconds / elapsed.TotalSeconds, 1),
                // The relay's loop threads, which do all the per-message work, over the messages they took in.
                ["allocated_bytes_per_message"] = messagesIn > 0 ? Math.Round((double)Delta("loop_allocated_bytes") / messagesIn, 2) : -1,
            };
            var details = new Dictionary<string, object>
            {
                ["relay"] = bare ? "bare" : "ours",
                ["loops"] = server.Loops,
                ["clients"] = shape.Rooms * 4,
                ["seconds"] = Math.Round(elapsed.TotalSeconds, 2),
                ["warmup_seconds"] = shape.WarmupSeconds,
                ["max_us"] = latencies.Count == 0 ? -1 : latencies.Max,
                ["deliveries"] = latencies.Count,
                ["expected_deliveries"] = expected,
                ["messages_sent"] = sent,
                ["server_messages_in"] = messagesIn,
                ["server_messages_out"] = Delta("messages_out"),
                // Ours: batches and lone messages handed to its transport (the forwarder sends one per message and receiver).
                ["server_sends_out"] = bare ? Delta("messages_out") : Delta("sends_out"),
                ["unmatched_deliveries"] = unmatched,
                ["skipped_frames"] = skipped,
                ["refusals"] = refusals,
                // Table: plays, deals and openings that waited for the relay to deliver what the room sent before them.
                ["held_frames"] = held,
                ["held_seconds_total"] = Math.Round(heldSeconds, 3),
                // What the schedule asked for (table: the recording's messages per step), beside what went.
                ["scheduled_messages_in_per_second"] = shape.Traffic == "table"
                    ? Math.Round(shape.Rooms * shape.BurstsPerSecond * TableRecording.Load(TableRecording.DefaultPath).MessagesPerStep)
                    : Math.Round(shape.Rooms * shape.BurstsPerSecond * 17),
                ["server_memory_mb"] = Math.Round(memory, 1),
                ["server_socket_drops"] = drops,
                ["client_processes"] = processes,
                ["client_threads"] = shape.ClientThreads,
                ["harness_cpu_percent"] = Math.Round(100 * harness.TotalSeconds / elapsed.TotalSeconds, 1),
                ["buffered"] = !shape.Unbuffered,
                ["process_allocated_bytes_per_message"] = messagesIn > 0 ? Math.Round((double)allocated / messagesIn, 2) : -1,
                // Memory the room caches kept (outside the collected heap): held for the rooms' lives, not garbage.
                ["cache_bytes_kept_per_message"] = bare || messagesIn <= 0 ? 0 : Math.Round((double)Delta("cache_arena_bytes") / messagesIn, 2),
                ["gc_pause_ms_total"] = Math.Round(Delta("gc_pause_us_total") / 1000.0, 1),
                ["gc_count"] = Delta("gc_count"),
                ["gc_full_count"] = Delta("gc_full_count"),
                // The machine is shared: a run beside others' loads says so.
                ["load_average_1min_before"] = loadBefore,
                ["load_average_1min_after"] = LoadAverage(),
            };
            return new LoadResult(line, details);
        }
        finally
        {
            foreach (var worker in workers)
                worker.Dispose();
        }
    }

    /// <summary>Our relay's figures over the bare forwarder's: 1.0 is "as fast as its transport".</summary>
    public static Dictionary<string, object> Ratios(LoadResult oursResult, LoadResult bareResult)
    {
        var (ours, bare) = (oursResult.Line, bareResult.Line);
        double? Ratio(string key) => Convert.ToDouble(bare[key], CultureInfo.InvariantCulture) is var b and > 0
            ? Math.Round(Convert.ToDouble(ours[key], CultureInfo.InvariantCulture) / b, 2)
            : null;
        var ratios = new Dictionary<string, object> { ["ratio"] = "ours/bare" };
        foreach (var key in new[] { "p50_us", "p99_us", "p999_us", "deliveries_per_second", "cpu_percent" })
            ratios[key] = Ratio(key) ?? (object)"n/a";
        return ratios;
    }

    private static double LoadAverage()
    {
        try
        {
            return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return -1;
        }
    }

    private static void Order(List<WorkerProcess> workers, string word)
    {
        foreach (var worker in workers)
            worker.Order(word);
    }

    private static TimeSpan HarnessCpu(List<WorkerProcess> workers) =>
        workers.Aggregate(Process.GetCurrentProcess().TotalProcessorTime, (sum, w) => sum + w.CpuTime);

    /// <summary>
    /// Datagrams the kernel dropped at the relay's sockets because their receive buffers were full (the "drops"
    /// column of /proc/net/udp, summed over every UDP socket the relay process holds: one per loop); -1 where the
    /// system does not say.
    /// </summary>
    private static long SocketDrops(int serverPid)
    {
        try
        {
            var inodes = new HashSet<string>(StringComparer.Ordinal);
            foreach (var fd in Directory.EnumerateFileSystemEntries($"/proc/{serverPid}/fd"))
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal))
                    inodes.Add(target["socket:[".Length..^1]);
            long drops = 0;
            foreach (var table in new[] { "/proc/net/udp", "/proc/net/udp6" })
            {
                if (!File.Exists(table))
                    continue;
                foreach (var line in File.ReadLines(table).Skip(1))
                {
                    var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (fields.Length > 12 && inodes.Contains(fields[9]))
                        drops += long.Parse(fields[^1], CultureInfo.InvariantCulture);
                }
            }
            return drops;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return -1;
    }
}
