using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Multiplayer.Protocol;
using Multiplayer.Transport;

// What connected, idle players cost the relay: N clients connect and sit at tables of four; the relay (a child
// process, on its default configuration unless told otherwise) is measured for the CPU it spends meanwhile, first
// with the players idle (only the connections' keep-alives), then with each sending one call every 5 s. One JSON
// line for each: the relay's CPU as a percent of one core, and of the whole machine. --call-every measures that
// interval alone.
//
// Arguments: [--peers N] [--seconds S] [--call-every SECONDS] [--shards N] [--update-ms N]
var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 0; i < args.Length; i++)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 == args.Length)
    {
        Console.Error.WriteLine($"error: expected '--name value', not '{args[i]}'");
        return 2;
    }
    options[args[i][2..]] = args[++i];
}
double Number(string name, double fallback) => options.TryGetValue(name, out var text) ? double.Parse(text, CultureInfo.InvariantCulture) : fallback;
var peers = (int)Number("peers", 2000) / 4 * 4;
var seconds = Number("seconds", 10);
// 0: idle, no calls at all.
double[] phases = options.ContainsKey("call-every") ? [Number("call-every", 5)] : [0, 5];
const string AppId = "idle-peers", AppVersion = "1";

var settings = new Dictionary<string, object>
{
    ["Port"] = 0,
    ["Bind"] = "127.0.0.1",
    ["AppId"] = AppId,
    ["AppVersion"] = AppVersion,
    ["LogLevel"] = "Warning",
    ["StatsEverySeconds"] = 1,
    ["MaxConnectionsPerAddress"] = 100_000, // every client comes from 127.0.0.1
    ["ContentFolder"] = "none",
};
if (options.TryGetValue("shards", out var shards))
    settings["Shards"] = int.Parse(shards, CultureInfo.InvariantCulture);
if (options.TryGetValue("update-ms", out var update))
    settings["UpdateTimeMs"] = int.Parse(update, CultureInfo.InvariantCulture);
var settingsFile = Path.Combine(Path.GetTempPath(), $"idle-peers-{Environment.ProcessId}.json");
File.WriteAllText(settingsFile, JsonSerializer.Serialize(settings));

var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Server.dll"));
start.ArgumentList.Add("--settings");
start.ArgumentList.Add(settingsFile);
using var relay = Process.Start(start) ?? throw new InvalidOperationException("could not start the relay");
Dictionary<string, long>? stats = null;
relay.OutputDataReceived += (_, e) =>
{
    if (e.Data is { } line && line.StartsWith("relay-stats ", StringComparison.Ordinal))
        Volatile.Write(ref stats, JsonSerializer.Deserialize<Dictionary<string, long>>(line["relay-stats ".Length..]));
    else if (e.Data is { Length: > 0 })
        Console.Error.WriteLine("[relay] " + e.Data);
};
relay.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 }) Console.Error.WriteLine("[relay] " + e.Data); };
relay.BeginOutputReadLine();
relay.BeginErrorReadLine();
try
{
    var wait = Stopwatch.StartNew();
    while (Volatile.Read(ref stats) is null)
    {
        if (relay.HasExited || wait.Elapsed > TimeSpan.FromSeconds(30))
            throw new InvalidOperationException("the relay did not report its port");
        Thread.Sleep(20);
    }
    var port = (int)stats!["port"];
    var clients = Enumerable.Range(0, peers).Select(i => new IdleClient($"p{i}", i / 4, port, AppId, AppVersion)).ToArray();
    // Connect and seat in batches: thousands of handshakes at once measure only the handshake storm.
    foreach (var batch in clients.Chunk(100))
    {
        foreach (var client in batch)
            client.Connect();
        PollUntil(clients, () => batch.All(c => c.Accepted), "connections");
    }
    foreach (var client in clients.Where(c => c.Seat == 0))
        client.Enter(create: true);
    PollUntil(clients, () => clients.Where(c => c.Seat == 0).All(c => c.Joined), "room creation");
    foreach (var client in clients.Where(c => c.Seat != 0))
        client.Enter(create: false);
    PollUntil(clients, () => clients.All(c => c.Joined), "joins");
    foreach (var client in clients)
        client.TakeSeat();

    // The clients' own work runs on threads of this process; the relay's time is read from its process alone.
    var stop = false;
    var callTicks = 0L; // between two calls of a client; 0: no calls
    var threads = clients.Chunk((clients.Length + 3) / 4).Select(group => new Thread(() =>
    {
        while (!Volatile.Read(ref stop))
        {
            var now = Stopwatch.GetTimestamp();
            var every = Volatile.Read(ref callTicks);
            foreach (var client in group)
            {
                if (every > 0 && now >= client.NextCall)
                {
                    client.SendCall();
                    client.NextCall = now + every;
                }
                client.Poll();
            }
            Thread.Sleep(5);
        }
    }) { IsBackground = true }).ToArray();
    foreach (var thread in threads)
        thread.Start();
    var random = new Random(1);
    foreach (var callEvery in phases)
    {
        foreach (var client in clients)
            client.NextCall = Stopwatch.GetTimestamp() + (long)(random.NextDouble() * callEvery * Stopwatch.Frequency);
        Volatile.Write(ref callTicks, (long)(callEvery * Stopwatch.Frequency));
        Thread.Sleep(2000); // the joins' (or the last phase's) traffic settles
        relay.Refresh();
        var cpuBefore = relay.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        relay.Refresh();
        var cpu = (relay.TotalProcessorTime - cpuBefore).TotalSeconds / clock.Elapsed.TotalSeconds * 100;
        Console.Out.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["bench"] = "idle_peers",
            ["peers"] = peers,
            ["shards"] = Volatile.Read(ref stats)!["shards"],
            ["update_ms"] = options.TryGetValue("update-ms", out var u) ? u : "default",
            ["call_every_seconds"] = callEvery > 0 ? callEvery : null,
            ["seconds"] = Math.Round(clock.Elapsed.TotalSeconds, 1),
            ["cpu_percent_of_one_core"] = Math.Round(cpu, 2),
            ["cpu_percent_of_machine"] = Math.Round(cpu / Environment.ProcessorCount, 2),
            ["cores"] = Environment.ProcessorCount,
            ["clients_dropped"] = clients.Count(c => c.Failure is not null),
            // The machine is shared: a figure means little without what else ran beside it.
            ["load_average_1min"] = LoadAverage(),
        }));
        Console.Out.Flush();
    }
    Volatile.Write(ref stop, true);
    foreach (var thread in threads)
        thread.Join();
    var dropped = clients.Count(c => c.Failure is not null);
    foreach (var client in clients)
        client.Dispose();
    return dropped == 0 ? 0 : 1;
}
finally
{
    if (!relay.HasExited)
        relay.Kill();
    relay.WaitForExit();
    File.Delete(settingsFile);
}

static double LoadAverage()
{
    try
    {
        return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
    {
        return -1; // not Linux
    }
}

static void PollUntil(IdleClient[] clients, Func<bool> done, string what)
{
    var guard = Stopwatch.StartNew();
    while (!done())
    {
        if (guard.Elapsed > TimeSpan.FromSeconds(60) || clients.FirstOrDefault(c => c.Failure is not null) is { } failed)
            throw new InvalidOperationException($"{what} did not complete: {clients.FirstOrDefault(c => c.Failure is not null)?.Failure ?? "timed out"}");
        foreach (var client in clients)
            client.Poll();
        Thread.Sleep(1);
    }
}

/// <summary>A player who connects, takes a seat and then says something now and then; follows the relay's redirects to a room's loop.</summary>
internal sealed class IdleClient(string name, int room, int port, string appId, string appVersion) : IClientTransportListener, IDisposable
{
    private readonly WireWriter _writer = new(64);
    private LiteNetClientTransport _transport = Open(port);
    private Redirect? _redirect;
    private bool _create;
    private bool _redirected;
    private int _actor;

    public int Seat { get; } = int.Parse(name[1..], CultureInfo.InvariantCulture) % 4;
    public bool Accepted { get; private set; }
    public bool Joined { get; private set; }
    public string? Failure { get; private set; }
    public long NextCall { get; set; }

    private static LiteNetClientTransport Open(int port) => new("127.0.0.1", port, new LiteNetSettings { ManualMode = true });

    public void Connect() => _transport.Connect(new Connect(appId, appVersion, name).Encode());

    public void Enter(bool create)
    {
        _create = create;
        Send(create ? new CreateRoom($"room{room}", new RoomOptions(4)) : new JoinRoom($"room{room}"));
    }

    /// <summary>The seat's object, which the calls are made on.</summary>
    public void TakeSeat() => Send(new Instantiate(ViewIds.FirstOf(_actor), "Seat", 0, 0, 0, 0, []));

    public void SendCall() => Send(new Rpc(ViewIds.FirstOf(_actor), "Nudge", RpcTarget.Others, [Seat]));

    private void Send(ClientMessage message)
    {
        _writer.Clear();
        message.WriteTo(_writer);
        _transport.Send(_writer.WrittenSpan, Delivery.ReliableOrdered);
    }

    public void Poll()
    {
        _transport.Poll(this);
        if (_redirect is not { } redirect)
            return;
        _redirect = null;
        _transport.Dispose();
        _transport = Open(redirect.Port);
        _redirected = true;
        Accepted = false;
        Connect();
    }

    void IClientTransportListener.OnConnected() { }

    void IClientTransportListener.OnData(ReadOnlySpan<byte> message, Delivery delivery)
    {
        // What the relay sends in one pass comes as one batch: the answers looked for may be any of its items.
        foreach (var item in new ServerBatchItems(message))
            OnItem(item);
    }

    private void OnItem(ReadOnlySpan<byte> message)
    {
        var kind = MessageCodec.PeekKind(message);
        if (kind is not (MessageKind.Connected or MessageKind.Redirect or MessageKind.JoinedRoom or MessageKind.OperationFailed))
            return;
        switch (MessageCodec.DecodeServer(message, ProtocolLimits.Default))
        {
            case Connected connected:
                Accepted = connected.Ok;
                if (!connected.Ok)
                    Failure = connected.Reason;
                else if (_redirected)
                    Enter(_create);
                break;
            case Redirect redirect:
                _redirect = redirect;
                break;
            case JoinedRoom joined:
                _actor = joined.LocalActor;
                Joined = true;
                break;
            case OperationFailed failed:
                Failure = failed.Reason;
                break;
        }
    }

    void IClientTransportListener.OnDisconnected(TransportDisconnect disconnect) =>
        Failure ??= $"disconnected: {disconnect.Cause} {disconnect.Reason}";

    public void Dispose() => _transport.Dispose();
}
