/*
 * Feeds a million reproducible inputs to the message decoders and fails on any exception other
 * than a protocol violation. Seeds holds valid encoded messages and batches; Mutate turns one of
 * them into an input, Decode runs it through the decoders, and Run repeats this for one partition
 * with its own random generator and buffer. Decode also compares the relay's specialised readers
 * with the full decoder, since both must accept the same bytes. A fault comes back as text with
 * the seed and the input, so that it can be replayed.
 */
using System.Diagnostics;
using Multiplayer.Protocol;
using Xunit.Abstractions;

namespace Multiplayer.Tests;

/// <summary>
/// A million seeded inputs, mostly mutations of valid messages, through every decoder the relay and the client
/// run on network bytes. Each must return a message or raise <see cref="ProtocolException"/>; anything else is
/// a fault that a single hostile datagram could trigger.
/// </summary>
public sealed class DecoderFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Divides evenly by the partitions: 125,000 inputs each. A number that does not would silently
    /// lose the remainder.
    /// </summary>
    private const int Inputs = 1_000_000;
    private const int Partitions = 8;

    private static readonly ProtocolLimits Limits = ProtocolLimits.Default;

    /// <summary>
    /// Shared by the partitions running in parallel, so it must not be written to; Mutate copies a
    /// seed before editing it.
    /// </summary>
    private static readonly byte[][] Seeds = [.. SeedMessages().Select(m => m.Encode()), .. SeedBatches()];

    // Batches as the relay sends them down: names in full and then by id, whole messages among the calls.
    private static IEnumerable<byte[]> SeedBatches()
    {
        object?[] values = [7, "x", new[] { 1, 2 }];
        // Method names repeat within a batch, also with another kind of message in between, so
        // that both the full form and the id occur in the seeds.
        ServerMessage[][] batches =
        [
            [new RemoteCall(2, 2000, "PlayCard", values), new RemoteCall(3, 2000, "PlayCard", []), new PlayerLeft(3)],
            [new HandDealt(2, [5, 9]), new RemoteCall(1, 7, "M", values), new RevealedCall(1, 2, 9, 2000, "PlayCard", values), new RemoteCall(1, 7, "M", [])],
        ];
        foreach (var messages in batches)
        {
            // A new batch for each list, so that each seed can be read without the other.
            var batch = new ServerBatch(1020);
            // Add takes the size that Measure worked out for the same bytes, so the two calls
            // belong together.
            foreach (var bytes in messages.Select(m => m.Encode()))
                batch.Add(bytes, batch.Measure(bytes));
            yield return batch.Take().ToArray();
        }
    }

    /// <summary>
    /// The values mix null, numbers, non-ASCII text, a boolean, and filled and empty arrays and
    /// strings, so that mutations start from many different encodings. A new message kind needs an
    /// entry here, or it is reached only by chance.
    /// </summary>
    private static IEnumerable<Message> SeedMessages()
    {
        object?[] values = [null, 7, -1.5f, "text é", true, new[] { 1, 2, 3 }, new int[0], ""];
        var table = new Dictionary<string, object?> { ["Cards"] = new[] { 5, 9, 51 }, ["n"] = 4, ["s"] = "x", ["gone"] = null };
        var player = new PlayerInfo(2, "Ann", table);
        RoomInfo[] rooms = [new("table", 3, 4), new("other", 0, 4, Removed: true)];
        // Client messages come first, then those of the server. Some kinds appear twice where
        // their shape differs, such as a call to everyone and a call to one player.
        return
        [
            new Connect("cardtable", "1.0", "Bob"), new Ping(123456789), new SetNickName("Cy"), new JoinLobby(), new LeaveLobby(),
            new CreateRoom("table", new RoomOptions(4)), new JoinRoom("table"), new JoinOrCreateRoom("t", new RoomOptions(0, false, true)),
            new LeaveRoom(true), new SetPlayerProperties(3, table), new Instantiate(2000, "Seat", 1, 2, 3, 4, values),
            new DestroyObject(2000), new Rpc(2000, "PlayCard", RpcTarget.AllBuffered, values, 0), new Rpc(5, "M", RpcTarget.Player, [], 2),
            new RaiseEvent(9, EventTarget.Others, values), new StreamState(2000, new byte[] { 1, 2, 3, 4 }), new DropCachedCalls([2000, 5, 0]),
            new DealSealed(52, [(1, 13), (2, 13), (3, 13), (4, 13)]), new RevealCall(2, 40, new Rpc(2000, "PlayCard", RpcTarget.AllBuffered, values, 0)),
            new OpenSealedDeal(),
            new Connected(false, "no"), new Pong(5), new LobbyJoined(), new LobbyLeft(), new RoomList(rooms, true), new RoomListDelta(rooms),
            new JoinedRoom("table", 2, 1, 4, false, [player, player with { Actor = 3 }], 12),
            new OperationFailed(Operation.SetProperties, FailureCode.NotAllowed, "why"),
            new OperationFailed(Operation.DropCachedCalls, FailureCode.NotAllowed, "master only"), new LeftRoom(), new PlayerEntered(player),
            new PlayerLeft(3), new MasterSwitched(2), new PlayerPropertiesChanged(2, 1, table),
            new Instantiated(2000, 2, "Seat", 0, 0, 0, 0, values), new Destroyed(2000, 2), new RemoteCall(2, 2000, "PlayCard", values),
            new EventReceived(2, 9, values), new StateReceived(2, 2000, new byte[] { 9 }), new NickNameChanged(2, "Dee"),
            new HandDealt(2, [5, 9, 51]), new RevealedCall(1, 2, 40, 2000, "PlayCard", values), new DealRevealed([(1, [5, 9]), (2, [51])]),
            new OperationFailed(Operation.DealSealed, FailureCode.NotAllowed, "master only"),
        ];
    }

    [Fact]
    public void A_million_mutated_inputs_decode_to_a_message_or_raise_the_protocol_violation()
    {
        var watch = Stopwatch.StartNew();
        // Each partition writes only its own slot, so no lock is needed.
        var results = new (int Decoded, string? Fault)[Partitions];
        // The seeds run from 1000 to 1007 and belong to the partition, not to the thread, so the
        // inputs are the same however the work is scheduled.
        Parallel.For(0, Partitions, p => results[p] = Run(seed: 1000 + p, Inputs / Partitions));
        watch.Stop();

        Assert.All(results, r => Assert.Null(r.Fault));
        // Must end up between 10,000 and 900,000: fewer would mean the mutations destroy nearly
        // everything, more that they hardly change anything.
        var decoded = results.Sum(r => r.Decoded);
        output.WriteLine($"{Inputs} inputs in {watch.Elapsed.TotalSeconds:0.00} s: {Inputs / watch.Elapsed.TotalSeconds:0} inputs/s; {decoded} decoded");
        // Mutations must reach deep enough to produce valid messages as well as every kind of rejection.
        Assert.InRange(decoded, Inputs / 100, Inputs - Inputs / 10);
    }

    /// <summary>
    /// Stops at the first fault and returns it as text, so the other partitions finish and the test
    /// reports it afterwards.
    /// </summary>
    private static (int Decoded, string? Fault) Run(int seed, int count)
    {
        var rng = new Random(seed);
        // The 64 bytes above the limit let an input grow past the largest permitted message, so
        // the refusal of oversized input can be reached too.
        var buffer = new byte[Limits.MaxMessageBytes + 64];
        var decoded = 0;
        for (var i = 0; i < count; i++)
        {
            // The buffer is reused without clearing; only the first length bytes belong to this
            // input.
            var length = Mutate(rng, buffer);
            var input = buffer.AsSpan(0, length);
            try
            {
                if (Decode(input))
                    decoded++;
            }
            catch (Exception e)
            {
                // Decode handles the expected refusals itself, so whatever arrives here is a
                // fault, including a mismatch it raised. The hex text is the whole input.
                return (decoded, $"seed {seed} input {i} [{Convert.ToHexString(input)}]: {e}");
            }
        }
        return (decoded, null);
    }

    /// <summary>Runs the input through every decoder; a message that decodes must also re-encode and decode again.</summary>
    private static bool Decode(ReadOnlySpan<byte> input)
    {
        // True as soon as one decoder accepts the input; this is what Run counts.
        var any = false;
        // The check for empty input must come first, as there is no kind byte to read then.
        var isCall = !input.IsEmpty && input[0] == (byte)MessageKind.Rpc;
        var isReveal = !input.IsEmpty && input[0] == (byte)MessageKind.RevealCall;
        // Stays null when the full decoder refuses; the comparisons below take that as its
        // verdict.
        ClientMessage? client = null;
        try
        {
            client = MessageCodec.DecodeClient(input, Limits);
            any = true;
        }
        catch (ProtocolException) { }
        if (isCall)
        {
            // The relay's fast path for calls must accept exactly what the full decoder accepts.
            bool parsed;
            try
            {
                RelayedCall.Parse(input, Limits);
                parsed = true;
            }
            catch (ProtocolException)
            {
                parsed = false;
            }
            // "is not null" binds tighter than "!=", so this compares two yes-or-no verdicts.
            if (parsed != client is not null)
                throw new InvalidOperationException($"the call fast path {(parsed ? "accepts" : "refuses")} what the decoder {(parsed ? "refuses" : "accepts")}");
        }
        if (isReveal)
        {
            // So must its fast path for reveals.
            bool parsed;
            try
            {
                // Only acceptance is compared; the two values it also returns are not looked at.
                RelayedCall.ParseReveal(input, Limits, out _, out _);
                parsed = true;
            }
            catch (ProtocolException)
            {
                parsed = false;
            }
            if (parsed != client is not null)
                throw new InvalidOperationException($"the reveal fast path {(parsed ? "accepts" : "refuses")} what the decoder {(parsed ? "refuses" : "accepts")}");
        }
        if (!input.IsEmpty && input[0] is (byte)MessageKind.DealSealed or (byte)MessageKind.DropCachedCalls)
        {
            // So must the relay's readers of deals and drops, which read into storage of their own.
            bool parsed;
            try
            {
                // The target arrays have the largest permitted size, so a count within the limits
                // always fits.
                if (input[0] == (byte)MessageKind.DealSealed)
                    DealSealed.ReadHands(input, Limits, new (int, int)[DealSealed.MaxHands], out _);
                else
                    DropCachedCalls.ReadViews(input, new int[DropCachedCalls.MaxViews]);
                parsed = true;
            }
            catch (ProtocolException)
            {
                parsed = false;
            }
            if (parsed != client is not null)
                throw new InvalidOperationException($"the {(MessageKind)input[0]} reader {(parsed ? "accepts" : "refuses")} what the decoder {(parsed ? "refuses" : "accepts")}");
        }
        // Outside any try block on purpose: if the decoder refuses what the message itself
        // encoded, the exception reaches Run as a fault.
        if (client is not null)
            MessageCodec.DecodeClient(client.Encode(), Limits);
        try
        {
            var server = MessageCodec.DecodeServer(input, Limits);
            MessageCodec.DecodeServer(server.Encode(), Limits);
            any = true;
        }
        catch (ProtocolException) { }
        // The client reads the relay's messages through its connection's reader; what it reads must batch again
        // and read back the same.
        var read = new List<ServerMessage>();
        try
        {
            new ServerMessageReader().Read(input, Limits, read);
            any = true;
        }
        catch (ProtocolException) { }
        // Goes by the count and not by whether Read succeeded, so messages added before a refusal
        // are checked as well.
        if (read.Count > 0)
        {
            var batch = new ServerBatch(Limits.MaxMessageBytes * 2);
            foreach (var bytes in read.Select(m => m.Encode()))
                batch.Add(bytes, batch.Measure(bytes));
            var again = new List<ServerMessage>();
            // A new reader knows no names from the first read, so the batch must carry all that is
            // needed to resolve its ids.
            new ServerMessageReader().Read(batch.Take(), Limits, again);
            // Compares the encoded bytes, because arrays inside the messages would compare by
            // reference. The length serves as hash code, which is valid since equal arrays have
            // equal lengths.
            if (!again.Select(m => m.Encode()).SequenceEqual(read.Select(m => m.Encode()), EqualityComparer<byte[]>.Create((x, y) => x.AsSpan().SequenceEqual(y), x => x.Length)))
                throw new InvalidOperationException("a batch read back otherwise than it was read");
        }
        return any;
    }

    /// <summary>Writes one input into <paramref name="buffer"/>, returns its length.</summary>
    private static int Mutate(Random rng, byte[] buffer)
    {
        // One input in twenty is noise of 0 to 63 bytes, which includes the empty input; the
        // others start from a valid message.
        if (rng.Next(20) == 0)
        {
            // Pure noise behind a valid kind byte now and then.
            var noise = rng.Next(0, 64);
            rng.NextBytes(buffer.AsSpan(0, noise));
            // About half of the noise gets a real kind byte, as random first bytes would mostly be
            // refused at once.
            if (noise > 0 && rng.Next(2) == 0)
                buffer[0] = Seeds[rng.Next(Seeds.Length)][0];
            return noise;
        }
        var seed = Seeds[rng.Next(Seeds.Length)];
        seed.CopyTo(buffer, 0);
        var length = seed.Length;
        // Makes 0 to 3 edits; with none the valid message goes through unchanged.
        for (var edits = rng.Next(0, 4); edits > 0; edits--)
        {
            // An earlier edit may have cut everything away, which leaves no byte to edit.
            if (length == 0)
                break;
            var at = rng.Next(length);
            switch (rng.Next(7))
            {
                case 0:
                    // Flips exactly one bit: 5 with bit 1 flipped becomes 7.
                    buffer[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1:
                    buffer[at] = (byte)rng.Next(256);
                    break;
                case 2:
                    // Boundary values where counts and lengths live.
                    buffer[at] = rng.Next(4) switch { 0 => 0, 1 => 0xFF, 2 => 0x7F, _ => 0x80 };
                    break;
                case 3:
                    // Cuts the message off before this position; position 0 leaves it empty.
                    length = at;
                    break;
                // Inserts 1 to 7 random bytes, and the guard makes sure they fit. With length 10,
                // position 4 and 3 new bytes, bytes 4 to 9 move to 7 to 12 and the length becomes
                // 13. When the guard fails, the default case splices instead.
                case 4 when length < buffer.Length - 8:
                    var insert = rng.Next(1, 8);
                    Array.Copy(buffer, at, buffer, at + insert, length - at);
                    rng.NextBytes(buffer.AsSpan(at, insert));
                    length += insert;
                    break;
                case 5:
                    // Never removes more than is left: with length 10, position 8 and a draw of 5,
                    // only 2 bytes go and the length becomes 8.
                    var remove = Math.Min(rng.Next(1, 8), length - at);
                    Array.Copy(buffer, at + remove, buffer, at, length - at - remove);
                    length -= remove;
                    break;
                default:
                    // Splice the tail of another message in.
                    var other = Seeds[rng.Next(Seeds.Length)];
                    var from = rng.Next(other.Length);
                    // Limited by the rest of the other message and by the room left in the buffer.
                    var take = Math.Min(other.Length - from, buffer.Length - at);
                    Array.Copy(other, from, buffer, at, take);
                    // The input ends with the spliced tail, so it may shrink or grow: 3 bytes
                    // taken at position 4 give a length of 7, whatever it was before.
                    length = at + take;
                    break;
            }
        }
        return length;
    }
}
