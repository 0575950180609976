using System.Numerics;
using System.Runtime.InteropServices;

namespace Relay;

/// <summary>The storage of a relay's room caches: blocks rented as a cache grows, given back as it shrinks or its room closes.</summary>
internal unsafe interface ICacheStore
{
    /// <summary>A block of at least <paramref name="bytes"/>; false when none is free that large.</summary>
    bool TryRent(long bytes, out int block, out int order);

    /// <summary>Doubles a rented block where it lies, when it can.</summary>
    bool TryGrowInPlace(int block, ref int order);

    /// <summary>Gives back a block from <see cref="TryRent"/>.</summary>
    void Return(int block, int order);

    /// <summary>Where a rented block starts.</summary>
    byte* Address(int block);

    /// <summary>Bytes rented out now.</summary>
    long UsedBytes { get; }

    /// <summary>Lets the system take back the pages of free blocks; returns the bytes released.</summary>
    long ReleaseFreePages(long minBytes = 64 * 1024);
}

/// <summary>
/// One relay loop's cache store: a <see cref="CacheArena"/> of its own, reserved when its first call is cached (a
/// loop that never caches reserves nothing) and freed with the relay. Each shard has its own, so no two loops ever
/// wait on the same lock; the arena's own lock is only met by the host's trim, now and then.
/// </summary>
internal sealed unsafe class RelayCacheStore(long capacityBytes) : ICacheStore, IDisposable
{
    private CacheArena? _arena;

    /// <inheritdoc/>
    public long UsedBytes => Volatile.Read(ref _arena)?.UsedBytes ?? 0;

    /// <inheritdoc/>
    public bool TryRent(long bytes, out int block, out int order)
    {
        if (_arena is null)
            Volatile.Write(ref _arena, new CacheArena(capacityBytes));
        return _arena.TryRent(bytes, out block, out order);
    }

    /// <inheritdoc/>
    public bool TryGrowInPlace(int block, ref int order) => _arena is { } arena && arena.TryGrowInPlace(block, ref order);

    /// <inheritdoc/>
    public void Return(int block, int order) => (_arena ?? throw new InvalidOperationException("nothing was rented")).Return(block, order);

    /// <inheritdoc/>
    public byte* Address(int block) => (_arena ?? throw new InvalidOperationException("nothing was rented")).Address(block);

    /// <inheritdoc/>
    public long ReleaseFreePages(long minBytes = 64 * 1024) => Volatile.Read(ref _arena)?.ReleaseFreePages(minBytes) ?? 0;

    /// <summary>Frees the region; every block must have been given back.</summary>
    public void Dispose()
    {
        Interlocked.Exchange(ref _arena, null)?.Dispose();
    }
}

/// <summary>
/// Memory for the room caches outside the collected heap: one region reserved when the first call is cached, cut
/// into power-of-two blocks (a buddy allocator: a block is split in halves to serve a smaller request, and two free
/// halves join again). A cache that grows takes in the free upper half of its block where it can, else takes a block
/// twice its size and gives its old one back; a room that closes gives back all of its blocks.
/// </summary>
/// <remarks>
/// Cached calls live as long as their room, often minutes, so storing them on the collected heap made every cache
/// growth an allocation that the collector later had to trace, copy or promote; with thousands of rooms caching
/// calls, those growths were a steady stream of bytes per relayed message and the collections behind the slowest
/// deliveries. The region is only reserved address space until it is written (the system backs a page when it is
/// first touched), so an idle relay pays for what its rooms have held, not for the reservation. Blocks that are
/// given back stay backed, ready for the next room. When the region has no block to offer (more cached than it
/// holds, or too broken up), a cache falls back to pinned arrays on the collected heap: slower to reclaim, never
/// refused.
/// </remarks>
internal sealed unsafe class CacheArena : ICacheStore, IDisposable
{
    /// <summary>The smallest block; every block is this times a power of two.</summary>
    public const int BlockBytes = 4096;

    /// <summary>What a room outside a relay reserves: twice the relay's default cache limit, the slack that doubling needs.</summary>
    public const long DefaultCapacityBytes = 512L * 1024 * 1024;

    private const int None = -1;

    private byte* _base;
    private readonly int _blocks;
    private readonly int[] _freeHead;     // per order: first free block of that size, or None
    private readonly int[] _next;         // per block index: the free list's links, for the free block starting there
    private readonly int[] _prev;
    private readonly sbyte[] _freeOrder;  // per block index: the order of the free block starting there, or -1
    private readonly sbyte[] _rentedOrder; // per block index: the order of the rented block starting there, or -1
    private readonly Lock _lock = new();
    private long _usedBytes;

    /// <summary>Reserves <paramref name="capacityBytes"/> (rounded down to whole blocks); less if the system refuses that much, none at worst.</summary>
    public CacheArena(long capacityBytes)
    {
        var blocks = (int)Math.Clamp(capacityBytes / BlockBytes, 0, int.MaxValue / 2);
        while (blocks > 0 && _base == null)
        {
            try
            {
                // Page-aligned, so that whole blocks can be handed back to the system.
                _base = (byte*)NativeMemory.AlignedAlloc((nuint)blocks * BlockBytes, BlockBytes);
            }
            catch (OutOfMemoryException)
            {
                blocks /= 2;
            }
        }
        _blocks = _base == null ? 0 : blocks;
        var orders = _blocks == 0 ? 1 : BitOperations.Log2((uint)_blocks) + 1;
        _freeHead = new int[orders];
        Array.Fill(_freeHead, None);
        _next = new int[_blocks];
        _prev = new int[_blocks];
        _freeOrder = new sbyte[_blocks];
        Array.Fill(_freeOrder, (sbyte)-1);
        _rentedOrder = new sbyte[_blocks];
        Array.Fill(_rentedOrder, (sbyte)-1);
        // The region as the fewest aligned power-of-two blocks that cover it.
        for (var block = 0; block < _blocks;)
        {
            var order = orders - 1;
            while ((block & ((1 << order) - 1)) != 0 || block + (1 << order) > _blocks)
                order--;
            PushFree(block, order);
            block += 1 << order;
        }
    }

    /// <summary>Bytes the region holds.</summary>
    public long CapacityBytes => (long)_blocks * BlockBytes;

    /// <summary>Bytes of the region rented out now.</summary>
    public long UsedBytes => Interlocked.Read(ref _usedBytes);

    /// <summary>The order of the smallest block holding <paramref name="bytes"/>.</summary>
    public static int OrderFor(long bytes) =>
        bytes <= BlockBytes ? 0 : BitOperations.Log2((ulong)((bytes + BlockBytes - 1) / BlockBytes - 1)) + 1;

    /// <summary>A block of at least <paramref name="bytes"/>; false when the region has none free that large.</summary>
    public bool TryRent(long bytes, out int block, out int order)
    {
        order = OrderFor(bytes);
        block = None;
        if (order >= _freeHead.Length)
            return false;
        lock (_lock)
        {
            var from = order;
            while (from < _freeHead.Length && _freeHead[from] == None)
                from++;
            if (from == _freeHead.Length)
                return false;
            block = _freeHead[from];
            Unlink(block, from);
            // Split down to the size asked for; each upper half becomes a free block of its own.
            while (from > order)
            {
                from--;
                PushFree(block + (1 << from), from);
            }
            _rentedOrder[block] = (sbyte)order;
            _usedBytes += (long)BlockBytes << order;
        }
        return true;
    }

    /// <summary>
    /// Doubles a rented block where it lies, when it is the lower half of a pair whose upper half is free: a growing
    /// cache then keeps its place and copies nothing.
    /// </summary>
    public bool TryGrowInPlace(int block, ref int order)
    {
        if (order + 1 >= _freeHead.Length || (block & ((2 << order) - 1)) != 0)
            return false;
        var buddy = block + (1 << order);
        lock (_lock)
        {
            if (_rentedOrder[block] != order || buddy >= _blocks || _freeOrder[buddy] != order)
                return false;
            Unlink(buddy, order);
            _usedBytes += (long)BlockBytes << order;
            order++;
            _rentedOrder[block] = (sbyte)order;
        }
        return true;
    }

    /// <summary>Gives back a block from <see cref="TryRent"/>, joining it with its free buddies.</summary>
    public void Return(int block, int order)
    {
        if ((uint)block >= (uint)_blocks || (uint)order >= (uint)_freeHead.Length || (block & ((1 << order) - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(block), $"block {block} of order {order} is not one of this region's");
        lock (_lock)
        {
            if (_rentedOrder[block] != order)
                throw new InvalidOperationException($"block {block} of order {order} is not rented out (given back twice?)");
            _rentedOrder[block] = -1;
            _usedBytes -= (long)BlockBytes << order;
            while (order < _freeHead.Length - 1)
            {
                var buddy = block ^ (1 << order);
                if (buddy >= _blocks || _freeOrder[buddy] != order)
                    break;
                Unlink(buddy, order);
                block = Math.Min(block, buddy);
                order++;
            }
            PushFree(block, order);
        }
    }

    /// <summary>
    /// Lets the system take back the pages of free blocks of at least <paramref name="minBytes"/>, so that a relay
    /// quiet again after a busy evening does not keep its peak size; they are backed again (zeroed) when next
    /// written. Returns the bytes released. Linux only; elsewhere nothing is done.
    /// </summary>
    public long ReleaseFreePages(long minBytes = 64 * 1024)
    {
        if (!s_canRelease || _blocks == 0)
            return 0;
        long released = 0;
        lock (_lock)
        {
            for (var order = OrderFor(minBytes); order < _freeHead.Length; order++)
                for (var block = _freeHead[order]; block != None; block = _next[block])
                {
                    var bytes = (nuint)BlockBytes << order;
                    try
                    {
                        if (Madvise(Address(block), bytes, MadviseDontNeed) == 0)
                            released += (long)bytes;
                    }
                    catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                    {
                        s_canRelease = false;
                        return released;
                    }
                }
        }
        return released;
    }

    private const int MadviseDontNeed = 4;
    private static bool s_canRelease = OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "madvise")]
    private static extern int Madvise(byte* address, nuint length, int advice);

    /// <summary>Gives the region back to the system; the arena holds nothing afterwards.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_base == null)
                return;
            NativeMemory.AlignedFree(_base);
            _base = null;
            // Nothing is free or rented any more: a later rent falls back to arrays, a growth finds no buddy.
            Array.Fill(_freeHead, None);
            Array.Fill(_freeOrder, (sbyte)-1);
            Array.Fill(_rentedOrder, (sbyte)-1);
        }
    }

    /// <summary>Where a rented block starts.</summary>
    public byte* Address(int block) => _base + (long)block * BlockBytes;

    /// <summary>A rented block's bytes.</summary>
    internal Span<byte> Bytes(int block, int order) => new(Address(block), BlockBytes << order);

    private void PushFree(int block, int order)
    {
        _freeOrder[block] = (sbyte)order;
        _prev[block] = None;
        _next[block] = _freeHead[order];
        if (_freeHead[order] != None)
            _prev[_freeHead[order]] = block;
        _freeHead[order] = block;
    }

    private void Unlink(int block, int order)
    {
        _freeOrder[block] = -1;
        if (_prev[block] != None) _next[_prev[block]] = _next[block];
        else _freeHead[order] = _next[block];
        if (_next[block] != None) _prev[_next[block]] = _prev[block];
    }
}

/// <summary>
/// One growable stretch of a room cache's storage: a block of the <see cref="CacheArena"/>, or a pinned array when
/// the region had none to give. Its contents are not cleared when rented.
/// </summary>
internal unsafe struct CacheStorage<T> where T : unmanaged
{
    private T* _pointer;
    private T[]? _array;
    private int _block;
    private int _order;

    /// <summary>Elements it holds.</summary>
    public int Length { get; private set; }

    public readonly Span<T> Span => _array ?? (_pointer == null ? Span<T>.Empty : new Span<T>(_pointer, Length));

    public static CacheStorage<T> Rent(ICacheStore arena, int minimum)
    {
        var bytes = (long)Math.Max(1, minimum) * sizeof(T);
        if (arena.TryRent(bytes, out var block, out var order))
        {
            var length = (int)Math.Min(int.MaxValue, ((long)CacheArena.BlockBytes << order) / sizeof(T));
            return new CacheStorage<T> { _pointer = (T*)arena.Address(block), _block = block, _order = order, Length = length };
        }
        var array = GC.AllocateUninitializedArray<T>((int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(256, minimum)), pinned: true);
        return new CacheStorage<T> { _array = array, Length = array.Length };
    }

    /// <summary>Storage of at least <paramref name="needed"/> elements (at least twice this one) holding this one's first <paramref name="used"/>; this one is given back.</summary>
    public CacheStorage<T> Grow(ICacheStore arena, int needed, int used)
    {
        if (_pointer != null && arena.TryGrowInPlace(_block, ref _order))
        {
            Length = (int)Math.Min(int.MaxValue, ((long)CacheArena.BlockBytes << _order) / sizeof(T));
            if (Length >= needed)
                return this;
            return Grow(arena, needed, used);
        }
        var grown = Rent(arena, Math.Max(needed, Length * 2));
        Span[..used].CopyTo(grown.Span);
        Return(arena);
        return grown;
    }

    /// <summary>Gives the storage back and leaves this empty.</summary>
    public void Return(ICacheStore arena)
    {
        if (_pointer != null)
            arena.Return(_block, _order);
        this = default;
    }
}
