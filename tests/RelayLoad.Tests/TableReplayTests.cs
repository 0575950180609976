using Multiplayer.Protocol;
using Multiplayer.Transport;
using Relay;
using Relay.Embedded;
using RelayLoad;

namespace RelayLoad.Tests;

/// <summary>
/// The table traffic replayed through the real relay on the in-memory network, a room of four stepped by hand:
/// every frame must be taken (no client dropped for a play it does not hold or a method id it never defined),
/// and every relayed message must land on the frame the recording says it belongs to, so that the bench's
/// latencies and delivered ratio mean what they say.
/// </summary>
public sealed class TableReplayTests
{
    private const double StepMs = 20;

    public static TheoryData<string> Recordings => new() { "committed", "recorded now" };

    [Theory]
    [MemberData(nameof(Recordings))]
    public void EveryDeliveryMatchesItsFrameFromEachDealOnAndAroundTheEnd(string which)
    {
        var recording = which == "committed" ? TableRecording.Load(TableRecording.DefaultPath) : TableRecorder.Record(seed: 3);
        foreach (var start in recording.DealStarts)
        {
            using var table = new ReplayTable(recording);
            table.Room.Start(fromFirstDeal: false);
            table.Room.NextStep = start;
            // Through the end of the match and round again: the replay goes on with another deal.
            var steps = recording.Steps.Length - start + 60;
            for (var i = 0; i < steps; i++)
            {
                table.Room.BeginStep(countFrom: 0);
                table.Run(2);
                // A play may wait within its step for the relay to deliver the step's earlier frames.
                for (var wait = 0; wait < 5 && table.Room.Busy; wait++)
                {
                    table.Room.Continue(countFrom: 0);
                    table.Run(1);
                }
                Assert.False(table.Room.Busy);
            }
            table.Run(10);

            Assert.All(table.Seats, s => Assert.Null(s.Dropped));
            Assert.Empty(table.Log.Problems);
            Assert.Equal(0, table.Room.Unmatched);
            Assert.Equal(0, table.Room.SkippedFrames);
            Assert.All(table.Seats, s => Assert.Equal(0, s.Refusals));
            Assert.True(table.Room.Expected > 0);
            Assert.Equal(table.Room.Expected, table.Room.Delivered);
        }
    }

    [Fact]
    public void APlayDealOrOpeningWaitsUntilWhatWentBeforeIsDelivered()
    {
        var recording = TableRecording.Load(TableRecording.DefaultPath);
        using var table = new ReplayTable(recording);
        table.Run(5); // the setup delivered, the first deal's hands held
        // A relay that lags: steps go out while nothing comes back, up to the first step with a play.
        var firstPlay = Array.FindIndex(recording.Steps, s => s.Any(f => f.Patches.Length > 0));
        table.Room.NextStep = 0;
        while (!table.Room.Busy)
            table.Room.BeginStep(countFrom: 0);
        Assert.Equal(firstPlay + 1, table.Room.NextStep);
        Assert.Equal(1, table.Room.HeldFrames);

        // Once the relay has caught up, the play goes, and it is taken.
        table.Run(3);
        table.Room.Continue(countFrom: 0);
        Assert.False(table.Room.Busy);
        table.Run(3);
        Assert.All(table.Seats, s => Assert.Null(s.Dropped));
        Assert.Empty(table.Log.Problems);
        Assert.Equal(table.Room.Expected, table.Room.Delivered);
    }

    /// <summary>A room of four replaying clients on an in-memory relay, set up as the bench sets its rooms up.</summary>
    private sealed class ReplayTable : IDisposable
    {
        private readonly InMemoryRelay _relay;

        public ReplayTable(TableRecording recording)
        {
            _relay = new InMemoryRelay(new RelayServerOptions { AppId = ClientWorker.AppId, AppVersion = ClientWorker.AppVersion }, null,
                Log.CreateLogger("Relay"));
            Room = new ReplayRoom(recording, 0, bare: false);
            Seats = Enumerable.Range(0, 4).Select(i => new Seat(_relay.Network.CreateClient(), Room, $"p{i}")).ToArray();
            foreach (var seat in Seats)
                seat.Transport.Connect(new Connect(ClientWorker.AppId, ClientWorker.AppVersion, seat.Name).Encode());
            Run(3);
            // One at a time, so that seat i is actor i + 1, as in the recorded match.
            for (var i = 0; i < 4; i++)
            {
                Seats[i].Send(i == 0 ? new CreateRoom("room", new RoomOptions(4)) : new JoinRoom("room"));
                Run(3);
                Assert.Equal(i + 1, Seats[i].Actor);
                Room.BySeat[i] = Seats[i];
            }
            // All at once and the fences straight after, as on a relay still busy with other rooms' setups: what the
            // setup brings arrives after the fences were sent (the in-memory relay keeps the order of sending).
            foreach (var frame in recording.Setup)
                Room.Send(frame, long.MaxValue);
            Room.Realign();
        }

        public ProblemLog Log { get; } = new();
        public ReplayRoom Room { get; }
        public Seat[] Seats { get; }

        public void Run(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                _relay.Step(StepMs);
                foreach (var seat in Seats)
                    seat.Poll();
            }
        }

        public void Dispose() => _relay.Dispose();
    }

    private sealed class Seat(InMemoryClientTransport transport, ReplayRoom room, string name) : IReplaySeat, IClientTransportListener
    {
        private readonly LatencyHistogram _latencies = new();
        private readonly ReplayDecoder _reader = new();
        private readonly List<ServerMessage> _decoded = [];

        public InMemoryClientTransport Transport { get; } = transport;
        public string Name { get; } = name;
        public int Actor { get; private set; }
        public string? Dropped { get; private set; }
        public IReadOnlyList<int> Hand { get; private set; } = [];
        public int HandsDealt { get; private set; }
        public int Refusals { get; private set; }

        public void Send(ClientMessage message)
        {
            var writer = new WireWriter(64);
            message.WriteTo(writer);
            Transport.Send(writer.WrittenSpan, Delivery.ReliableOrdered);
        }

        public void SendRaw(byte[] message, bool last, int seat) => Transport.Send(message, Delivery.ReliableOrdered);

        public void Poll() => Transport.Poll(this);

        public void OnConnected() { }

        public void OnData(ReadOnlySpan<byte> message, Delivery delivery)
        {
            _decoded.Clear();
            _reader.Read(message, _decoded);
            foreach (var decoded in _decoded)
                OnMessage(decoded);
        }

        private void OnMessage(ServerMessage decoded)
        {
            if (Actor == 0)
            {
                if (decoded is JoinedRoom joined)
                    Actor = joined.LocalActor;
                return;
            }
            switch (room.Receive(Actor - 1, decoded, 0, _latencies))
            {
                case HandDealt dealt when dealt.Owner == Actor:
                    Hand = dealt.Items;
                    HandsDealt++;
                    break;
                case OperationFailed:
                    Refusals++;
                    break;
            }
        }

        public void OnDisconnected(TransportDisconnect disconnect) => Dropped = $"{disconnect.Cause} {disconnect.Reason}";
    }
}
