using System.Text;

namespace Relay.Directory;

/// <summary>
/// Which of a process's relay loops is the home of a new room: a stable hash of its name over the loops. Every
/// loop computes the same home without asking anybody, so two players who create or join-or-create the same
/// name through different loops are sent to the same loop and meet there, and rooms spread evenly over the loops
/// whatever port the players entered through.
/// </summary>
/// <remarks>
/// Least-loaded placement was the alternative; it needs every loop's load at every creation and sends racing
/// creators of one name to different loops, where only the directory's claim can part them.
/// </remarks>
public sealed class ShardPlacement
{
    /// <summary>Places rooms over <paramref name="shards"/>, in shard order (the same list on every loop).</summary>
    public ShardPlacement(IReadOnlyList<RoomLocation> shards)
    {
        if (shards.Count == 0)
            throw new ArgumentException("at least one shard", nameof(shards));
        Shards = shards;
    }

    /// <summary>Every loop of the process, shard 0 first.</summary>
    public IReadOnlyList<RoomLocation> Shards { get; }

    /// <summary>The loop a new room of that name is created on.</summary>
    public RoomLocation HomeOf(string name) => Shards[(int)(Hash(name) % (uint)Shards.Count)];

    /// <summary>FNV-1a over the name's UTF-8 bytes: the same on every run and every machine, unlike string.GetHashCode.</summary>
    internal static uint Hash(string name)
    {
        Span<byte> buffer = stackalloc byte[256];
        var bytes = Encoding.UTF8.GetByteCount(name) <= buffer.Length ? buffer[..Encoding.UTF8.GetBytes(name, buffer)] : Encoding.UTF8.GetBytes(name);
        var hash = 2166136261u;
        foreach (var b in bytes)
            hash = (hash ^ b) * 16777619u;
        return hash;
    }
}
