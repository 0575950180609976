using System.Diagnostics;
using Multiplayer.Protocol;

namespace RelayLoad;

/// <summary>A client of a replaying room: what the room needs of it to send the recorded frames from its seat.</summary>
internal interface IReplaySeat
{
    /// <summary>The hand the relay dealt it last, in dealt order.</summary>
    IReadOnlyList<int> Hand { get; }
    /// <summary>How many hands the relay has dealt it.</summary>
    int HandsDealt { get; }
    void SendRaw(byte[] message, bool last, int seat);
    /// <summary>Lets its transport send what is queued.</summary>
    void Poll();
}

/// <summary>
/// One room replaying the recorded match: which turn step it is at, and, for each receiver and sender, the frames
/// sent and not yet fully delivered, with their send times and how many relayed messages each still owes that
/// receiver. The relay keeps each sender's order towards each receiver, so a delivery from a sender belongs to the
/// oldest frame of his that still owes the receiver something. All four clients of a room live on one thread.
/// </summary>
internal sealed class ReplayRoom(TableRecording recording, int index, bool bare)
{
    private readonly Queue<Owed>[,] _owed = NewQueues();
    private readonly Random _random = new(index * 7919 + 1);

    public IReplaySeat?[] BySeat { get; } = new IReplaySeat?[4];
    public int NextStep { get; set; }
    public long NextAt { get; set; }
    public long Delivered { get; private set; }
    public long Expected { get; private set; }
    public long MessagesSent { get; private set; }
    /// <summary>Deliveries from a sender who owed this receiver nothing: the replay and the recording disagree.</summary>
    public long Unmatched { get; private set; }
    /// <summary>Deals this room's master has sent so far; a reveal waits for the hand of the latest.</summary>
    public int DealsSent { get; private set; }
    /// <summary>Frames not sent because they play a place in the hand that the hand dealt does not have.</summary>
    public long SkippedFrames { get; private set; }

    /// <summary>Picks where the replay starts: at a deal, since a reveal needs the hand it plays from.</summary>
    public void Start(bool fromFirstDeal)
    {
        var starts = recording.DealStarts;
        NextStep = fromFirstDeal ? 0 : starts[_random.Next(starts.Length)];
    }

    /// <summary>
    /// The property each seat writes on itself after the setup: the relay tells every member of a write, the
    /// writer too, so that one message fences the writer's stream to everyone.
    /// </summary>
    public const string FenceKey = "replayFence";
    /// <summary>The bare forwarder's fence: this byte, then the sender's seat.</summary>
    public const byte BareFence = 0xFE;

    private readonly bool[,] _fenced = new bool[4, 4];

    /// <summary>
    /// Ends the setup: every seat sends a fence, and a receiver takes what comes from a sender before that
    /// sender's fence for the setup's (however late it comes: the relay may still be busy with other rooms'
    /// setups), and everything after it for the frames sent from then on.
    /// </summary>
    public void Realign()
    {
        foreach (var queue in _owed)
            queue.Clear();
        Array.Clear(_fenced);
        Unmatched = 0;
        _outstanding = 0;
        for (var seat = 0; seat < 4; seat++)
        {
            if (BySeat[seat] is not { } client)
                continue;
            if (bare)
                client.SendRaw([BareFence, (byte)seat], last: false, seat: -1);
            else
            {
                var writer = new WireWriter(32);
                new SetPlayerProperties(seat + 1, new Dictionary<string, object?> { [FenceKey] = 1 }).WriteTo(writer);
                client.SendRaw(writer.ToArray(), last: false, seat);
            }
            client.Poll();
        }
    }

    /// <summary>The bare forwarder passed on <paramref name="message"/>: a fence, or the part of a frame.</summary>
    public void ReceiveBare(int receiverSeat, ReadOnlySpan<byte> message, long now, LatencyHistogram latencies)
    {
        if (message.Length == 2 && message[0] == BareFence)
        {
            if (message[1] < 4)
                _fenced[receiverSeat, message[1]] = true;
            return;
        }
        var trailer = message[^1];
        var sender = trailer >> 1;
        if ((trailer & 1) != 0 && sender < 4 && _fenced[receiverSeat, sender])
            OnDelivered(receiverSeat, sender, now, latencies);
    }

    /// <summary>True while a step has frames left that wait for the relay to catch up.</summary>
    public bool Busy => _step != null;
    /// <summary>Times a frame had to wait before it could go, and the seconds they waited together.</summary>
    public long HeldFrames { get; private set; }
    public double HeldSeconds { get; private set; }

    private RecordedFrame[]? _step;
    private bool _skipOpening;
    private int _next;
    private long _heldSince = -1;
    private int _outstanding;

    /// <summary>Starts the room's next step: its frames go at once, from the seats that sent them in the recording.</summary>
    public void BeginStep(long countFrom)
    {
        _step = recording.Steps[NextStep++];
        _next = 0;
        if (NextStep >= recording.Steps.Length)
        {
            // Game over: on with another deal, whose first step opens the deal before it, which the last step opened.
            NextStep = recording.DealStarts[_random.Next(recording.DealStarts.Length)];
            _skipOpening = true;
        }
        else if (_skipOpening)
        {
            _step = _step.Select(WithoutOpening).ToArray();
            _skipOpening = false;
        }
        Continue(countFrom);
    }

    /// <summary>
    /// Sends what it can of the step begun. A frame that plays a card, deals or opens the deal waits until
    /// everything the room sent before it has been delivered, and a play until its sender holds the latest deal's
    /// hand: a device acts on what it has received, so at the table a play never overtakes the play or the deal
    /// before it on the relay, while a replay that did not wait would make it do so whenever the relay lags (and be
    /// dropped for playing from a hand it does not hold). Everything else goes when due.
    /// </summary>
    public void Continue(long countFrom)
    {
        while (_step != null && _next < _step.Length)
        {
            var frame = _step[_next];
            if (!MayGo(frame))
            {
                if (_heldSince < 0)
                {
                    _heldSince = Stopwatch.GetTimestamp();
                    HeldFrames++;
                }
                return;
            }
            if (_heldSince >= 0)
            {
                HeldSeconds += (double)(Stopwatch.GetTimestamp() - _heldSince) / Stopwatch.Frequency;
                _heldSince = -1;
            }
            Send(frame, countFrom);
            _next++;
        }
        _step = null;
    }

    internal static RecordedFrame WithoutOpening(RecordedFrame frame)
    {
        var kept = Enumerable.Range(0, frame.Messages.Length).Where(i => frame.Messages[i][0] != TableRecording.OpenSealedDealKind).ToList();
        if (kept.Count == frame.Messages.Length)
            return frame;
        // An opening relays nothing that is counted, so the frame owes what it owed.
        return frame with
        {
            Messages = kept.Select(i => frame.Messages[i]).ToArray(),
            Patches = frame.Patches.Where(p => kept.Contains(p.Message)).Select(p => p with { Message = kept.IndexOf(p.Message) }).ToArray(),
        };
    }

    private bool MayGo(RecordedFrame frame)
    {
        var causal = frame.Patches.Length > 0 || frame.Messages.Any(m => m[0] is TableRecording.DealSealedKind or TableRecording.OpenSealedDealKind);
        if (!causal)
            return true;
        if (_outstanding > 0)
            return false;
        return bare || frame.Patches.Length == 0 || BySeat[frame.Seat] is not { } sender || sender.HandsDealt >= DealsSent;
    }

    public void Send(RecordedFrame frame, long countFrom)
    {
        var sender = BySeat[frame.Seat];
        if (sender is null)
            return;
        byte[][] messages;
        if (bare || frame.Patches.Length == 0)
            messages = frame.Messages;
        else if (frame.Patches.Any(p => p.Position >= sender.Hand.Count))
        {
            SkippedFrames++;
            return;
        }
        else
            messages = TableRecording.Patched(frame, sender.Hand);
        var stamp = Stopwatch.GetTimestamp();
        var counted = stamp >= countFrom;
        for (var r = 0; r < 4; r++)
        {
            // The forwarder hands every message to the other three and to nobody else, whatever it holds.
            var owed = frame.DeliveriesTo[r];
            if (bare ? r == frame.Seat : owed == 0)
                continue;
            _owed[r, frame.Seat].Enqueue(new Owed(stamp, owed, counted));
            _outstanding++;
            if (counted)
                Expected += owed;
        }
        for (var m = 0; m < messages.Length; m++)
        {
            if (messages[m][0] == TableRecording.DealSealedKind)
                DealsSent++;
            sender.SendRaw(messages[m], last: m == messages.Length - 1, frame.Seat);
            if (counted)
                MessagesSent++;
        }
        sender.Poll(); // out now, not at the sender's next tick
    }

    /// <summary>
    /// A message our relay sent <paramref name="receiverSeat"/>, as the protocol's decoder read it; a relayed one
    /// is matched to its frame. It is returned for the receiver's own concerns (its hand, refusals).
    /// </summary>
    public ServerMessage Receive(int receiverSeat, ServerMessage decoded, long now, LatencyHistogram latencies)
    {
        if (ReplayDecoder.SenderOf(decoded) is not { } sender || sender is < 1 or > 4)
            return decoded;
        if (decoded is PlayerPropertiesChanged changed && changed.Changed.ContainsKey(FenceKey))
            _fenced[receiverSeat, sender - 1] = true;
        else if (_fenced[receiverSeat, sender - 1])
            OnDelivered(receiverSeat, sender - 1, now, latencies);
        return decoded;
    }

    /// <summary>One relayed message from <paramref name="senderSeat"/> reached <paramref name="receiverSeat"/>.</summary>
    public void OnDelivered(int receiverSeat, int senderSeat, long now, LatencyHistogram latencies, int count = 1)
    {
        if (senderSeat is < 0 or > 3)
        {
            Unmatched += count;
            return;
        }
        var queue = _owed[receiverSeat, senderSeat];
        if (!queue.TryPeek(out var head))
        {
            Unmatched += count;
            return;
        }
        if (bare)
        {
            // One forwarded frame stands for all the messages our relay would have delivered for it.
            queue.Dequeue();
            _outstanding--;
            Record(head, now, latencies, head.Remaining);
            return;
        }
        Record(head, now, latencies, 1);
        if (--head.Remaining == 0)
        {
            queue.Dequeue();
            _outstanding--;
        }
    }

    private void Record(Owed frame, long now, LatencyHistogram latencies, int count)
    {
        if (!frame.Counted)
            return;
        var micros = (now - frame.Stamp) * 1_000_000 / Stopwatch.Frequency;
        for (var i = 0; i < count; i++)
            latencies.Add(micros);
        Delivered += count;
    }

    private static Queue<Owed>[,] NewQueues()
    {
        var queues = new Queue<Owed>[4, 4];
        for (var r = 0; r < 4; r++)
            for (var s = 0; s < 4; s++)
                queues[r, s] = new Queue<Owed>();
        return queues;
    }

    private sealed class Owed(long stamp, int remaining, bool counted)
    {
        public long Stamp { get; } = stamp;
        public int Remaining { get; set; } = remaining;
        public bool Counted { get; } = counted;
    }
}
