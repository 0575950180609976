using System.Buffers.Binary;
using System.IO.Compression;

namespace RelayLoad;

/// <summary>
/// Where a reveal in a recorded message names its item: the item is written at replay time from the replaying
/// client's own hand, because the relay deals every room's hands afresh and would take a recorded item for a
/// cheat.
/// </summary>
internal readonly record struct RevealPatch(int Message, int Offset, int Position);

/// <summary>
/// What one device sent on the reliable channel in one frame of a recorded match (its batch, and a deal or an
/// opening sent on its own), the turn step the table was at, and how many relayed messages each seat received
/// for it: the replay's receivers know from that which sent frame each delivery belongs to.
/// </summary>
internal sealed record RecordedFrame(int Seat, int Step, int FrameIndex, byte[][] Messages, int[] DeliveriesTo, RevealPatch[] Patches)
{
    public int Bytes => Messages.Sum(m => m.Length);
    public int Deliveries => DeliveriesTo.Sum();
}

/// <summary>
/// The upward traffic of the four devices of one real match, from the full room to game over, grouped by turn
/// step. <see cref="Setup"/> (the frames before the first step: seats created, first properties) goes once per
/// room; <see cref="DealStarts"/> are the steps a room may start its replay at, since a reveal needs the deal
/// it plays from.
/// </summary>
internal sealed class TableRecording
{
    private const uint Magic = 0x54424C31; // "TBL1"

    public TableRecording(IReadOnlyList<RecordedFrame> frames)
    {
        Frames = frames;
        Setup = frames.Where(f => f.Step == 0).ToArray();
        var byStep = frames.Where(f => f.Step > 0).GroupBy(f => f.Step).OrderBy(g => g.Key).ToList();
        Steps = byStep.Select(g => g.OrderBy(f => f.FrameIndex).ThenBy(f => f.Seat).ToArray()).ToArray();
        DealStarts = Steps.Select((s, i) => (s, i)).Where(p => p.s.Any(f => f.Messages.Any(m => m[0] == DealSealedKind))).Select(p => p.i).ToArray();
        if (DealStarts.Length == 0)
            throw new InvalidDataException("the recording holds no deal");
    }

    public const byte DealSealedKind = 19;
    public const byte OpenSealedDealKind = 21;

    public IReadOnlyList<RecordedFrame> Frames { get; }
    /// <summary>Messages the devices sent in an average turn step.</summary>
    public double MessagesPerStep => Steps.Average(s => s.Sum(f => f.Messages.Length));
    public RecordedFrame[] Setup { get; }
    /// <summary>The frames of each turn step, in the order the devices sent them.</summary>
    public RecordedFrame[][] Steps { get; }
    /// <summary>Indexes into <see cref="Steps"/> of the steps whose frames deal the hands.</summary>
    public int[] DealStarts { get; }

    public static readonly string DefaultPath = Path.Combine(AppContext.BaseDirectory, "table-match.bin");

    public void Save(string path)
    {
        using var file = File.Create(path);
        using var zip = new GZipStream(file, CompressionLevel.SmallestSize);
        using var w = new BinaryWriter(zip);
        w.Write(Magic);
        w.Write7BitEncodedInt(Frames.Count);
        foreach (var f in Frames)
        {
            w.Write((byte)f.Seat);
            w.Write7BitEncodedInt(f.Step);
            w.Write7BitEncodedInt(f.FrameIndex);
            foreach (var d in f.DeliveriesTo)
                w.Write7BitEncodedInt(d);
            w.Write7BitEncodedInt(f.Messages.Length);
            foreach (var m in f.Messages)
            {
                w.Write7BitEncodedInt(m.Length);
                w.Write(m);
            }
            w.Write7BitEncodedInt(f.Patches.Length);
            foreach (var p in f.Patches)
            {
                w.Write7BitEncodedInt(p.Message);
                w.Write7BitEncodedInt(p.Offset);
                w.Write7BitEncodedInt(p.Position);
            }
        }
    }

    public static TableRecording Load(string path)
    {
        using var file = File.OpenRead(path);
        using var zip = new GZipStream(file, CompressionMode.Decompress);
        using var r = new BinaryReader(zip);
        if (r.ReadUInt32() != Magic)
            throw new InvalidDataException($"{path} is no table recording");
        var frames = new RecordedFrame[r.Read7BitEncodedInt()];
        for (var i = 0; i < frames.Length; i++)
        {
            var seat = r.ReadByte();
            var step = r.Read7BitEncodedInt();
            var index = r.Read7BitEncodedInt();
            var to = new int[4];
            for (var s = 0; s < 4; s++)
                to[s] = r.Read7BitEncodedInt();
            var messages = new byte[r.Read7BitEncodedInt()][];
            for (var m = 0; m < messages.Length; m++)
                messages[m] = r.ReadBytes(r.Read7BitEncodedInt());
            var patches = new RevealPatch[r.Read7BitEncodedInt()];
            for (var p = 0; p < patches.Length; p++)
                patches[p] = new RevealPatch(r.Read7BitEncodedInt(), r.Read7BitEncodedInt(), r.Read7BitEncodedInt());
            frames[i] = new RecordedFrame(seat, step, index, messages, to, patches);
        }
        return new TableRecording(frames);
    }

    /// <summary>Writes the replaying client's item for each reveal of <paramref name="frame"/> into copies of its messages.</summary>
    public static byte[][] Patched(RecordedFrame frame, IReadOnlyList<int> hand)
    {
        if (frame.Patches.Length == 0)
            return frame.Messages;
        var messages = frame.Messages.Select(m => m).ToArray();
        foreach (var patch in frame.Patches)
        {
            if (ReferenceEquals(messages[patch.Message], frame.Messages[patch.Message]))
                messages[patch.Message] = (byte[])frame.Messages[patch.Message].Clone();
            BinaryPrimitives.WriteInt32LittleEndian(messages[patch.Message].AsSpan(patch.Offset), hand[patch.Position]);
        }
        return messages;
    }
}
