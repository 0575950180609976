namespace Relay;

/// <summary>
/// The room cache: creations and buffered calls, kept in the order the server received them. Entries are also
/// indexed by view id and by sender, so a destroy or a departure costs what it removes, not what the room holds.
/// </summary>
public sealed partial class Room
{
    private readonly LinkedList<CacheEntry> _cache = new();
    private readonly Dictionary<int, HashSet<LinkedListNode<CacheEntry>>> _byView = [];
    private readonly Dictionary<int, HashSet<LinkedListNode<CacheEntry>>> _bySender = [];
    private long _nextSequence;

    /// <summary>Entries waiting to be replayed to a later arrival.</summary>
    public int CachedCount => _cache.Count;

    /// <summary>Encoded size of the cache.</summary>
    public long CachedBytes { get; private set; }

    /// <summary>What one entry costs in memory besides its bytes (node, record, index slots), roughly.</summary>
    public const int EntryOverheadBytes = 160;

    /// <summary>Memory the cache holds, roughly: its bytes and each entry's bookkeeping.</summary>
    public long Footprint => CachedBytes + (long)EntryOverheadBytes * _cache.Count;

    internal IEnumerable<CacheEntry> Cache => _cache;

    internal void AddObject(int viewId, int owner, byte[] creation)
    {
        _objects.Add(viewId, new NetworkObject(viewId, owner));
        Append(new CacheEntry(CacheKind.Creation, owner, viewId, creation, _nextSequence++));
    }

    internal void AddBufferedCall(int sender, int viewId, byte[] call) =>
        Append(new CacheEntry(CacheKind.Call, sender, viewId, call, _nextSequence++));

    /// <summary>Forgets an object together with its creation and every cached call on it; returns the bytes freed.</summary>
    internal long RemoveObject(int viewId)
    {
        _objects.Remove(viewId);
        return RemoveIndexed(_byView, viewId);
    }

    /// <summary>
    /// Forgets everything a departing member leaves behind: his objects (returned in creation order so the others
    /// can be told), their creations and the calls on them, and every call he sent.
    /// </summary>
    internal List<int> RemoveLeftovers(int actor, out long freedBytes)
    {
        freedBytes = 0;
        var gone = new List<int>();
        if (_bySender.TryGetValue(actor, out var his))
        {
            var creations = his.Where(n => n.Value.Kind == CacheKind.Creation).Select(n => n.Value).ToList();
            creations.Sort((a, b) => a.Sequence.CompareTo(b.Sequence));
            gone.AddRange(creations.Select(c => c.ViewId));
        }
        foreach (var viewId in gone)
        {
            _objects.Remove(viewId);
            freedBytes += RemoveIndexed(_byView, viewId);
        }
        freedBytes += RemoveIndexed(_bySender, actor);
        return gone;
    }

    /// <summary>Empties the cache (the room is gone); returns the bytes freed.</summary>
    internal long ClearCache()
    {
        var freed = CachedBytes;
        _cache.Clear();
        _byView.Clear();
        _bySender.Clear();
        _objects.Clear();
        CachedBytes = 0;
        return freed;
    }

    private void Append(CacheEntry entry)
    {
        var node = _cache.AddLast(entry);
        Index(_byView, entry.ViewId, node);
        Index(_bySender, entry.Sender, node);
        CachedBytes += entry.Bytes.Length;
    }

    private static void Index(Dictionary<int, HashSet<LinkedListNode<CacheEntry>>> index, int key, LinkedListNode<CacheEntry> node)
    {
        if (!index.TryGetValue(key, out var set))
            index.Add(key, set = []);
        set.Add(node);
    }

    private long RemoveIndexed(Dictionary<int, HashSet<LinkedListNode<CacheEntry>>> index, int key)
    {
        if (!index.Remove(key, out var nodes))
            return 0;
        long freed = 0;
        foreach (var node in nodes)
        {
            var entry = node.Value;
            // The other index still points at the node; take it out there too.
            var other = ReferenceEquals(index, _byView) ? (_bySender, entry.Sender) : (_byView, entry.ViewId);
            if (other.Item1.TryGetValue(other.Item2, out var set) && set.Remove(node) && set.Count == 0)
                other.Item1.Remove(other.Item2);
            _cache.Remove(node);
            CachedBytes -= entry.Bytes.Length;
            freed += entry.Bytes.Length;
        }
        return freed;
    }

    internal enum CacheKind : byte { Creation, Call }

    internal sealed record CacheEntry(CacheKind Kind, int Sender, int ViewId, byte[] Bytes, long Sequence);
}
