using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Multiplayer.Protocol;
using Multiplayer.Transport;

namespace RelayFlood;

/// <summary>
/// The relay executable as a child process on loopback, six honest rooms playing, and one flood at a time:
/// a lobby flood, a join storm into a room with a full cache, and slow readers. The relay's resident memory
/// is read before the flood, every quarter second during it, and once the flood has been over for a while.
/// A warm-up can run every flood briefly first, so that what the process grows once, the first time a path runs
/// (compiled code, threads, the runtime's and the allocator's own tables), is not counted against the first flood.
/// </summary>
internal sealed class FloodRun(int floodSeconds, int afterSeconds, int warmupSeconds = 0, bool explain = false)
{
    /// <summary>After a warm-up, long enough for the relay's memory trim (at most every 30 s) to have had its turn.</summary>
    private const int SettleSeconds = 40;

    private const string AppId = "relay-flood";
    private const string AppVersion = "1";
    private const int HonestRooms = 6;

    private readonly List<FloodClient> _all = [];
    private Process? _server;
    private readonly System.Collections.Concurrent.BlockingCollection<string> _probes = [];
    private int _port;

    public IEnumerable<Dictionary<string, object>> Run(string[] floods)
    {
        StartServer();
        try
        {
            var honest = Enumerable.Range(0, HonestRooms).Select(r => Room($"honest{r}", 4)).ToArray();
            if (warmupSeconds > 0)
            {
                var cold = Probe();
                foreach (var flood in new[] { "lobby", "join", "slow" })
                    Flood(flood, honest, warmupSeconds, 0);
                Idle(SettleSeconds, honest);
                yield return new Dictionary<string, object>
                {
                    ["bench"] = "warmup",
                    ["secondsPerFlood"] = warmupSeconds,
                    ["rssColdMb"] = cold["VmRSSMb"],
                    ["rssWarmMb"] = RssMb(),
                    ["cold"] = cold,
                    ["warm"] = Probe(),
                };
            }
            foreach (var flood in floods)
                yield return Flood(flood, honest, floodSeconds, afterSeconds);
        }
        finally
        {
            foreach (var client in _all)
                client.Transport.Dispose();
            if (_server is { HasExited: false })
            {
                _server.Kill();
                _server.WaitForExit();
            }
        }
    }

    private Dictionary<string, object> Flood(string flood, FloodClient[][] honest, int floodSeconds, int afterSeconds)
    {
        // Whatever the flood needs that an honest relay would hold anyway is set up before the first reading.
        var prepared = flood switch
        {
            "lobby" => PrepareListedRooms(400),
            "join" => PrepareFullCache(),
            _ => [],
        };
        Idle(5, honest);
        var beforeProbe = Probe();
        var before = RssMb();
        var honestBefore = honest.SelectMany(r => r).Sum(c => c.CallsReceived);
        var attackers = new List<FloodClient>();
        var reconnects = 0;
        var dropReasons = new Dictionary<string, int>();
        double peak = before;
        var peakProbe = beforeProbe;
        var slowTalkers = new List<FloodClient>();
        if (flood == "slow")
            foreach (var r in Enumerable.Range(0, 4))
                slowTalkers.Add(Room($"slowroom{r}", 1)[0]);

        FloodClient NewAttacker(int index)
        {
            var a = Connect($"{flood}-attacker{index}-{reconnects}");
            if (flood == "slow")
            {
                a.Send(new JoinRoom($"slowroom{index}"));
                a.PollEvery = TimeSpan.FromSeconds(3);
            }
            return a;
        }
        var count = flood switch { "lobby" => 4, "join" => 8, _ => 4 };
        for (var i = 0; i < count; i++)
            attackers.Add(NewAttacker(i));

        var watch = Stopwatch.StartNew();
        var nextSample = TimeSpan.Zero;
        var tick = 0;
        var honestSent = 0L;
        while (watch.Elapsed < TimeSpan.FromSeconds(floodSeconds))
        {
            tick++;
            for (var i = 0; i < attackers.Count; i++)
            {
                var a = attackers[i];
                if (a.Closed is { } reason)
                {
                    dropReasons[reason] = dropReasons.GetValueOrDefault(reason) + 1;
                    a.Transport.Dispose();
                    _all.Remove(a);
                    reconnects++;
                    attackers[i] = a = NewAttacker(i);
                }
                switch (flood)
                {
                    case "lobby": // 300 requests a second, inside the message rate limit
                        for (var k = 0; k < 3; k++)
                            a.Send((tick + k) % 2 == 0 ? new JoinLobby() : new LeaveLobby());
                        break;
                    case "join" when tick % 10 == 0: // ten joins a second
                        a.Send(new JoinRoom("big"));
                        a.Send(new LeaveRoom());
                        break;
                }
            }
            if (flood == "slow")
                foreach (var talker in slowTalkers) // about 300 KB a second for each slow reader
                    for (var k = 0; k < 3; k++)
                        talker.Send(new Rpc(3, "Chat", RpcTarget.Others, [new string('x', 1000)]));
            if (tick % 10 == 0)
                honestSent += PlayTrick(honest, tick);
            PollAll();
            if (watch.Elapsed >= nextSample)
            {
                var rss = RssMb();
                if (rss > peak)
                {
                    peak = rss;
                    peakProbe = Probe();
                }
                nextSample += TimeSpan.FromMilliseconds(250);
            }
            Thread.Sleep(10);
        }
        foreach (var a in attackers.Concat(slowTalkers).Concat(prepared))
        {
            if (a.Closed is { } reason)
                dropReasons[reason] = dropReasons.GetValueOrDefault(reason) + 1;
            a.Transport.Dispose();
            _all.Remove(a);
        }
        var duringHonest = honest.SelectMany(r => r).Sum(c => c.CallsReceived) - honestBefore;
        Idle(afterSeconds, honest);
        var after = RssMb();
        var afterProbe = Probe();
        var honestDropped = honest.SelectMany(r => r).Count(c => c.Closed is not null);
        var row = new Dictionary<string, object>
        {
            ["bench"] = "flood",
            ["flood"] = flood,
            ["start"] = warmupSeconds > 0 ? "warm" : "cold",
            ["rssBeforeMb"] = Math.Round(before, 1),
            ["rssPeakDuringMb"] = Math.Round(peak, 1),
            ["rssAfterMb"] = Math.Round(after, 1),
            ["afterOverBefore"] = Math.Round(after / before, 3),
            ["honestCallsExpectedDuringFlood"] = honestSent * 3,
            ["honestCallsReceivedDuringFlood"] = duringHonest,
            ["honestClientsDropped"] = honestDropped,
            ["attackerReconnects"] = reconnects,
            ["attackerEndings"] = dropReasons,
            ["before"] = beforeProbe,
            ["peak"] = peakProbe,
            ["after"] = afterProbe,
        };
        if (explain)
        {
            // What is merely not given back, as opposed to held: a full compacting collection, then the native
            // allocator's free pages returned to the system. Both change the relay, so they come after the readings.
            row["afterFullCollection"] = Probe("gc");
            row["afterMallocTrim"] = Probe("trim");
        }
        return row;
    }

    private Dictionary<string, double> Probe(string action = "")
    {
        while (_probes.TryTake(out _)) { }
        _server!.StandardInput.WriteLine(action.Length > 0 ? "probe " + action : "probe");
        _server.StandardInput.Flush();
        if (!_probes.TryTake(out var line, TimeSpan.FromSeconds(30)))
            throw new TimeoutException("the relay did not answer the memory probe");
        return JsonSerializer.Deserialize<Dictionary<string, double>>(line)!;
    }

    /// <summary>Listed rooms, each held by one client, so that one lobby entry costs several room-list messages.</summary>
    private List<FloodClient> PrepareListedRooms(int rooms)
    {
        var holders = new List<FloodClient>();
        for (var i = 0; i < rooms; i++)
        {
            var holder = Connect($"holder{i}", wait: false);
            holders.Add(holder);
        }
        WaitFor(() => holders.All(h => h.Accepted), "room holders accepted");
        foreach (var (holder, i) in holders.Select((h, i) => (h, i)))
            holder.Send(new CreateRoom($"a listed room, number {i:000}", new RoomOptions(4)));
        WaitFor(() => holders.All(h => h.InRoom), "listed rooms created");
        return holders;
    }

    /// <summary>A room whose cache is full: about 4 MiB of buffered calls, sent within the rate limit.</summary>
    private List<FloodClient> PrepareFullCache()
    {
        var keeper = Room("big", 1)[0];
        var payload = new string('y', 1000);
        var sent = 0;
        while (keeper.Refusals == 0 && sent < 6_000)
        {
            for (var i = 0; i < 35; i++, sent++) // 350 a second, under the rate limit
                keeper.Send(new Rpc(3, "Page", RpcTarget.AllBuffered, [payload]));
            PollAll();
            Thread.Sleep(100);
        }
        Idle(1, []);
        return [keeper];
    }

    private long PlayTrick(FloodClient[][] rooms, int tick)
    {
        var sent = 0L;
        foreach (var room in rooms)
        {
            var seat = room[tick / 10 % room.Length];
            if (seat.Closed is not null)
                continue;
            seat.Send(new Rpc(3, "Card", tick % 40 == 0 ? RpcTarget.AllBuffered : RpcTarget.Others, [tick]));
            sent++;
        }
        return sent;
    }

    private void Idle(int seconds, FloodClient[][] honest)
    {
        var watch = Stopwatch.StartNew();
        var tick = 0;
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (++tick % 10 == 0)
                PlayTrick(honest, tick);
            PollAll();
            Thread.Sleep(10);
        }
    }

    private FloodClient[] Room(string name, int members)
    {
        var clients = Enumerable.Range(0, members).Select(i => Connect($"{name}-{i}")).ToArray();
        clients[0].Send(new CreateRoom(name, new RoomOptions(4)));
        WaitFor(() => clients[0].InRoom, $"room {name} created");
        foreach (var c in clients.Skip(1))
            c.Send(new JoinRoom(name));
        WaitFor(() => clients.All(c => c.InRoom), $"room {name} full");
        return clients;
    }

    private FloodClient Connect(string name, bool wait = true)
    {
        var client = new FloodClient(name, "127.0.0.1", _port);
        _all.Add(client);
        client.Transport.Connect(new Connect(AppId, AppVersion, name).Encode());
        if (wait)
            WaitFor(() => client.Accepted || client.Closed is not null, $"{name} accepted");
        return client;
    }

    private void PollAll()
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var client in _all.ToArray())
            client.PollIfDue(now);
    }

    private void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException($"timed out waiting for {what}");
            PollAll();
            Thread.Sleep(1);
        }
    }

    private double RssMb()
    {
        var status = File.ReadAllLines($"/proc/{_server!.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(status.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
    }

    private void StartServer()
    {
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        var settings = Path.Combine(Path.GetTempPath(), $"relay-flood-{Environment.ProcessId}.json");
        // The relay's defaults, except that every client of this bench shares the loopback address.
        File.WriteAllText(settings, JsonSerializer.Serialize(new
        {
            Port = _port,
            Bind = "127.0.0.1",
            AppId,
            AppVersion,
            LogLevel = "Information",
            MaxConnectionsPerAddress = 1000,
            Shards = 1, // the floods measure one loop's caches and memory, and this bench's clients do not follow redirects
        }));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        // The relay executable as shipped, with this bench's probe loaded beside it (see StartupHook).
        start.Environment["DOTNET_STARTUP_HOOKS"] = typeof(FloodRun).Assembly.Location;
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Server.dll"), "--settings", settings })
            start.ArgumentList.Add(arg);
        _server = Process.Start(start) ?? throw new InvalidOperationException("could not start the relay");
        var warnings = 0;
        _server.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } data && data.StartsWith("PROBE ", StringComparison.Ordinal))
            {
                _probes.Add(data[6..]);
                return;
            }
            // Drops and limit reports are expected here by the thousand; show the first few only, and every trim.
            if (e.Data is { Length: > 0 } && (Interlocked.Increment(ref warnings) <= 20 || e.Data.Contains("Memory trimmed") || e.Data.Contains("Status:")))
                Console.Error.WriteLine("[relay] " + e.Data);
        };
        _server.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 }) Console.Error.WriteLine("[relay] " + e.Data); };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        Thread.Sleep(1500);
        // The probe's own first run compiles its code inside the relay: not to be counted against any flood.
        Probe();
    }
}

/// <summary>A bench client over loopback UDP; counts what it receives without keeping it.</summary>
internal sealed class FloodClient : IClientTransportListener
{
    private long _nextPoll;

    public FloodClient(string name, string host, int port)
    {
        Name = name;
        Transport = new LiteNetClientTransport(host, port, new LiteNetSettings { ManualMode = true });
    }

    public string Name { get; }
    public LiteNetClientTransport Transport { get; }
    public bool Accepted { get; private set; }
    public bool InRoom { get; private set; }
    public string? Closed { get; private set; }
    public long CallsReceived { get; private set; }
    public int Refusals { get; private set; }

    /// <summary>A slow reader reads (and acknowledges) only this often.</summary>
    public TimeSpan PollEvery { get; set; } = TimeSpan.Zero;

    public void Send(ClientMessage message)
    {
        if (Closed is null)
            Transport.Send(message.Encode(), Delivery.ReliableOrdered);
    }

    public void PollIfDue(long now)
    {
        if (now < _nextPoll)
            return;
        _nextPoll = now + (long)(PollEvery.TotalSeconds * Stopwatch.Frequency);
        Transport.Poll(this);
    }

    void IClientTransportListener.OnConnected() { }

    void IClientTransportListener.OnData(ReadOnlySpan<byte> message, Delivery delivery)
    {
        foreach (var item in new ServerBatchItems(message))
            Count(item);
    }

    private void Count(ReadOnlySpan<byte> message)
    {
        switch (MessageCodec.PeekKind(message))
        {
            case MessageKind.RemoteCall or MessageKind.BatchedCall:
                CallsReceived++;
                break;
            case MessageKind.Connected:
                Accepted = message.Length > 1 && message[1] == 1;
                break;
            case MessageKind.JoinedRoom:
                InRoom = true;
                break;
            case MessageKind.LeftRoom:
                InRoom = false;
                break;
            case MessageKind.OperationFailed:
                Refusals++;
                break;
        }
    }

    void IClientTransportListener.OnDisconnected(TransportDisconnect disconnect) => Closed = disconnect.Reason;
}
