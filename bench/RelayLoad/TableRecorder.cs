/*
 * Turns a live four-player match into a TableRecording that can be sent to a relay again. Record
 * wraps each client's transport in a Tap and drives relay and devices in lockstep through
 * RunFrame. The taps share the frame number and one set of Pending entries: the sender's tap
 * creates an entry and fills in its messages, and the receivers' taps add their delivery counts to
 * it a frame later. Taps also replace what ties the bytes to this match: later method names become
 * ids, and revealed items are noted as hand positions. Devices must join in seat order, before
 * attribution starts.
 */
using Game.Table;
using Engine;
using Game.Bots;
using Game.Bots.Drivers;
using Game.Scenes;
using Multiplayer;
using Multiplayer.Protocol;
using Multiplayer.Transport;
using Relay.Embedded;

namespace RelayLoad;

/// <summary>
/// Plays one whole match of four bot devices on the in-memory relay, as MatchBench does, with a tap on each
/// device's transport: what each device sends on the reliable channel from the full room to game over, grouped
/// into frames, and how many relayed messages each other device got back for each frame. A frame sent in lockstep
/// frame f is handled by the relay at the start of frame f + 1 and read by every device during that frame, which
/// is what ties a delivery to the frame it came from.
/// </summary>
internal static class TableRecorder
{
    private const float FrameSeconds = 1f / 30f;
    private static readonly string[] Names = ["Ana", "Bilal", "Chen", "Dara"];

    public static TableRecording Record(int seed)
    {
        var log = new ProblemLog();
        var relay = new InMemoryRelay(null, null, log.CreateLogger("Relay"));
        var devices = new List<Device>();
        var taps = new Tap[4];
        var frame = 0;
        // Both collections hold the same Pending objects: the dictionary lets a receiver find the
        // sender's frame, and the list keeps the order in which frames first sent something.
        var frames = new Dictionary<(int Seat, int Frame), Pending>();
        var order = new List<Pending>();
        for (var i = 0; i < 4; i++)
        {
            // A copy for the lambda below: it would otherwise capture the loop variable itself,
            // which is 4 once the loop ends.
            var seat = i;
            var device = new Device(new DeviceOptions { Name = Names[i], RandomSeed = seed * 10 + i, LoggerFactory = log });
            var factory = relay.ClientFactory;
            // Until the device has a GameManager the step is 0, and step 0 is what TableRecording
            // takes as setup.
            taps[i] = new Tap(seat, () => frame, () => GameManager.InstanceOn(device)?.Model.TurnStep ?? 0, frames, order);
            _ = new NetworkClient(device, s => taps[seat].Wrap(factory(s)), new ConnectionSettings());
            GameScenes.RegisterAll(device);
            GameTemplates.RegisterAll(device);
            device.Scenes.LoadSceneNow(MenuScene.BuildIndex);
            var client = device.RequireService<NetworkClient>();
            client.NickName = Names[i];
            client.ConnectUsingSettings();
            TableBot.Attach(device, new BotOptions { ThinkSeconds = 0 });
            devices.Add(device);
        }

        // The number goes up last, so that every tap sees the same frame while the relay and all
        // four devices run; attribution by "the frame before" depends on this order.
        void RunFrame()
        {
            relay.Step(FrameSeconds * 1000);
            foreach (var d in devices)
                d.RunFrame(FrameSeconds);
            frame++;
        }
        // Tests the condition before each frame and once more after the last, so success in the
        // final permitted frame still counts.
        bool RunUntil(Func<bool> done, int max)
        {
            for (var n = 0; n < max && !done(); n++)
                RunFrame();
            return done();
        }

        // One device at a time, each in the room before the next one connects, so that actor
        // numbers follow seats.
        for (var i = 0; i < 4; i++)
        {
            var client = devices[i].RequireService<NetworkClient>();
            if (!RunUntil(() => client.State is ClientState.ConnectedToMaster or ClientState.InLobby, 200))
                throw new InvalidOperationException($"device {i} did not connect");
            client.JoinOrCreateRoom("bench");
            if (!RunUntil(() => client.InRoom, 200))
                throw new InvalidOperationException($"device {i} did not enter the room");
            // The taps convert between the two by adding or subtracting 1, so any other numbering
            // would credit deliveries and hands to the wrong seat.
            if (client.LocalPlayer!.ActorNumber != i + 1)
                throw new InvalidOperationException($"device {i} is actor {client.LocalPlayer.ActorNumber}: the replay gives seat i actor i + 1");
        }
        // Deliveries before the room was full include the cache replayed to each joiner: not a frame's relaying.
        foreach (var tap in taps)
            tap.AttributeFrom = frame + 1;
        // At 30 frames a second, 20000 frames are about 11 minutes of game time.
        if (!RunUntil(() => devices.All(d => GameManager.InstanceOn(d)?.GameOverScreen?.ActiveSelf == true), 20000))
            throw new InvalidOperationException("the match did not finish");
        RunFrame(); // what the last frame sent is delivered
        // Disposed before the log is checked, so that a problem logged while the relay closes
        // fails the recording too.
        relay.Dispose();
        if (log.Problems.Count > 0)
            throw new InvalidOperationException("the match logged problems: " + string.Join(" | ", log.Problems.Take(3)));
        var unattributed = taps.Sum(t => t.Unattributed);
        if (unattributed > 0)
            throw new InvalidOperationException($"{unattributed} relayed messages matched no frame their sender sent the frame before");
        // Converted only now, because an entry's delivery counts are still growing in the frame
        // after it was sent.
        var recorded = order.Select(p => p.ToFrame()).ToList();
        // Last of the setup: each seat's definitions of the names it first used later, as one batch.
        foreach (var tap in taps.Where(t => t.Definitions.Count > 0))
        {
            // Same layout as the batches Predefine reads: kind, item count, then each item behind
            // its length.
            var batch = new WireWriter(1024);
            batch.WriteByte((byte)MessageKind.Batch);
            batch.WriteVarUInt((uint)tap.Definitions.Count);
            foreach (var item in tap.Definitions)
            {
                batch.WriteVarUInt((uint)item.Length);
                batch.WriteRaw(item);
            }
            // Step 0 puts the batch into Setup, and being added last keeps it behind the real
            // setup frames, whose names hold the lower ids. Its delivery counts are zero because
            // nobody received this batch in the match.
            recorded.Add(new RecordedFrame(tap.Seat, 0, frame, [batch.ToArray()], new int[4], []));
        }
        // The constructor throws when no turn step holds a deal.
        return new TableRecording(recorded);
    }

    /// <summary>
    /// What one seat sent in one frame. The step is the one read at the first recorded send of that
    /// frame; DeliveriesTo is indexed by the receiving seat and filled in by the receivers' taps.
    /// </summary>
    private sealed class Pending(int seat, int step, int frameIndex)
    {
        public readonly List<byte[]> Messages = [];
        public readonly int[] DeliveriesTo = new int[4];
        public readonly List<RevealPatch> Patches = [];
        public int Seat => seat;

        public RecordedFrame ToFrame() => new(seat, step, frameIndex, Messages.ToArray(), DeliveriesTo, Patches.ToArray());
    }

    /// <summary>
    /// Sits between a NetworkClient and its real transport in both directions: the client sees it
    /// as the transport, and the transport sees it as the listener.
    /// </summary>
    private sealed class Tap(int seat, Func<int> frame, Func<int> step, Dictionary<(int, int), Pending> frames, List<Pending> order)
        : IClientTransport, IClientTransportListener
    {
        /// <summary>
        /// Set by Wrap, which has to run before any other transport member is used.
        /// </summary>
        private IClientTransport _inner = null!;
        private IClientTransportListener _target = null!;
        /// <summary>
        /// The hand last dealt to this seat, in dealt order. Played items are not taken out, so a
        /// position always refers to the whole hand as dealt.
        /// </summary>
        private IReadOnlyList<int> _hand = [];
        private readonly ReplayDecoder _reader = new();
        private readonly List<ServerMessage> _decoded = [];

        public int Seat => seat;
        public bool Recording { get; set; } = true;
        /// <summary>
        /// No delivery is attributed until Record sets this. If frame 99 completed the room, the
        /// counter stands at 100 and this becomes 101: frame 100 still reads what was sent in 99
        /// and is skipped, and frame 101 reads the sends of frame 100.
        /// </summary>
        public int AttributeFrom { get; set; } = int.MaxValue;
        public int Unattributed { get; private set; }

        /// <summary>
        /// Runs whenever the client asks its factory for a transport. The decoder is reset because
        /// it would otherwise carry state from the previous connection into the new one.
        /// </summary>
        public IClientTransport Wrap(IClientTransport inner)
        {
            _inner = inner;
            _reader.Reset();
            return this;
        }

        public bool IsConnected => _inner.IsConnected;
        public double RoundTripMs => _inner.RoundTripMs;
        public int UnacknowledgedCount => _inner.UnacknowledgedCount;
        public void Connect(ReadOnlySpan<byte> hello) => _inner.Connect(hello);
        public void Disconnect() => _inner.Disconnect();
        public void Dispose() => _inner.Dispose();

        /// <summary>
        /// Only the recorded copy is ever rewritten; the relay in this match gets the message
        /// exactly as the client sent it.
        /// </summary>
        public void Send(ReadOnlySpan<byte> message, Delivery delivery)
        {
            if (Recording && delivery == Delivery.ReliableOrdered && Relayed(MessageCodec.PeekKind(message)))
            {
                if (!frames.TryGetValue((seat, frame()), out var pending))
                {
                    frames[(seat, frame())] = pending = new Pending(seat, step(), frame());
                    order.Add(pending);
                }
                var bytes = message.ToArray();
                if (step() > 0)
                    bytes = Predefine(bytes);
                else
                    NoteSetup(bytes);
                // Has to follow Predefine, since replacing a name by an id moves the bytes behind
                // it and patch offsets must fit the stored message. Messages.Count is the index
                // this message is about to get.
                FindReveals(bytes, pending.Messages.Count, pending.Patches);
                pending.Messages.Add(bytes);
            }
            _inner.Send(message, delivery);
        }

        // What the relay passes on, keeps or deals; the connection's own talk (hello, pings, room requests) is left out.
        private static bool Relayed(MessageKind kind) => kind is MessageKind.Batch or MessageKind.Rpc or MessageKind.SetPlayerProperties
            or MessageKind.Instantiate or MessageKind.DestroyObject or MessageKind.RaiseEvent or MessageKind.DropCachedCalls
            or MessageKind.DealSealed or MessageKind.RevealCall or MessageKind.OpenSealedDeal;

        /// <summary>
        /// The method names this connection defined after the setup, each as the compact call that defined it, in
        /// order: a replay sends them once after the setup, so that a room may start at any deal.
        /// </summary>
        public List<byte[]> Definitions { get; } = [];
        /// <summary>
        /// Names in the order they were defined, setup included; a name's id is its place counted
        /// from 1. If the setup defined 5 names, the next one gets id 6.
        /// </summary>
        private readonly List<string> _methods = [];

        // A compact call that names its method in full (id 0) becomes one that uses the id the name got; the
        // defining call goes to the definitions. Everything else is copied as it is.
        private byte[] Predefine(byte[] message)
        {
            if ((MessageKind)message[0] != MessageKind.Batch)
                return message;
            var reader = new WireReader(message);
            reader.ReadByte();
            var count = reader.ReadVarUInt("count");
            var output = new WireWriter(message.Length);
            output.WriteByte((byte)MessageKind.Batch);
            output.WriteVarUInt(count);
            var changed = false;
            for (var i = 0; i < count; i++)
            {
                var item = reader.ReadSpan((int)reader.ReadVarUInt("length")).ToArray();
                if ((MessageKind)item[0] == MessageKind.Call)
                {
                    var call = new WireReader(item);
                    call.ReadByte();
                    // A call to a single player carries an extra actor number, which must be read
                    // past or the view and method would be misread.
                    if ((RpcTarget)call.ReadByte() == RpcTarget.Player)
                        call.ReadVarUInt("actor");
                    call.ReadVarUInt("view");
                    var idAt = call.Position;
                    if (call.ReadVarUInt("method") == 0)
                    {
                        var name = call.ReadString(ushort.MaxValue, "method");
                        var rest = call.ReadRest();
                        // With the table full a name gets no id, so the call keeps its name.
                        if (_methods.Count < MethodTable.MaxNames)
                        {
                            _methods.Add(name);
                            // Stores the call as sent, name included, before item is replaced by
                            // the short form.
                            Definitions.Add(item);
                            var rewritten = new WireWriter(item.Length);
                            rewritten.WriteRaw(item.AsSpan(0, idAt));
                            rewritten.WriteVarUInt((uint)_methods.Count);
                            rewritten.WriteRaw(rest);
                            item = rewritten.ToArray();
                            changed = true;
                        }
                    }
                }
                // Written afresh, because a rewritten item no longer has the length that was read.
                output.WriteVarUInt((uint)item.Length);
                output.WriteRaw(item);
            }
            return changed ? output.ToArray() : message;
        }

        /// <summary>Counts the names the setup defines, so that later ids follow on from them.</summary>
        public void NoteSetup(byte[] message)
        {
            if ((MessageKind)message[0] != MessageKind.Batch)
                return;
            var reader = new WireReader(message);
            reader.ReadByte();
            var count = reader.ReadVarUInt("count");
            for (var i = 0; i < count; i++)
            {
                var item = reader.ReadSpan((int)reader.ReadVarUInt("length")).ToArray();
                if ((MessageKind)item[0] != MessageKind.Call)
                    continue;
                var call = new WireReader(item);
                call.ReadByte();
                if ((RpcTarget)call.ReadByte() == RpcTarget.Player)
                    call.ReadVarUInt("actor");
                call.ReadVarUInt("view");
                // Must count by the same rule as Predefine, or the ids written there would not
                // match the names the replayed setup defines.
                if (call.ReadVarUInt("method") == 0 && _methods.Count < MethodTable.MaxNames)
                    _methods.Add(call.ReadString(ushort.MaxValue, "method"));
            }
        }

        private void FindReveals(byte[] message, int index, List<RevealPatch> patches)
        {
            // Takes the offset of a reveal's kind byte; the owner's actor number follows at +1 and
            // the item at +5, four bytes each. For a reveal at offset 40 that plays the second
            // item of the hand, the patch holds offset 45 and position 1.
            void At(int offset)
            {
                var owner = BitConverter.ToInt32(message, offset + 1);
                var item = BitConverter.ToInt32(message, offset + 5);
                if (owner != seat + 1)
                    throw new InvalidOperationException($"seat {seat} played from actor {owner}'s hand: the replay plays only its own");
                var position = _hand.ToList().IndexOf(item);
                if (position < 0)
                    throw new InvalidOperationException($"seat {seat} played item {item}, which its hand does not hold");
                patches.Add(new RevealPatch(index, offset + 5, position));
            }
            if ((MessageKind)message[0] == MessageKind.RevealCall)
            {
                At(0);
                return;
            }
            if ((MessageKind)message[0] != MessageKind.Batch)
                return;
            var reader = new WireReader(message);
            reader.ReadByte();
            var count = reader.ReadVarUInt("count");
            for (var i = 0; i < count; i++)
            {
                var length = (int)reader.ReadVarUInt("length");
                // Counted from the start of the whole message, not of the item, as patches are
                // applied to the whole message.
                var offset = reader.Position;
                if ((MessageKind)message[offset] == MessageKind.RevealCall)
                    At(offset);
                reader.ReadSpan(length);
            }
        }

        public void Poll(IClientTransportListener listener)
        {
            // Kept so that the callbacks the inner transport makes to this tap can be passed on to
            // the client.
            _target = listener;
            _inner.Poll(this);
        }

        void IClientTransportListener.OnConnected() => _target.OnConnected();
        void IClientTransportListener.OnDisconnected(TransportDisconnect disconnect) => _target.OnDisconnected(disconnect);

        void IClientTransportListener.OnData(ReadOnlySpan<byte> message, Delivery delivery)
        {
            _decoded.Clear();
            _reader.Read(message, _decoded);
            foreach (var decoded in _decoded)
            {
                // Noted before the client sees the message, so the hand is already known if the
                // client answers with a reveal at once.
                if (decoded is HandDealt dealt && dealt.Owner == seat + 1)
                    _hand = dealt.Items.ToArray();
                if (Recording && frame() >= AttributeFrom && ReplayDecoder.SenderOf(decoded) is { } sender)
                {
                    // A message from actor 3 read in frame 501 counts for seat 2's frame 500.
                    if (frames.TryGetValue((sender - 1, frame() - 1), out var from))
                        from.DeliveriesTo[seat]++;
                    else
                        Unattributed++;
                }
            }
            _target.OnData(message, delivery);
        }
    }
}
