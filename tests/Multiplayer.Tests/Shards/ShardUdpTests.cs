/*
 * Starts the relay as a child process with three shards and drives real UDP clients against it
 * from the test's own loop. The constructor writes adjusted settings and launches the process; its
 * output is gathered in the background and searched for the ports it chose. Tests first wait for
 * three listening lines, then add clients and step them with StepUntil until the expected state
 * appears. Dispose disconnects the clients, ends the process and deletes the temporary settings.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Multiplayer;
using Multiplayer.Protocol;
using Relay;
using Relay.Directory;
using Relay.Embedded;

namespace Multiplayer.Tests.Shards;

/// <summary>
/// The dedicated relay as a process with three shards on free loopback ports, and two game clients over real UDP.
/// Loops step the devices until an outcome; the clock only guards against a hang.
/// </summary>
public sealed partial class ShardUdpTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test replaces the process; Dispose ends whichever is current.
    /// </summary>
    private Process _server;
    /// <summary>
    /// Filled by the process's output callbacks on other threads, so each access takes the lock on
    /// this builder.
    /// </summary>
    private readonly StringBuilder _output = new();
    /// <summary>
    /// In order of AddClient calls; tests rely on it to reach a client's device by index.
    /// </summary>
    private readonly List<Device> _devices = [];
    private readonly ProblemLog _log = new();
    private readonly string _settings;

    public ShardUdpTests()
    {
        // The shipped settings with rooms spread over every loop from the first: a quiet relay would keep its rooms
        // on shard 0, and most of these tests are about a room on another shard.
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "server.settings.json"));
        // Replace does nothing when its text is absent, so a changed shipped value must fail here
        // and not leave the tests running with other settings.
        Assert.Contains("\"RoomsPerShard\": 250", shipped);
        _settings = Path.Combine(Path.GetTempPath(), $"shard-udp-{Guid.NewGuid():N}.json");
        File.WriteAllText(_settings, shipped.Replace("\"RoomsPerShard\": 250", "\"RoomsPerShard\": 0"));
        _server = StartRelay(_settings);
    }

    private Process StartRelay(string settings)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Port 0 leaves the choice of free ports to the system, so parallel runs do not collide;
        // the real ports are read from the log.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Server.dll"), "--settings", settings, "--port", "0", "--bind", "127.0.0.1", "--shards", "3", "--content", "none" })
            info.ArgumentList.Add(arg);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var server = Process.Start(info)!;
        server.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        // Both streams must be drained, or a full pipe would block the relay in the middle of a
        // write.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        return server;
    }

    public void Dispose()
    {
        foreach (var device in _devices)
            device.RequireService<NetworkClient>().DisconnectNow();
        // The process must be gone before its settings file is deleted.
        if (!_server.HasExited) _server.Kill(entireProcessTree: true);
        _server.WaitForExit(10_000);
        _server.Dispose();
        File.Delete(_settings);
    }

    private string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>
    /// Group 1 is the port and group 2 the shard index. "of 3" matches the --shards argument, so
    /// the two must change together.
    /// </summary>
    [GeneratedRegex(@"Listening on UDP 127\.0\.0\.1:(\d+) \(shard (\d) of 3\)")]
    private static partial Regex ListeningLine();

    private void StepUntil(Func<bool> done, string what)
    {
        var guard = Stopwatch.StartNew();
        while (!done())
        {
            // An exited server counts as failure at once, so this method cannot be used to wait
            // for a shutdown.
            if (guard.Elapsed > TimeSpan.FromSeconds(30) || _server.HasExited)
                throw new TimeoutException($"gave up waiting for {what}; server said:\n{Output}\nclients: {string.Join("; ", _log.Problems)}");
            foreach (var device in _devices)
                device.RunFrame(1f / 60f);
            Thread.Yield();
        }
    }

    /// <summary>
    /// Creates the client without connecting it; the caller does that once its handlers are in
    /// place.
    /// </summary>
    private NetworkClient AddClient(string name, int port)
    {
        var device = new Device(new DeviceOptions { Name = name, LoggerFactory = _log });
        var client = new NetworkClient(device, ClientTransports.Udp, new ConnectionSettings { Host = "127.0.0.1", Port = port }) { NickName = name };
        Shard.Setup(device);
        _devices.Add(device);
        return client;
    }

    [Fact]
    public void Two_players_entering_through_shard_0_meet_in_a_room_of_another_shard_over_udp()
    {
        var ports = new int[3];
        StepUntil(() => ListeningLine().Matches(Output).Count == 3, "three shards listening");
        // Indexed by the logged shard number, since the lines need not come in shard order.
        foreach (Match m in ListeningLine().Matches(Output))
            ports[int.Parse(m.Groups[2].Value)] = int.Parse(m.Groups[1].Value);
        Assert.Equal(3, ports.Distinct().Count());
        // The same placement as the relay's, from the ports it logged: a room that lives on shard 2.
        var placement = new ShardPlacement(ports.Select(p => new RoomLocation("", "", p)).ToList());
        // Tries udp0, udp1 and so on, and takes the first name whose home is shard 2's port; First
        // throws if none of the hundred fits.
        var room = Enumerable.Range(0, 100).Select(i => $"udp{i}").First(n => placement.HomeOf(n).Port == ports[2]);

        var ann = AddClient("Ann", ports[0]);
        var bob = AddClient("Bob", ports[0]);
        ann.ConnectUsingSettings();
        bob.ConnectUsingSettings();
        StepUntil(() => ann.State == ClientState.ConnectedToMaster && bob.State == ClientState.ConnectedToMaster, "both connected");
        bob.JoinLobby();
        StepUntil(() => bob.InLobby, "Bob in the lobby");

        ann.JoinOrCreateRoom(room, new RoomOptions(4));
        StepUntil(() => ann.InRoom && bob.RoomList.Any(r => r.Name == room), "Ann's room in Bob's lobby, which is on shard 0");
        bob.JoinRoom(room);
        StepUntil(() => bob.InRoom && ann.PlayerList.Length == 2, "Bob in Ann's room");
        using (_devices[0].Enter()) ann.RaiseEvent(7, [42], EventTarget.Others);
        var heard = new List<int>();
        // Still in time after the send, because Bob's device is stepped only inside StepUntil.
        bob.EventReceived += e => heard.Add((int)e.Content[0]!);
        StepUntil(() => heard.Count == 1, "Ann's event at Bob's");

        Assert.Equal((ports[2], ports[2]), (ann.ConnectedAddress.Port, bob.ConnectedAddress.Port));
        Assert.Equal([42], heard);
        Assert.Equal(["connected", "joined lobby", "left lobby", "joined room"], Shard.Log(_devices[1]).Heard);
        Assert.Empty(_log.Problems);
        Assert.DoesNotMatch(@"\b(warn|fail|crit)\b", Output);
    }

    // Every loop holding players wakes for each of their datagrams: a relay as shipped keeps a quiet process's tables on
    // its first loop, and the players who entered there stay where they are.
    [Fact]
    public void A_quiet_relay_as_shipped_keeps_new_rooms_on_its_first_loop()
    {
        _server.Kill(entireProcessTree: true);
        // Without a timeout this also waits for the redirected output to end, so no late line of
        // the old relay can land in the cleared buffer and be taken for a port of the new one.
        _server.WaitForExit();
        _server.Dispose();
        lock (_output) _output.Clear();
        // The unmodified shipped file this time, with RoomsPerShard at 250, so three rooms stay
        // far below that number.
        _server = StartRelay(Path.Combine(AppContext.BaseDirectory, "server.settings.json"));
        StepUntil(() => ListeningLine().Matches(Output).Count == 3, "three shards listening");
        var first = ListeningLine().Matches(Output).Single(m => m.Groups[2].Value == "0").Groups[1].Value;
        var clients = Enumerable.Range(0, 3).Select(i => AddClient($"P{i}", int.Parse(first))).ToArray();
        foreach (var client in clients)
            client.ConnectUsingSettings();
        StepUntil(() => clients.All(c => c.State == ClientState.ConnectedToMaster), "all connected");
        for (var i = 0; i < clients.Length; i++)
            clients[i].JoinOrCreateRoom($"quiet{i}", new RoomOptions(4));
        StepUntil(() => clients.All(c => c.InRoom), "every room made");
        Assert.All(clients, c => Assert.Equal(int.Parse(first), c.ConnectedAddress.Port));
        Assert.Empty(_log.Problems);
    }

    [Fact]
    public void A_relay_asked_to_stop_by_sigterm_stops_cleanly_as_a_service_manager_expects()
    {
        StepUntil(() => ListeningLine().Matches(Output).Count == 3, "three shards listening");
        ProcessSignals.Terminate(_server);
        // Waits on the process directly, as StepUntil would throw once it exits.
        Assert.True(_server.WaitForExit(30_000), "the relay was still running after SIGTERM:\n" + Output);
        _server.WaitForExit(); // the output readers are done too
        Assert.Equal(0, _server.ExitCode);
        Assert.Contains("Stopping", Output);
    }
}
