using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Input that is not valid JSON, or that does not fit the record type; the message says where and why.</summary>
public sealed class JsonReaderError : Exception
{
    public JsonReaderError(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>1-based line of the fault when the reader knows it.</summary>
    public long? Line { get; init; }
    /// <summary>1-based position in the line when the reader knows it.</summary>
    public long? Position { get; init; }
}

/// <summary>
/// Reads plain records (downloaded lists, settings) from JSON. Member names match exactly, case included; public fields
/// and properties are both filled; members the type does not have are ignored. Anything wrong with the input ends in
/// a <see cref="JsonReaderError"/>, never another exception.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = false,
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 64,
    };

    /// <summary>Parses <paramref name="json"/> into a <typeparamref name="T"/>; the literal <c>null</c> is an error too.</summary>
    public static T Parse<T>(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new JsonReaderError($"Expected a JSON document for {typeof(T).Name}, got empty input");
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, s_options);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $" at line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}" : "";
            throw new JsonReaderError($"Cannot read {typeof(T).Name}{where}: {FirstSentence(ex.Message)}", ex)
            {
                Line = ex.LineNumber + 1,
                Position = ex.BytePositionInLine + 1,
            };
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            throw new JsonReaderError($"Cannot read {typeof(T).Name}: {ex.Message}", ex);
        }
        return value ?? throw new JsonReaderError($"Expected {typeof(T).Name}, got null");
    }

    /// <summary>Like <see cref="Parse{T}"/>, reporting failure through <paramref name="error"/> instead of throwing.</summary>
    public static bool TryParse<T>(string? json, out T? value, out string? error)
    {
        try
        {
            value = Parse<T>(json);
            error = null;
            return true;
        }
        catch (JsonReaderError ex)
        {
            value = default;
            error = ex.Message;
            return false;
        }
    }

    // The serializer appends its own path and position details; ours already say where.
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
