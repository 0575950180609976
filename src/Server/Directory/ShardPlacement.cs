using System.Text;

namespace Relay.Directory;

/// <summary>
/// Which of a process's relay loops is the home of a new room. Without room counts (or with
/// <see cref="RoomsPerShard"/> 0): a stable hash of its name over the loops, which every loop computes alike without
/// asking anybody. With them: the loop with the fewest rooms among those open for new rooms, the name's hash choosing
/// among equals, unless the loop asking holds hardly more (<see cref="Slack"/>).
/// </summary>
/// <remarks>
/// <para>The loops open follow the rooms (<see cref="RoomsPerShard"/>): a quiet relay keeps its tables on one loop or
/// two and the other threads asleep, since every loop that holds players wakes for each of their datagrams, and spread
/// over all loops the same idle players cost the process two to three times the CPU. Placed by the hash alone, the
/// rooms made while few loops were open would stay crowded on them once the relay is busy; the fewest rooms fill the
/// loops opened later first. A room stays where it was made.</para>
/// <para>Two players who create or join-or-create the same name at the same moment through different loops mostly
/// read the same counts and meet on the same loop; where they do not, the directory's claim parts them (the second
/// is sent to the first one's room, or told it exists), as it does for creators racing without a placement.</para>
/// </remarks>
public sealed class ShardPlacement
{
    private readonly Func<int, int>? _roomsOn;

    /// <summary>
    /// Places rooms over <paramref name="shards"/>, in shard order (the same list on every loop). With
    /// <paramref name="roomsOn"/> (the rooms a shard holds now) and <paramref name="roomsPerShard"/> above 0, the
    /// shards open are one more for every <paramref name="roomsPerShard"/> rooms of the process and rooms go to the
    /// open shard with the fewest; a shard holding <paramref name="maxRoomsPerShard"/> rooms takes no more. Otherwise
    /// the name's hash over every shard.
    /// </summary>
    public ShardPlacement(IReadOnlyList<RoomLocation> shards, Func<int, int>? roomsOn = null, int roomsPerShard = 0, int maxRoomsPerShard = int.MaxValue)
    {
        if (shards.Count == 0)
            throw new ArgumentException("at least one shard", nameof(shards));
        ArgumentOutOfRangeException.ThrowIfNegative(roomsPerShard);
        Shards = shards;
        // Without a count to open loops by, rooms go by the name's hash over every loop, as they always did.
        _roomsOn = roomsPerShard == 0 ? null : roomsOn;
        RoomsPerShard = _roomsOn is null ? 0 : roomsPerShard;
        MaxRoomsPerShard = maxRoomsPerShard;
    }

    /// <summary>Every loop of the process, shard 0 first.</summary>
    public IReadOnlyList<RoomLocation> Shards { get; }

    /// <summary>Rooms of the process for each loop open to new rooms beyond the first; 0: every loop from the start.</summary>
    public int RoomsPerShard { get; }

    /// <summary>Rooms a shard holds before it passes new ones to the next.</summary>
    public int MaxRoomsPerShard { get; }

    /// <summary>The loops new rooms go to now: shards 0 to this count minus one.</summary>
    public int OpenShards
    {
        get
        {
            if (RoomsPerShard == 0)
                return Shards.Count;
            long total = 0;
            for (var i = 0; i < Shards.Count; i++)
                total += _roomsOn!(i);
            return (int)Math.Clamp(total / RoomsPerShard + 1, 1, Shards.Count);
        }
    }

    /// <summary>
    /// Rooms a loop may hold beyond the fewest of the open loops and still keep a new room that reached it. Counts move
    /// while a redirected player travels: without this room, the home he was sent to could already count one more
    /// than another loop and send him on again, and again, in a burst of creations.
    /// </summary>
    public const int Slack = 16;

    /// <summary>
    /// The loop a new room of that name is created on, asked by the loop <paramref name="from"/> that the player
    /// reached (null: from none of them). With counts, a loop that is open, not full and within <see cref="Slack"/> of
    /// the fewest keeps the room; otherwise it goes to the open loop with the fewest.
    /// </summary>
    public RoomLocation HomeOf(string name, RoomLocation? from = null)
    {
        var open = OpenShards;
        var first = (int)(Hash(name) % (uint)open);
        if (_roomsOn is null)
            return Shards[first];
        var best = -1;
        var fewest = int.MaxValue;
        for (var i = 0; i < open; i++)
        {
            var shard = (first + i) % open;
            var rooms = _roomsOn(shard);
            if (rooms < MaxRoomsPerShard && rooms < fewest)
                (best, fewest) = (shard, rooms);
        }
        if (best >= 0)
        {
            var here = from is { } reached ? IndexOf(reached) : -1;
            if (here >= 0 && here < open && here != best && _roomsOn(here) is var held && held < MaxRoomsPerShard && held <= fewest + Slack)
                return Shards[here];
            return Shards[best];
        }
        // Every open loop is full: the loops not open yet take the room; where all are full the home refuses it.
        for (var shard = open; shard < Shards.Count; shard++)
            if (_roomsOn(shard) < MaxRoomsPerShard)
                return Shards[shard];
        return Shards[first];
    }

    private int IndexOf(RoomLocation location)
    {
        for (var i = 0; i < Shards.Count; i++)
            if (Shards[i] == location)
                return i;
        return -1;
    }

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
