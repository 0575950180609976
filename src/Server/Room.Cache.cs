namespace Relay;

/// <summary>The room cache: creations and buffered calls, kept in the order the server received them.</summary>
public sealed partial class Room
{
    private readonly List<CacheEntry> _cache = [];

    /// <summary>Entries waiting to be replayed to a later arrival.</summary>
    public int CachedCount => _cache.Count;

    /// <summary>Encoded size of the cache.</summary>
    public long CachedBytes { get; private set; }

    internal IReadOnlyList<CacheEntry> Cache => _cache;

    internal void AddObject(int viewId, int owner, byte[] creation)
    {
        _objects.Add(viewId, new NetworkObject(viewId, owner));
        Append(new CacheEntry(CacheKind.Creation, owner, viewId, creation));
    }

    internal void AddBufferedCall(int sender, int viewId, byte[] call) =>
        Append(new CacheEntry(CacheKind.Call, sender, viewId, call));

    /// <summary>Forgets an object together with its creation and every cached call on it.</summary>
    internal void RemoveObject(int viewId)
    {
        _objects.Remove(viewId);
        RemoveFromCache(e => e.ViewId == viewId);
    }

    /// <summary>
    /// Forgets everything a departing member leaves behind: his objects (returned in creation order so the others
    /// can be told), their creations and the calls on them, and every call he sent.
    /// </summary>
    internal List<int> RemoveLeftovers(int actor)
    {
        var gone = new List<int>();
        foreach (var entry in _cache)
            if (entry.Kind == CacheKind.Creation && entry.Sender == actor)
                gone.Add(entry.ViewId);
        foreach (var viewId in gone)
            _objects.Remove(viewId);
        var goneSet = gone.ToHashSet();
        RemoveFromCache(e => e.Sender == actor || goneSet.Contains(e.ViewId));
        return gone;
    }

    private void Append(CacheEntry entry)
    {
        _cache.Add(entry);
        CachedBytes += entry.Bytes.Length;
    }

    private void RemoveFromCache(Predicate<CacheEntry> match)
    {
        foreach (var entry in _cache)
            if (match(entry))
                CachedBytes -= entry.Bytes.Length;
        _cache.RemoveAll(match);
    }

    internal enum CacheKind : byte { Creation, Call }

    internal sealed record CacheEntry(CacheKind Kind, int Sender, int ViewId, byte[] Bytes);
}
