namespace Relay;

/// <summary>
/// The room cache: creations and buffered calls, kept in the order the server received them, in two growable
/// stretches of the cache arena (one of entries, one of their bytes), so that keeping a call allocates nothing on
/// the collected heap and a closed room's storage serves the next. Entries are also chained by view id and by sender, so a destroy, a departure or a
/// drop of a view's calls costs what it removes, not what the room holds. A removed entry stays in place, marked, until the arrays are
/// compacted; while a newcomer's replay is under way nothing is compacted, so he is sent exactly the entries that
/// were live when he entered, even those removed since.
/// </summary>
public sealed partial class Room
{
    private const int None = -1;

    private CacheStorage<Entry> _entries;
    private int _slots;            // entries used, live and removed
    private int _live;
    private CacheStorage<byte> _bytes;
    private int _bytesUsed;
    private readonly Dictionary<int, Chain> _byView = [];
    private readonly Dictionary<int, Chain> _bySender = [];
    // Counts removals; an entry remembers the count that removed it, a replay the count when it began.
    private long _removals;

    /// <summary>Entries waiting to be replayed to a later arrival.</summary>
    public int CachedCount => _live;

    /// <summary>Encoded size of the cache.</summary>
    public long CachedBytes { get; private set; }

    /// <summary>What one entry costs in memory besides its bytes (its slot and its share of the chains), roughly.</summary>
    public const int EntryOverheadBytes = 160;

    /// <summary>Memory the cache holds, roughly: its bytes and each entry's bookkeeping.</summary>
    public long Footprint => CachedBytes + (long)EntryOverheadBytes * _live;

    /// <summary>Replays of this room's cache under way; the arrays are not compacted meanwhile.</summary>
    internal int ActiveReplays { get; set; }

    /// <summary>Where a replay that begins now ends, and the removal count it began at.</summary>
    internal (int End, long Removals) ReplayPoint => (_slots, _removals);

    /// <summary>
    /// The next entry at or after <paramref name="slot"/> and before <paramref name="end"/> that was live when the
    /// replay began at <paramref name="removals"/>; -1 when there is none.
    /// </summary>
    internal int NextReplayed(int slot, int end, long removals)
    {
        var entries = _entries.Span;
        for (; slot < end; slot++)
            if (entries[slot].RemovedAt == 0 || entries[slot].RemovedAt > removals)
                return slot;
        return None;
    }

    /// <summary>An entry's bytes, valid until the cache next changes: send them before anything else is cached.</summary>
    internal ReadOnlySpan<byte> EntryBytes(int slot)
    {
        ref readonly var e = ref _entries.Span[slot];
        return _bytes.Span.Slice(e.Offset, e.Length);
    }

    // A room made outside a relay (tests) keeps a store of its own.
    private ICacheStore Arena => _arena ??= new RelayCacheStore(CacheArena.DefaultCapacityBytes);
    private ICacheStore? _arena;

    /// <summary>Keeps the cache in <paramref name="store"/>: its relay's, or a test's.</summary>
    internal void UseStore(ICacheStore store)
    {
        if (_entries.Length > 0 || _bytes.Length > 0)
            throw new InvalidOperationException("the cache already holds storage");
        _arena = store;
    }

    internal void AddObject(int viewId, int owner, ReadOnlySpan<byte> creation)
    {
        _objects.Add(viewId, new NetworkObject(viewId, owner));
        Append(CacheKind.Creation, owner, viewId, creation);
    }

    internal void AddBufferedCall(int sender, int viewId, ReadOnlySpan<byte> call) =>
        Append(CacheKind.Call, sender, viewId, call);

    /// <summary>Forgets an object together with its creation and every cached call on it; returns the bytes freed.</summary>
    internal long RemoveObject(int viewId)
    {
        _objects.Remove(viewId);
        var freed = RemoveChain(byView: true, viewId);
        CompactIfWorthIt();
        return freed;
    }

    /// <summary>
    /// Forgets everything a departing member leaves behind: his objects (returned in creation order so the others
    /// can be told), their creations and the calls on them, and every call he sent.
    /// </summary>
    internal List<int> RemoveLeftovers(int actor, out long freedBytes)
    {
        var gone = new List<int>();
        // His chain is in arrival order, so his creations come out in creation order.
        var entries = _entries.Span;
        for (var slot = _bySender.TryGetValue(actor, out var his) ? his.Head : None; slot != None; slot = entries[slot].NextBySender)
            if (entries[slot].Kind == CacheKind.Creation)
                gone.Add(entries[slot].ViewId);
        freedBytes = 0;
        foreach (var viewId in gone)
        {
            _objects.Remove(viewId);
            freedBytes += RemoveChain(byView: true, viewId);
        }
        freedBytes += RemoveChain(byView: false, actor);
        CompactIfWorthIt();
        return gone;
    }

    /// <summary>
    /// Forgets every cached call on these views, whoever sent it, and keeps their creations: the master client's
    /// checkpoint, cached right after, stands for them. Costs what each view's chain holds, not what the room holds.
    /// Returns the bytes freed.
    /// </summary>
    internal long RemoveCalls(IReadOnlyList<int> viewIds)
    {
        // One count for the whole message: a replay that began before it still sends every call it removes.
        _removals++;
        long freed = 0;
        var entries = _entries.Span;
        for (var i = 0; i < viewIds.Count; i++)
        {
            var viewId = viewIds[i];
            if (!_byView.TryGetValue(viewId, out var chain))
                continue;
            for (var slot = chain.Head; slot != None;)
            {
                ref var e = ref entries[slot];
                var next = e.NextByView;
                if (e.Kind == CacheKind.Call)
                {
                    Unlink(_bySender, e.Sender, slot, e.PrevBySender, e.NextBySender, bySender: true);
                    Unlink(_byView, viewId, slot, e.PrevByView, e.NextByView, bySender: false);
                    e.RemovedAt = _removals;
                    _live--;
                    CachedBytes -= e.Length;
                    freed += e.Length;
                }
                slot = next;
            }
        }
        CompactIfWorthIt();
        return freed;
    }

    /// <summary>Empties the cache (the room is gone) and gives its storage back to the arena; returns the bytes freed.</summary>
    internal long ClearCache()
    {
        var freed = CachedBytes;
        // A room that never cached anything has no storage, and no reason to bring the region into being.
        if (_entries.Length > 0 || _bytes.Length > 0)
        {
            _entries.Return(Arena);
            _bytes.Return(Arena);
        }
        _slots = _live = _bytesUsed = 0;
        _byView.Clear();
        _bySender.Clear();
        _objects.Clear();
        CachedBytes = 0;
        return freed;
    }

    private void Append(CacheKind kind, int sender, int viewId, ReadOnlySpan<byte> bytes)
    {
        if (_slots == _entries.Length || _bytesUsed + bytes.Length > _bytes.Length)
            CompactIfWorthIt();
        if (_slots == _entries.Length)
            _entries = _entries.Grow(Arena, _slots + 1, _slots);
        if (_bytesUsed + bytes.Length > _bytes.Length)
            _bytes = _bytes.Grow(Arena, _bytesUsed + bytes.Length, _bytesUsed);
        var slot = _slots++;
        _entries.Span[slot] = new Entry
        {
            Kind = kind, Sender = sender, ViewId = viewId, Offset = _bytesUsed, Length = bytes.Length,
            PrevByView = None, NextByView = None, PrevBySender = None, NextBySender = None,
        };
        bytes.CopyTo(_bytes.Span[_bytesUsed..]);
        _bytesUsed += bytes.Length;
        _live++;
        CachedBytes += bytes.Length;
        Link(slot);
    }

    private void Link(int slot)
    {
        var entries = _entries.Span;
        ref var e = ref entries[slot];
        ref var view = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_byView, e.ViewId, out var viewExists);
        if (viewExists)
        {
            e.PrevByView = view.Tail;
            entries[view.Tail].NextByView = slot;
            view.Tail = slot;
        }
        else
            view = new Chain(slot, slot);
        ref var sender = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_bySender, e.Sender, out var senderExists);
        if (senderExists)
        {
            e.PrevBySender = sender.Tail;
            entries[sender.Tail].NextBySender = slot;
            sender.Tail = slot;
        }
        else
            sender = new Chain(slot, slot);
    }

    private long RemoveChain(bool byView, int key)
    {
        var index = byView ? _byView : _bySender;
        if (!index.Remove(key, out var chain))
            return 0;
        _removals++;
        long freed = 0;
        var entries = _entries.Span;
        for (var slot = chain.Head; slot != None;)
        {
            ref var e = ref entries[slot];
            var next = byView ? e.NextByView : e.NextBySender;
            // The other chain still holds the entry; take it out there too.
            if (byView)
                Unlink(_bySender, e.Sender, slot, e.PrevBySender, e.NextBySender, bySender: true);
            else
                Unlink(_byView, e.ViewId, slot, e.PrevByView, e.NextByView, bySender: false);
            e.RemovedAt = _removals;
            _live--;
            CachedBytes -= e.Length;
            freed += e.Length;
            slot = next;
        }
        return freed;
    }

    private void Unlink(Dictionary<int, Chain> index, int key, int slot, int prev, int next, bool bySender)
    {
        var entries = _entries.Span;
        if (prev != None)
        {
            if (bySender) entries[prev].NextBySender = next;
            else entries[prev].NextByView = next;
        }
        if (next != None)
        {
            if (bySender) entries[next].PrevBySender = prev;
            else entries[next].PrevByView = prev;
        }
        ref var chain = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(index, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref chain))
            return;
        if (prev == None && next == None)
            index.Remove(key);
        else
        {
            if (chain.Head == slot) chain.Head = next;
            if (chain.Tail == slot) chain.Tail = prev;
        }
    }

    /// <summary>Squeezes removed entries out once they are the majority, unless a replay still reads them.</summary>
    private void CompactIfWorthIt()
    {
        var removed = _slots - _live;
        if (ActiveReplays > 0 || removed < 64 || removed < _live)
            return;
        var to = 0;
        var bytesTo = 0;
        _byView.Clear();
        _bySender.Clear();
        var entries = _entries.Span;
        var bytes = _bytes.Span;
        for (var from = 0; from < _slots; from++)
        {
            var e = entries[from];
            if (e.RemovedAt != 0)
                continue;
            bytes.Slice(e.Offset, e.Length).CopyTo(bytes[bytesTo..]);
            e.Offset = bytesTo;
            e.PrevByView = e.NextByView = e.PrevBySender = e.NextBySender = None;
            entries[to] = e;
            Link(to);
            bytesTo += e.Length;
            to++;
        }
        _slots = to;
        _bytesUsed = bytesTo;
    }

    internal enum CacheKind : byte { Creation, Call }

    private record struct Chain(int Head, int Tail);

    private struct Entry
    {
        public CacheKind Kind;
        public int Sender;
        public int ViewId;
        public int Offset;
        public int Length;
        public int PrevByView, NextByView, PrevBySender, NextBySender;
        /// <summary>0 while live; else the removal count that removed it.</summary>
        public long RemovedAt;
    }
}
