namespace Multiplayer.Protocol;

/// <summary>Type tags of the values that calls, events and properties may carry.</summary>
public enum ValueTag : byte
{
    /// <summary>No value.</summary>
    Null = 0,
    /// <summary>32-bit signed integer.</summary>
    Int = 1,
    /// <summary>32-bit float.</summary>
    Float = 2,
    /// <summary>UTF-8 string.</summary>
    String = 3,
    /// <summary>Bool, one byte 0 or 1.</summary>
    Bool = 4,
    /// <summary>Array of 32-bit signed integers.</summary>
    IntArray = 5,
    /// <summary>32-bit signed integer, zigzag LEB128 (small numbers of either sign take one or two bytes).</summary>
    SmallInt = 6,
}

/// <summary>
/// Encodes the dynamic values of calls, events and property tables. On the C# side a value is an
/// <see cref="object"/> that is null, <see cref="int"/>, <see cref="float"/>, <see cref="string"/>,
/// <see cref="bool"/> or <c>int[]</c>; anything else is refused when writing.
/// </summary>
public static class WireValues
{
    /// <summary>True when <paramref name="value"/> has a type the wire can carry.</summary>
    public static bool IsSupported(object? value) =>
        value is null or int or float or string or bool or int[];

    /// <summary>Writes one tagged value.</summary>
    public static void Write(WireWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteByte((byte)ValueTag.Null);
                break;
            case int i when ZigZag(i) < 1u << 21:
                // Most game integers (seats, cards, scores) fit one or two bytes this way.
                writer.WriteByte((byte)ValueTag.SmallInt);
                writer.WriteVarUInt(ZigZag(i));
                break;
            case int i:
                writer.WriteByte((byte)ValueTag.Int);
                writer.WriteInt32(i);
                break;
            case float f:
                writer.WriteByte((byte)ValueTag.Float);
                writer.WriteSingle(f);
                break;
            case string s:
                writer.WriteByte((byte)ValueTag.String);
                writer.WriteString(s);
                break;
            case bool b:
                writer.WriteByte((byte)ValueTag.Bool);
                writer.WriteBool(b);
                break;
            case int[] array:
                if (array.Length > ushort.MaxValue)
                    throw new ArgumentException("int[] longer than 65535", nameof(value));
                writer.WriteByte((byte)ValueTag.IntArray);
                writer.WriteUInt16((ushort)array.Length);
                foreach (var item in array)
                    writer.WriteInt32(item);
                break;
            default:
                throw new ArgumentException($"values of type {value.GetType().Name} cannot be sent", nameof(value));
        }
    }

    private static uint ZigZag(int value) => (uint)((value << 1) ^ (value >> 31));
    private static int UnZigZag(uint value) => (int)(value >> 1) ^ -(int)(value & 1);

    /// <summary>Reads one tagged value within <paramref name="limits"/>.</summary>
    public static object? Read(ref WireReader reader, ProtocolLimits limits)
    {
        var tag = reader.ReadByte();
        switch ((ValueTag)tag)
        {
            case ValueTag.Null:
                return null;
            case ValueTag.Int:
                return reader.ReadInt32();
            case ValueTag.SmallInt:
                return UnZigZag(reader.ReadVarUInt("small int"));
            case ValueTag.Float:
                return reader.ReadSingle();
            case ValueTag.String:
                return reader.ReadString(limits.MaxStringValueBytes, "string value");
            case ValueTag.Bool:
                return reader.ReadBool();
            case ValueTag.IntArray:
                var count = reader.ReadUInt16();
                if (count > limits.MaxIntArrayLength)
                    throw new ProtocolException($"int[] of {count} elements, limit {limits.MaxIntArrayLength}");
                if (count * 4 > reader.Remaining)
                    throw new ProtocolException("message truncated");
                var array = new int[count];
                for (var i = 0; i < count; i++)
                    array[i] = reader.ReadInt32();
                return array;
            default:
                throw new ProtocolException($"unknown value tag {tag}");
        }
    }

    /// <summary>Checks one tagged value exactly as <see cref="Read"/> would, without materialising it.</summary>
    public static void Skip(ref WireReader reader, ProtocolLimits limits)
    {
        var tag = reader.ReadByte();
        switch ((ValueTag)tag)
        {
            case ValueTag.Null:
                return;
            case ValueTag.Int:
                reader.ReadInt32();
                return;
            case ValueTag.SmallInt:
                reader.ReadVarUInt("small int");
                return;
            case ValueTag.Float:
                reader.ReadSingle();
                return;
            case ValueTag.String:
                reader.SkipString(limits.MaxStringValueBytes, "string value");
                return;
            case ValueTag.Bool:
                reader.ReadBool();
                return;
            case ValueTag.IntArray:
                var count = reader.ReadUInt16();
                if (count > limits.MaxIntArrayLength)
                    throw new ProtocolException($"int[] of {count} elements, limit {limits.MaxIntArrayLength}");
                if (count * 4 > reader.Remaining)
                    throw new ProtocolException("message truncated");
                for (var i = 0; i < count; i++)
                    reader.ReadInt32();
                return;
            default:
                throw new ProtocolException($"unknown value tag {tag}");
        }
    }

    /// <summary>Checks a value list exactly as <see cref="ReadList"/> would, without materialising it.</summary>
    public static void SkipList(ref WireReader reader, ProtocolLimits limits)
    {
        var count = reader.ReadByte();
        if (count > limits.MaxValues)
            throw new ProtocolException($"{count} values, limit {limits.MaxValues}");
        for (var i = 0; i < count; i++)
            Skip(ref reader, limits);
    }

    /// <summary>Writes a value list: a one-byte count, then the tagged values.</summary>
    public static void WriteList(WireWriter writer, IReadOnlyList<object?> values)
    {
        if (values.Count > byte.MaxValue)
            throw new ArgumentException("more than 255 values", nameof(values));
        writer.WriteByte((byte)values.Count);
        foreach (var value in values)
            Write(writer, value);
    }

    /// <summary>Reads a value list of at most <see cref="ProtocolLimits.MaxValues"/> values.</summary>
    public static object?[] ReadList(ref WireReader reader, ProtocolLimits limits)
    {
        var count = reader.ReadByte();
        if (count > limits.MaxValues)
            throw new ProtocolException($"{count} values, limit {limits.MaxValues}");
        if (count == 0)
            return [];
        var values = new object?[count];
        for (var i = 0; i < count; i++)
            values[i] = Read(ref reader, limits);
        return values;
    }

    /// <summary>Writes a property table: a one-byte count, then key string and tagged value per entry.</summary>
    public static void WriteTable(WireWriter writer, IReadOnlyDictionary<string, object?> table)
    {
        if (table.Count > byte.MaxValue)
            throw new ArgumentException("more than 255 properties", nameof(table));
        writer.WriteByte((byte)table.Count);
        foreach (var (key, value) in table)
        {
            writer.WriteString(key);
            Write(writer, value);
        }
    }

    /// <summary>Reads a property table; a repeated key is malformed.</summary>
    public static Dictionary<string, object?> ReadTable(ref WireReader reader, ProtocolLimits limits)
    {
        var count = reader.ReadByte();
        if (count > limits.MaxPropertyEntries)
            throw new ProtocolException($"{count} properties, limit {limits.MaxPropertyEntries}");
        var table = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadString(limits.MaxPropertyKeyBytes, "property key");
            if (!table.TryAdd(key, Read(ref reader, limits)))
                throw new ProtocolException($"property key '{key}' repeated");
        }
        return table;
    }
}
