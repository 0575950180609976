using System.Buffers.Binary;
using System.Text;

namespace Multiplayer.Protocol;

/// <summary>
/// Reads the little-endian encoding written by <see cref="WireWriter"/>. Every read checks bounds and
/// throws <see cref="ProtocolException"/> instead of reading past the end, because the bytes come from the network.
/// </summary>
public ref struct WireReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    /// <summary>Starts reading at the first byte of <paramref name="data"/>.</summary>
    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    /// <summary>Bytes not read yet.</summary>
    public readonly int Remaining => _data.Length - _position;

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Take(1)[0];

    /// <summary>Reads a bool; any byte other than 0 or 1 is malformed.</summary>
    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new ProtocolException($"bool byte {b} is neither 0 nor 1"),
    };

    /// <summary>Reads a 16-bit unsigned integer.</summary>
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    /// <summary>Reads a 32-bit signed integer.</summary>
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>Reads a 64-bit signed integer.</summary>
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    /// <summary>Reads an IEEE 754 single.</summary>
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>Reads a 16-bit count followed by that many bytes, refusing more than <paramref name="maxBytes"/>.</summary>
    public ReadOnlySpan<byte> ReadBytes(int maxBytes, string what)
    {
        var count = ReadUInt16();
        if (count > maxBytes)
            throw new ProtocolException($"{what} is {count} bytes, limit {maxBytes}");
        return Take(count);
    }

    /// <summary>Reads a length-prefixed UTF-8 string of at most <paramref name="maxBytes"/> bytes.</summary>
    public string ReadString(int maxBytes, string what)
    {
        var bytes = ReadBytes(maxBytes, what);
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException($"{what} is not valid UTF-8");
        }
    }

    /// <summary>Checks a length-prefixed UTF-8 string of at most <paramref name="maxBytes"/> bytes without allocating it; returns its byte length.</summary>
    public int SkipString(int maxBytes, string what)
    {
        var bytes = ReadBytes(maxBytes, what);
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
            throw new ProtocolException($"{what} is not valid UTF-8");
        return bytes.Length;
    }

    /// <summary>Reads an unsigned LEB128 number of at most 5 bytes that fits 32 bits; overlong forms are malformed.</summary>
    public uint ReadVarUInt(string what)
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            if (shift == 28 && b > 0x0F)
                throw new ProtocolException($"{what} does not fit 32 bits");
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (b == 0 && shift > 0)
                    throw new ProtocolException($"{what} is not in its shortest form");
                return value;
            }
        }
        throw new ProtocolException($"{what} does not fit 32 bits");
    }

    /// <summary>Reads the next <paramref name="count"/> bytes.</summary>
    public ReadOnlySpan<byte> ReadSpan(int count) => Take(count);

    /// <summary>Bytes read so far.</summary>
    public readonly int Position => _position;

    /// <summary>Reads all bytes that are left.</summary>
    public ReadOnlySpan<byte> ReadRest() => Take(Remaining);

    /// <summary>Fails unless every byte has been read, so trailing garbage cannot hide in a message.</summary>
    public readonly void EnsureEnd(string what)
    {
        if (Remaining != 0)
            throw new ProtocolException($"{Remaining} unexpected trailing bytes after {what}");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining)
            throw new ProtocolException("message truncated");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }
}
