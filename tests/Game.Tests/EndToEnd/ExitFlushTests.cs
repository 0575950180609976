/*
 * Runs two devices, Ann and Bob, on the test's thread against an in-process relay, with a lossy
 * proxy in between. The test steps both by hand until they share a room, lets Ann send a burst of
 * remote calls, then stops stepping her and leaves the rest to `ExitFlush`. Bob's `Heard`
 * component writes the calls and Ann's departure into one list, whose exact content and order
 * decide the test. `Logs` gathers warnings from the relay and both devices, and there must be
 * none.
 */
using System.Diagnostics;
using System.Net;
using App;
using Engine;
using Microsoft.Extensions.Logging;
using Multiplayer;
using Multiplayer.Protocol;
using Relay;
using Relay.Embedded;

namespace Game.Tests.EndToEnd;

/// <summary>
/// A process that exits straight after its last move, over real UDP through a lossy proxy: the moves still reach
/// the others, before they hear that the player has gone. Loops poll until an outcome; the clock only guards
/// against a hang.
/// </summary>
public sealed class ExitFlushTests
{
    /// <summary>
    /// One budget for the whole test: the clock it is compared with starts once, before the first
    /// wait, and is not reset between waits.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    [Fact]
    public void The_last_calls_of_an_exiting_process_reach_the_others_through_a_lossy_network_before_its_departure()
    {
        var logs = new Logs();
        using var relay = UdpRelay.Start(IPAddress.Loopback, 0, new RelayServerOptions(), logs.CreateLogger("Relay"));
        // A datagram that survives is held for 30 to 50 ms (40 ± 10), so a later one can overtake
        // an earlier one.
        using var proxy = new LossyUdpProxy(new IPEndPoint(IPAddress.Loopback, relay.Port),
            new LossyUdpProxyOptions { LossRate = 0.2, DelayMs = 40, JitterMs = 10, Seed = 7 });
        // Both players get the proxy's port, not the relay's, so their traffic suffers loss in
        // both directions.
        var settings = new ConnectionSettings { Host = "127.0.0.1", Port = proxy.Port };
        var ann = Player("Ann", settings, logs);
        var bob = Player("Bob", settings, logs);
        var running = new List<Device> { ann, bob };
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;

        // Steps every device still in `running`, not just the one waited for, so Ann stays
        // connected while Bob joins.
        void RunUntil(Func<bool> done, string what)
        {
            while (!done())
            {
                Assert.True(clock.Elapsed < Guard, $"gave up waiting for {what}; warnings: {string.Join(" | ", logs.Warnings)}");
                var now = clock.Elapsed;
                // At least a millisecond per frame: a turn that took 0.2 ms still advances the
                // devices by 1 ms.
                var dt = (float)Math.Max((now - last).TotalSeconds, 0.001);
                last = now;
                foreach (var d in running) d.RunFrame(dt);
                Thread.Yield();
            }
        }

        foreach (var d in running)
        {
            var c = Client(d);
            using (d.Enter()) c.ConnectUsingSettings();
            RunUntil(() => c.State == ClientState.ConnectedToMaster, d.Name + " to connect");
            using (d.Enter()) c.JoinOrCreateRoom("exit", new RoomOptions(4));
            RunUntil(() => c.InRoom, d.Name + " to enter the room");
        }
        // Bob being in the room on his own side does not mean Ann has heard of him yet, and her
        // calls go to the others.
        RunUntil(() => Client(ann).PlayerList.Length == 2 && Client(bob).PlayerList.Length == 2, "both to see each other");

        var table = Heard.Of(ann).GetComponent<NetworkView>()!;
        using (ann.Enter())
        {
            for (var i = 0; i < 40; i++) table.RPC("Mark", RpcTarget.Others, i);
            // One more than a datagram holds: it travels in fragments, all of which must get there.
            var hand = Enumerable.Range(0, 250).ToArray();
            table.RPC("Hands", RpcTarget.Others, hand, hand, hand, hand, hand);
        }
        // From here no frame runs for Ann, as if her process had ended; only the flush can still
        // get her calls out.
        running.Remove(ann);
        ExitFlush.DisconnectAll([ann], settings.FlushTimeout);

        RunUntil(() => Client(bob).PlayerList.Length == 1, "Bob to hear Ann go");
        Assert.Empty(logs.Warnings);
        // 42 lines in this exact order: a call that is lost, repeated, reordered or later than the
        // departure fails here.
        Assert.Equal([.. Enumerable.Range(0, 40).Select(i => $"Mark({i})"), "Hands(1250)", "left Ann"], Heard.Of(bob).Lines);
        Assert.True(proxy.Dropped > 0, "the proxy dropped nothing");
        using (bob.Enter()) Client(bob).DisconnectNow();
    }

    private static NetworkClient Client(Device d) => d.RequireService<NetworkClient>();

    private static Device Player(string name, ConnectionSettings settings, Logs logs)
    {
        var device = new Device(new DeviceOptions { Name = name, RandomSeed = name.Length, LoggerFactory = logs });
        // The instance is not kept, because `Client` gets it back from the device's services.
        _ = new NetworkClient(device, ClientTransports.Udp, settings) { NickName = name };
        device.Scenes.Register(0, "Table", d =>
        {
            var e = new Entity(d, "Table");
            // Both devices build this same table with the same view id, so Ann's view has its
            // counterpart at Bob's.
            e.AddComponent(new NetworkView { ViewId = 7 });
            e.AddComponent<Heard>();
        });
        device.Scenes.LoadSceneNow(0);
        return device;
    }

    private sealed class Heard : Behaviour, INetworkCallbacks
    {
        public readonly List<string> Lines = new();

        public static Heard Of(Device d) => d.Scenes.FindFirst<Heard>()!;

        [RemoteCall] public void Mark(int i) => Lines.Add($"Mark({i})");
        [RemoteCall] public void Hands(int[] a, int[] b, int[] c, int[] d, int[] e) => Lines.Add($"Hands({a.Length + b.Length + c.Length + d.Length + e.Length})");

        void INetworkCallbacks.OnPlayerLeftRoom(Player player) => Lines.Add($"left {player.NickName}");
    }

    /// <summary>Collects warnings from every logger; the relay logs from its own thread.</summary>
    private sealed class Logs : ILoggerFactory
    {
        private readonly List<string> _warnings = new();

        public IReadOnlyList<string> Warnings
        {
            // Hands out a copy, so a reader can enumerate it while the relay's thread adds more.
            get { lock (_warnings) return _warnings.ToList(); }
        }

        public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

        public void AddProvider(ILoggerProvider provider) { }

        public void Dispose() { }

        private sealed class Sink(Logs owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Checks the level again, since a caller may log without asking `IsEnabled` first.
                if (logLevel < LogLevel.Warning) return;
                lock (owner._warnings) owner._warnings.Add($"{category}: {formatter(state, exception)}");
            }
        }
    }
}
