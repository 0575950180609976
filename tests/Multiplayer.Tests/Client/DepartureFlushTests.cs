/*
 * Tests that a player's last calls still arrive when he leaves, disconnects or exits straight
 * after sending them, and what happens when the relay does not respond. LaggyTable runs devices
 * and an in-memory relay by hand, frame by frame, with a delay on the network. Each device has a
 * LastWords object in its scene that puts calls and departures into one list, so their order can
 * be compared. The table also collects the log lines, because a loss or a timeout has to show up
 * as a warning.
 */
using Engine;
using Microsoft.Extensions.Logging;
using Multiplayer;
using Multiplayer.Protocol;
using Multiplayer.Transport;
using Relay;
using Relay.Embedded;

namespace Multiplayer.Tests.Client;

/// <summary>
/// A player's last calls before he leaves, disconnects or exits, on a network with latency: the in-memory
/// transport, like UDP, abandons whatever is still on its way when a connection closes.
/// </summary>
public sealed class DepartureFlushTests
{
    /// <summary>
    /// Between three and four frames of 1/60 s, so a call is still on its way when the departure is
    /// requested in the same frame.
    /// </summary>
    private const double LatencyMs = 60;

    /// <summary>
    /// The last two both call Disconnect. They differ in what runs afterwards: normal frames, or
    /// only the pumping of the pending disconnect.
    /// </summary>
    public enum Departure { LeaveRoom, Disconnect, ExitWithoutFrames }

    /// <summary>
    /// Whatever the kind of departure, the others must hear both calls and only then that Ann has
    /// left.
    /// </summary>
    [Theory]
    [InlineData(Departure.LeaveRoom)]
    [InlineData(Departure.Disconnect)]
    [InlineData(Departure.ExitWithoutFrames)]
    public void A_call_sent_right_before_the_departure_reaches_the_others_before_they_hear_of_it(Departure departure)
    {
        using var table = new LaggyTable();
        var (ann, bob, cy) = (table.Add("Ann"), table.Add("Bob"), table.Add("Cy"));
        table.JoinAll();

        using (ann.Enter())
        {
            LastWords.Of(ann).RPC("Mark", RpcTarget.Others, 1);
            LastWords.Of(ann).RPC("Mark", RpcTarget.Others, 2);
            switch (departure)
            {
                case Departure.LeaveRoom: table.Client(ann).LeaveRoom(); break;
                default: table.Client(ann).Disconnect(); break;
            }
        }
        if (departure == Departure.ExitWithoutFrames)
            table.Stopped.Add(ann); // an exiting process runs no frames; it only pumps its connection

        Assert.True(table.RunUntil(() => table.Client(bob).PlayerList.Length == 2 && table.Client(cy).PlayerList.Length == 2, 600),
            "the others never heard Ann go");
        // One list holds calls and departures, so this also fails if "left Ann" comes too early.
        foreach (var other in new[] { bob, cy })
            Assert.Equal(["Mark(1) from 1", "Mark(2) from 1", "left Ann"], LastWords.Of(other).Heard);
        // A leave keeps the connection and ends at the master, while a disconnect ends it. For the
        // exiting device it is enough that nothing is left pending.
        if (departure == Departure.ExitWithoutFrames) Assert.False(table.Client(ann).IsDisconnecting);
        else Assert.Equal(departure == Departure.LeaveRoom ? ClientState.ConnectedToMaster : ClientState.Disconnected, table.Client(ann).State);
        Assert.Empty(table.Warnings);
    }

    /// <summary>
    /// DisconnectNow does not wait for acknowledgements, so Bob hears only the departure, and the
    /// single lost call is counted in a warning.
    /// </summary>
    [Fact]
    public void Closing_at_once_loses_the_calls_still_on_their_way_and_says_so()
    {
        using var table = new LaggyTable();
        var (ann, bob) = (table.Add("Ann"), table.Add("Bob"));
        table.JoinAll();

        using (ann.Enter())
        {
            LastWords.Of(ann).RPC("Mark", RpcTarget.Others, 1);
            table.Client(ann).DisconnectNow();
        }

        Assert.True(table.RunUntil(() => table.Client(bob).PlayerList.Length == 1, 600), "Bob never heard Ann go");
        Assert.Equal(["left Ann"], LastWords.Of(bob).Heard);
        Assert.Contains(table.Warnings, w => w.Contains("1 reliable messages the relay has not acknowledged"));
    }

    [Fact]
    public void A_disconnect_the_relay_never_acknowledges_gives_up_after_the_flush_timeout_with_a_warning_and_frames_go_on()
    {
        using var table = new LaggyTable();
        var (ann, bob) = (table.Add("Ann"), table.Add("Bob"));
        table.JoinAll();
        // Set after joining, so that only the messages under test go without an acknowledgement.
        table.Relay.Network.LosesAcknowledgements = true;
        var timeout = table.Client(ann).Settings.FlushTimeout.TotalSeconds;

        using (ann.Enter())
        {
            LastWords.Of(ann).RPC("Mark", RpcTarget.Others, 1);
            table.Client(ann).Disconnect();
        }
        var asked = ann.Clock.RealTime;
        // Stops a tenth of a second short of the timeout: with 3 s that is about 174 frames,
        // during which the disconnect must still be pending.
        Assert.False(table.RunUntil(() => !table.Client(ann).IsDisconnecting, (int)((timeout - 0.1) * 60)));
        // Until the wait is over the client stays in the room, and nothing is logged yet.
        Assert.Equal(ClientState.InRoom, table.Client(ann).State);
        Assert.Empty(table.Warnings);

        Assert.True(table.RunUntil(() => table.Client(ann).State == ClientState.Disconnected, 30));
        // Measured on Ann's own clock; the 0.2 s of slack is about twelve frames.
        Assert.InRange(ann.Clock.RealTime - asked, timeout, timeout + 0.2);
        Assert.Equal(ClientDisconnectCause.DisconnectByClient, table.Client(ann).LastDisconnectCause);
        Assert.Single(table.Warnings, w => w.Contains("1 reliable messages the relay has not acknowledged (waited up to 3 s)"));
        // The relay did hear the call; only its acknowledgement was lost.
        Assert.True(table.RunUntil(() => LastWords.Of(bob).Heard.Count == 2, 600));
        Assert.Equal(["Mark(1) from 1", "left Ann"], LastWords.Of(bob).Heard);
    }

    [Fact]
    public void A_leave_the_relay_never_answers_is_completed_here_after_the_flush_timeout_with_a_warning()
    {
        using var table = new LaggyTable();
        var ann = table.Add("Ann");
        table.JoinAll();
        // Stalled only once Ann is in the room, since joining needs a working relay.
        table.RelayStalled = true;

        using (ann.Enter()) table.Client(ann).LeaveRoom();
        // 170 frames are about 2.8 s, just under the limit of 3 s, so the leave must still be
        // open.
        Assert.False(table.RunUntil(() => !table.Client(ann).InRoom && table.Client(ann).State != ClientState.Leaving, 170));
        Assert.Empty(table.Warnings);

        // The 30 further frames pass the limit. The client then completes the leave alone and
        // keeps its connection.
        Assert.True(table.RunUntil(() => table.Client(ann).State == ClientState.ConnectedToMaster, 30));
        Assert.Null(table.Client(ann).CurrentRoom);
        Assert.Single(table.Warnings, w => w.Contains("did not answer the leave within 3 s"));
    }

    /// <summary>Records the calls and departures it hears, in one order.</summary>
    private sealed class LastWords : Behaviour, INetworkCallbacks
    {
        public readonly List<string> Heard = new();

        /// <summary>
        /// Works on any device made by Add, whose start scene contains one.
        /// </summary>
        public static LastWords Of(Device d) =>
            d.Scenes.FindFirst<LastWords>() ?? throw new Xunit.Sdk.XunitException($"{d.Name} has no table");

        /// <summary>
        /// Uses the device's own copy of the view, so call it inside that device's Enter scope.
        /// </summary>
        public void RPC(string method, RpcTarget target, params object?[] args) => GetComponent<NetworkView>()!.RPC(method, target, args);

        [RemoteCall] public void Mark(int value, RemoteCallInfo info) => Heard.Add($"Mark({value}) from {info.SenderActor}");

        void INetworkCallbacks.OnPlayerLeftRoom(Player player) => Heard.Add($"left {player.NickName}");
    }

    /// <summary>Devices on an in-memory relay with latency, each logging into one list.</summary>
    private sealed class LaggyTable : IDisposable
    {
        /// <summary>
        /// In seconds; the relay and the network take milliseconds, hence the factor 1000 in
        /// RunUntil.
        /// </summary>
        private const float Frame = 1f / 60f;
        private readonly List<Device> _devices = new();
        private readonly LogList _logs = new();

        public LaggyTable() =>
            Relay = new InMemoryRelay(new RelayServerOptions(), new InMemoryNetworkOptions { LatencyMs = LatencyMs });

        public InMemoryRelay Relay { get; }

        /// <summary>While set, the relay is not run (a hung relay); the network's time still moves.</summary>
        public bool RelayStalled { get; set; }

        /// <summary>Devices that run no more frames and only pump their pending disconnect, as an exiting process does.</summary>
        public HashSet<Device> Stopped { get; } = new();

        /// <summary>
        /// Evaluated anew on each read, so it reflects the log at that moment.
        /// </summary>
        public IEnumerable<string> Warnings => _logs.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

        public NetworkClient Client(Device d) => d.RequireService<NetworkClient>();

        public Device Add(string name)
        {
            // Seeds are 1, 2, 3 in the order of adding, which gives each device its own repeatable
            // random numbers.
            var device = new Device(new DeviceOptions { Name = name, RandomSeed = _devices.Count + 1, LoggerFactory = _logs });
            // The result can be discarded because the client is found again through the device's
            // services, as Client does.
            _ = new NetworkClient(device, Relay.ClientFactory);
            device.Scenes.Register(0, "Table", d =>
            {
                var e = new Entity(d, "Table");
                // The same id on each device makes these copies one shared object for remote
                // calls.
                e.AddComponent(new NetworkView { ViewId = 7 });
                e.AddComponent<LastWords>();
            });
            device.Scenes.LoadSceneNow(0);
            _devices.Add(device);
            return device;
        }

        public void JoinAll()
        {
            foreach (var d in _devices)
            {
                var c = Client(d);
                c.NickName = d.Name;
                using (d.Enter()) c.ConnectUsingSettings();
                Assert.True(RunUntil(() => c.State == ClientState.ConnectedToMaster, 200), $"{d.Name} did not connect");
                using (d.Enter()) c.JoinOrCreateRoom("T", new RoomOptions(4));
                Assert.True(RunUntil(() => c.InRoom, 200), $"{d.Name} did not enter the room");
            }
            // Waits until everyone sees everyone. Otherwise a test that waits for a shorter player
            // list could be satisfied by a join still in progress.
            Assert.True(RunUntil(() => _devices.All(d => Client(d).PlayerList.Length == _devices.Count), 200));
        }

        /// <summary>
        /// Tests the condition before each frame and once more after the last, so a change made by
        /// the final frame still counts. In each round the relay moves first and the devices follow
        /// in the order they were added.
        /// </summary>
        public bool RunUntil(Func<bool> condition, int maxFrames)
        {
            for (var i = 0; i < maxFrames; i++)
            {
                if (condition()) return true;
                // Messages keep travelling, but the relay does not process them.
                if (RelayStalled) Relay.Network.Advance(Frame * 1000);
                else Relay.Step(Frame * 1000);
                foreach (var d in _devices)
                {
                    // A stopped device gets no frame, yet its pending disconnect must be driven on
                    // or its last calls would not be flushed.
                    if (!Stopped.Contains(d)) d.RunFrame(Frame);
                    else using (d.Enter()) Client(d).PumpDisconnect();
                }
            }
            return condition();
        }

        public void Dispose() => Relay.Dispose();
    }

    /// <summary>
    /// Gives all loggers one common list, so warnings from any device end up in one place.
    /// </summary>
    private sealed class LogList : ILoggerFactory
    {
        public List<(LogLevel Level, string Text)> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

        /// <summary>
        /// Does nothing: the sinks write to Lines alone.
        /// </summary>
        public void AddProvider(ILoggerProvider provider) { }

        public void Dispose() { }

        private sealed class Sink(LogList owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            /// <summary>
            /// Accepts all levels; choosing by level is left to the reader of the list, as Warnings
            /// does.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// Stores the formatted text behind its category, which is what the tests search for
            /// phrases.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Add((logLevel, $"{category}: {formatter(state, exception)}"));
        }
    }
}
