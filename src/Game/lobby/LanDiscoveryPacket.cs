using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Game.Lobby;

/// <summary>A menu's question to the local network: "who hosts a table of this game here?"</summary>
/// <param name="Nonce">Echoed by every answer, so the menu takes only answers to its own recent questions.</param>
/// <param name="AppTag">Which game and version asks (<see cref="LanDiscoveryPacket.Tag"/>); hosts of another answer nothing.</param>
public readonly record struct LanDiscoveryRequest(uint Nonce, uint AppTag);

/// <summary>A host's answer: where its relay listens and what its table is. Only an address for the menu; joining still says hello to that relay.</summary>
/// <param name="HostId">Random per hosting run: the same host heard on two interfaces is one entry, and the menu skips its own.</param>
public readonly record struct LanTableAnswer(uint Nonce, uint AppTag, uint HostId, int RelayPort, string HostName, string Room, int Players, int Seats);

/// <summary>
/// The discovery datagrams: a fixed-size request, and an answer never larger than it, so a spoofed request
/// makes a host send no more than it received. Both start with a magic and a version; everything else is
/// checked strictly on the way in (sizes, port, names as the menu would accept them), and a datagram that
/// fails any check is dropped without a word about its bytes.
/// </summary>
public static class LanDiscoveryPacket
{
    public const byte Version = 1;
    public const byte RequestKind = 1, AnswerKind = 2;
    /// <summary>Every request is exactly this long (zero padding after the fields).</summary>
    public const int RequestSize = 128;
    /// <summary>A name or a room in an answer: 2 to 16 characters for a name (1 to 16 for a room), up to 48 bytes of UTF-8.</summary>
    public const int MaxTextCharacters = 16, MaxTextBytes = 48;
    public const int MinNameCharacters = 2;
    public const int MaxSeats = 16;
    private const int HeaderSize = 4 + 1 + 1 + 4 + 4; // magic, version, kind, nonce, app tag
    private const int AnswerFixedSize = HeaderSize + 4 + 2 + 1 + 1; // host id, port, players, seats
    /// <summary>The largest answer: the fixed part and two texts with their length bytes.</summary>
    public const int MaxAnswerSize = AnswerFixedSize + 2 * (1 + MaxTextBytes);

    private static ReadOnlySpan<byte> Magic => "CTLN"u8;
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A stable 32-bit tag of the game's id and version (FNV-1a), so tables of another version are not offered.</summary>
    public static uint Tag(string appId, string appVersion)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(appId + "\n" + appVersion))
            hash = (hash ^ b) * 16777619u;
        return hash;
    }

    public static byte[] Encode(LanDiscoveryRequest request)
    {
        var data = new byte[RequestSize];
        WriteHeader(data, RequestKind, request.Nonce, request.AppTag);
        return data;
    }

    /// <summary>The answer's bytes; throws <see cref="ArgumentException"/> for a value the decoder would refuse (the host's own state is checked too).</summary>
    public static byte[] Encode(LanTableAnswer answer)
    {
        if (CheckText(answer.HostName, MinNameCharacters) is { } nameProblem) throw new ArgumentException("host name " + nameProblem, nameof(answer));
        if (CheckText(answer.Room, 1) is { } roomProblem) throw new ArgumentException("room " + roomProblem, nameof(answer));
        if (CheckNumbers(answer.RelayPort, answer.Players, answer.Seats) is { } problem) throw new ArgumentException(problem, nameof(answer));
        var name = Encoding.UTF8.GetBytes(answer.HostName);
        var room = Encoding.UTF8.GetBytes(answer.Room);
        var data = new byte[AnswerFixedSize + 1 + name.Length + 1 + room.Length];
        WriteHeader(data, AnswerKind, answer.Nonce, answer.AppTag);
        var at = HeaderSize;
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), answer.HostId);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at + 4), (ushort)answer.RelayPort);
        data[at + 6] = (byte)answer.Players;
        data[at + 7] = (byte)answer.Seats;
        at = AnswerFixedSize;
        data[at++] = (byte)name.Length;
        name.CopyTo(data, at);
        at += name.Length;
        data[at++] = (byte)room.Length;
        room.CopyTo(data, at);
        return data;
    }

    /// <summary>Reads a request; false (with a reason for the log, never the bytes) for anything else.</summary>
    public static bool TryDecodeRequest(ReadOnlySpan<byte> data, out LanDiscoveryRequest request, out string problem)
    {
        request = default;
        if (data.Length != RequestSize) { problem = $"a request must be {RequestSize} bytes, not {data.Length}"; return false; }
        if (ReadHeader(data, RequestKind, out var nonce, out var tag) is { } header) { problem = header; return false; }
        foreach (var b in data[HeaderSize..])
            if (b != 0) { problem = "a request's padding must be zero"; return false; }
        request = new LanDiscoveryRequest(nonce, tag);
        problem = "";
        return true;
    }

    /// <summary>Reads an answer; false (with a reason for the log, never the bytes) for anything malformed, oversized or out of range.</summary>
    public static bool TryDecodeAnswer(ReadOnlySpan<byte> data, out LanTableAnswer answer, out string problem)
    {
        answer = default;
        if (data.Length is < AnswerFixedSize + 2 or > MaxAnswerSize) { problem = $"an answer must be {AnswerFixedSize + 2} to {MaxAnswerSize} bytes, not {data.Length}"; return false; }
        if (ReadHeader(data, AnswerKind, out var nonce, out var tag) is { } header) { problem = header; return false; }
        var hostId = BinaryPrimitives.ReadUInt32BigEndian(data[HeaderSize..]);
        var port = BinaryPrimitives.ReadUInt16BigEndian(data[(HeaderSize + 4)..]);
        int players = data[HeaderSize + 6], seats = data[HeaderSize + 7];
        if (CheckNumbers(port, players, seats) is { } numbers) { problem = numbers; return false; }
        var at = AnswerFixedSize;
        if (!TryReadText(data, ref at, MinNameCharacters, out var name, out var nameProblem)) { problem = "host name " + nameProblem; return false; }
        if (!TryReadText(data, ref at, 1, out var room, out var roomProblem)) { problem = "room " + roomProblem; return false; }
        if (at != data.Length) { problem = "an answer has bytes after its fields"; return false; }
        answer = new LanTableAnswer(nonce, tag, hostId, port, name, room, players, seats);
        problem = "";
        return true;
    }

    /// <summary>Why a name or room cannot go into an answer (or be shown from one), or null.</summary>
    public static string? CheckText(string? text, int minCharacters)
    {
        if (text is null) return "is missing";
        if (text.Length < minCharacters || text.Length > MaxTextCharacters)
            return $"must be {minCharacters.ToString(CultureInfo.InvariantCulture)} to {MaxTextCharacters} characters";
        if (text.Trim().Length != text.Length) return "cannot start or end with a space";
        for (var rest = text.AsSpan(); !rest.IsEmpty;)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != System.Buffers.OperationStatus.Done) return "holds a broken character";
            rest = rest[used..];
            // Control and format characters (such as direction overrides) would let a name disguise itself or the entry next to it.
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                return "holds a character that cannot be shown";
        }
        return Encoding.UTF8.GetByteCount(text) > MaxTextBytes ? $"must be at most {MaxTextBytes} bytes of UTF-8" : null;
    }

    private static string? CheckNumbers(int port, int players, int seats)
    {
        if (port is < 1 or > 65535) return "the relay port must be from 1 to 65535";
        if (seats is < 1 or > MaxSeats) return $"seats must be from 1 to {MaxSeats}";
        return players < 0 || players > seats ? "players must be from 0 to the seats" : null;
    }

    private static bool TryReadText(ReadOnlySpan<byte> data, ref int at, int minCharacters, out string text, out string problem)
    {
        text = "";
        if (at >= data.Length) { problem = "is missing"; return false; }
        int length = data[at++];
        if (length > MaxTextBytes || at + length > data.Length) { problem = "runs past its limit"; return false; }
        try
        {
            text = s_strictUtf8.GetString(data.Slice(at, length));
        }
        catch (DecoderFallbackException)
        {
            problem = "is not valid UTF-8";
            return false;
        }
        at += length;
        if (CheckText(text, minCharacters) is { } bad) { problem = bad; text = ""; return false; }
        problem = "";
        return true;
    }

    private static void WriteHeader(Span<byte> data, byte kind, uint nonce, uint tag)
    {
        Magic.CopyTo(data);
        data[4] = Version;
        data[5] = kind;
        BinaryPrimitives.WriteUInt32BigEndian(data[6..], nonce);
        BinaryPrimitives.WriteUInt32BigEndian(data[10..], tag);
    }

    private static string? ReadHeader(ReadOnlySpan<byte> data, byte kind, out uint nonce, out uint tag)
    {
        nonce = tag = 0;
        if (!data[..4].SequenceEqual(Magic)) return "not a discovery datagram";
        if (data[4] != Version) return $"discovery version {data[4].ToString(CultureInfo.InvariantCulture)} is not {Version}";
        if (data[5] != kind) return "not the expected kind of discovery datagram";
        nonce = BinaryPrimitives.ReadUInt32BigEndian(data[6..]);
        tag = BinaryPrimitives.ReadUInt32BigEndian(data[10..]);
        return null;
    }
}
