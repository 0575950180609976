using System.Diagnostics;
using Multiplayer.Protocol;

namespace RelayLoad;

/// <summary>
/// Rooms of four clients on loopback UDP against the relay process. Each room sends, about once a second,
/// a burst of 17 small buffered calls on one object from a rotating member, like a card table's turn change;
/// every receiver records the latency of every call from the timestamp in its arguments.
/// </summary>
internal sealed class LoadRun(int rooms, int seconds, int threads, int serverTickMs, bool spin, bool unbuffered = false)
{
    private const string AppId = "relay-load";
    private const string AppVersion = "1";
    private const int BurstSize = 17;
    private static readonly TimeSpan SetupGuard = TimeSpan.FromSeconds(60);

    private volatile bool _sending;
    private volatile bool _stopped;
    private long _counted;

    public Dictionary<string, object> Run()
    {
        using var server = new ServerProcess(AppId, AppVersion, serverTickMs, spin);
        var port = server.Port;
        var tables = Enumerable.Range(0, rooms).Select(r => new Table(r, port)).ToArray();
        var workers = Enumerable.Range(0, threads).Select(w => new Worker(tables.Where(t => t.Index % threads == w).ToArray())).ToArray();
        using var ready = new CountdownEvent(workers.Length);
        var errors = new List<Exception>();
        var runners = workers.Select(w => new Thread(() =>
        {
            try
            {
                Setup(w);
                ready.Signal();
                Traffic(w);
            }
            catch (Exception e)
            {
                lock (errors)
                    errors.Add(e);
                ready.Signal();
            }
        }) { IsBackground = true, Name = "bench-client" }).ToArray();
        foreach (var runner in runners)
            runner.Start();
        ready.Wait();
        if (errors.Count > 0)
            throw new AggregateException(errors);

        _sending = true;
        Thread.Sleep(1500); // warm-up: let the first bursts and the JIT settle
        var countFrom = Stopwatch.GetTimestamp();
        foreach (var client in tables.SelectMany(t => t.Clients))
            client.CountFrom = countFrom;
        var cpuBefore = server.CpuTime;
        var statsBefore = server.Stats;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        _sending = false;
        var elapsed = wall.Elapsed;
        var cpu = server.CpuTime - cpuBefore;
        var memory = server.MemoryMb;
        Thread.Sleep(300); // the next stats line closes the window
        var statsAfter = server.Stats;
        var counted = Interlocked.Read(ref _counted);
        Thread.Sleep(1000); // drain calls still in flight
        _stopped = true;
        foreach (var runner in runners)
            runner.Join();
        if (errors.Count > 0)
            throw new AggregateException(errors);

        long Delta(string key) => statsBefore is null || statsAfter is null ? -1 : statsAfter[key] - statsBefore[key];
        var latencies = workers.SelectMany(w => w.Latencies).ToArray();
        Array.Sort(latencies);
        long Percentile(double p) => latencies.Length == 0 ? -1 : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))];
        foreach (var client in tables.SelectMany(t => t.Clients))
            client.Transport.Dispose();
        return new Dictionary<string, object>
        {
            ["rooms"] = rooms,
            ["clients"] = rooms * 4,
            ["messages_per_second"] = Math.Round(latencies.Length / elapsed.TotalSeconds),
            ["p50_us"] = Percentile(0.50),
            ["p99_us"] = Percentile(0.99),
            ["p999_us"] = Percentile(0.999),
            ["max_us"] = latencies.Length == 0 ? -1 : latencies[^1],
            ["deliveries"] = latencies.Length,
            ["expected_deliveries"] = counted * 3,
            ["server_cpu_percent"] = Math.Round(100 * cpu.TotalSeconds / elapsed.TotalSeconds, 1),
            ["server_memory_mb"] = Math.Round(memory, 1),
            ["client_threads"] = threads,
            ["buffered"] = !unbuffered,
            ["allocated_bytes_per_message"] = Delta("allocated_bytes") is var a && Delta("messages_in") is var n && n > 0 ? Math.Round((double)a / n, 2) : -1,
            ["server_messages_in"] = Delta("messages_in"),
            ["gc_pause_ms_total"] = Math.Round(Delta("gc_pause_us_total") / 1000.0, 1),
            ["gc_count"] = Delta("gc_count"),
        };
    }

    private void Setup(Worker worker)
    {
        var clients = worker.Tables.SelectMany(t => t.Clients).ToArray();
        // Connect in small batches: thousands of simultaneous handshakes only measure the handshake storm.
        foreach (var batch in clients.Chunk(40))
        {
            foreach (var client in batch)
                client.Transport.Connect(new Connect(AppId, AppVersion, client.Name).Encode());
            PollUntil(clients, () => batch.All(c => c.Accepted), "connections");
        }
        foreach (var table in worker.Tables)
            table.Clients[0].Send(new CreateRoom(table.Name, new RoomOptions(4)));
        PollUntil(clients, () => worker.Tables.All(t => t.Clients[0].Joined is not null), "room creation");
        foreach (var client in worker.Tables.SelectMany(t => t.Clients.Skip(1)))
            client.Send(new JoinRoom(client.Name[..client.Name.IndexOf('/')]));
        PollUntil(clients, () => clients.All(c => c.Joined is not null), "joins");
        foreach (var client in clients)
            client.Send(new Instantiate(ViewIds.FirstOf(client.Actor), "Seat", 0, 0, 0, 0, []));
        var settle = Stopwatch.StartNew();
        while (settle.ElapsedMilliseconds < 500)
            foreach (var client in clients)
                client.Poll();
        foreach (var client in clients)
            client.Latencies = worker.Latencies;
    }

    private void Traffic(Worker worker)
    {
        var period = Stopwatch.Frequency;
        var random = new Random(worker.Tables.FirstOrDefault()?.Index ?? 0);
        var start = Stopwatch.GetTimestamp();
        foreach (var table in worker.Tables)
            table.NextBurst = start + (long)(random.NextDouble() * period);
        var clients = worker.Tables.SelectMany(t => t.Clients).ToArray();
        while (!_stopped)
        {
            if (_sending)
            {
                var now = Stopwatch.GetTimestamp();
                foreach (var table in worker.Tables)
                {
                    if (now < table.NextBurst)
                        continue;
                    table.NextBurst += period;
                    var sender = table.Clients[table.Turn++ % 4];
                    var seat = ViewIds.FirstOf(table.Clients[0].Actor);
                    for (var i = 0; i < BurstSize; i++)
                    {
                        var stamp = Stopwatch.GetTimestamp();
                        sender.Send(new Rpc(seat, "SetChangedTurnCount", unbuffered ? RpcTarget.All : RpcTarget.AllBuffered, [i, (int)(stamp >> 32), (int)stamp]));
                        if (stamp >= sender.CountFrom)
                            Interlocked.Increment(ref _counted);
                    }
                }
            }
            foreach (var client in clients)
                client.Poll();
        }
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
        }
    }

    private sealed class Table(int index, int port)
    {
        public int Index { get; } = index;
        public string Name { get; } = $"room{index}";
        public BenchClient[] Clients { get; } = Enumerable.Range(1, 4).Select(i => new BenchClient($"room{index}/{i}", "127.0.0.1", port)).ToArray();
        public long NextBurst { get; set; }
        public int Turn { get; set; }
    }

    private sealed class Worker(Table[] tables)
    {
        public Table[] Tables { get; } = tables;
        public List<long> Latencies { get; } = new(1 << 20);
    }
}
