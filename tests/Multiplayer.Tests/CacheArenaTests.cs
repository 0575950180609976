using Relay;

namespace Multiplayer.Tests;

/// <summary>The region the room caches live in: blocks never overlap, come back whole, and run out without failing.</summary>
public sealed class CacheArenaTests
{
    [Theory]
    [InlineData(1, 1L << 20)]            // a power of two: one block at the start
    [InlineData(2, 3L * 1024 * 1024 + 12 * 1024)] // not one: the region starts as several blocks
    public void Blocks_rented_and_given_back_in_any_order_never_overlap_and_join_up_again(int seed, long capacity)
    {
        var arena = new CacheArena(capacity);
        var random = new Random(seed);
        var rented = new List<(int Block, int Order, byte Mark)>();
        for (var step = 0; step < 4000; step++)
        {
            if (rented.Count > 0 && random.Next(3) == 0)
            {
                var i = random.Next(rented.Count);
                var (block, order, mark) = rented[i];
                // Nobody else wrote into it while it was out.
                Assert.True(BlockOf(arena, block, order).IndexOfAnyExcept(mark) < 0, $"block {block} was overwritten");
                arena.Return(block, order);
                rented.RemoveAt(i);
                continue;
            }
            if (rented.Count > 0 && random.Next(4) == 0)
            {
                // A cache that doubles where it lies takes in its free upper half and nothing else.
                var i = random.Next(rented.Count);
                var (block, order, mark) = rented[i];
                if (arena.TryGrowInPlace(block, ref order))
                {
                    BlockOf(arena, block, order).Fill(mark);
                    rented[i] = (block, order, mark);
                }
                continue;
            }
            var bytes = random.Next(1, 64 * 1024);
            if (!arena.TryRent(bytes, out var b, out var o))
                continue; // full for that size just now
            Assert.True((CacheArena.BlockBytes << o) >= bytes);
            var m = (byte)random.Next(1, 256);
            BlockOf(arena, b, o).Fill(m);
            rented.Add((b, o, m));
        }
        Assert.Equal(rented.Sum(r => (long)CacheArena.BlockBytes << r.Order), arena.UsedBytes);
        foreach (var (block, order, mark) in rented)
        {
            Assert.True(BlockOf(arena, block, order).IndexOfAnyExcept(mark) < 0, $"block {block} was overwritten");
            arena.Return(block, order);
        }

        Assert.Equal(0, arena.UsedBytes);
        // Everything joined back: the largest block the region started with can be had again.
        var largest = 1L << (63 - (int)long.LeadingZeroCount(arena.CapacityBytes / CacheArena.BlockBytes));
        Assert.True(arena.TryRent(largest * CacheArena.BlockBytes, out _, out _));
    }

    [Fact]
    public void A_full_region_refuses_and_storage_falls_back_to_arrays_that_keep_their_contents()
    {
        var arena = new CacheArena(2 * CacheArena.BlockBytes);
        Assert.False(arena.TryRent(3 * CacheArena.BlockBytes, out _, out _));

        var storage = CacheStorage<int>.Rent(arena, 10);
        Assert.Equal(CacheArena.BlockBytes / sizeof(int), storage.Length);
        for (var i = 0; i < storage.Length; i++)
            storage.Span[i] = i;
        // Twice as large fits the region; four times as large does not, and comes from the collected heap.
        storage = storage.Grow(arena, storage.Length + 1, storage.Length);
        Assert.Equal(2 * CacheArena.BlockBytes, arena.UsedBytes);
        storage = storage.Grow(arena, storage.Length + 1, storage.Length);
        Assert.Equal(0, arena.UsedBytes);
        Assert.True(storage.Length >= 4 * CacheArena.BlockBytes / sizeof(int));
        for (var i = 0; i < CacheArena.BlockBytes / sizeof(int); i++)
            Assert.Equal(i, storage.Span[i]);
        storage.Return(arena);
        Assert.Equal(0, storage.Length);
    }

    [Fact]
    public void A_block_given_back_twice_or_one_never_rented_is_refused()
    {
        var arena = new CacheArena(8 * CacheArena.BlockBytes);
        Assert.True(arena.TryRent(CacheArena.BlockBytes, out var block, out var order));
        arena.Return(block, order);
        Assert.Throws<InvalidOperationException>(() => arena.Return(block, order));
        // Given back inside a larger free block that it has joined, too.
        Assert.True(arena.TryRent(CacheArena.BlockBytes, out var first, out _));
        Assert.True(arena.TryRent(CacheArena.BlockBytes, out var second, out _));
        arena.Return(first, 0);
        arena.Return(second, 0);
        Assert.Throws<InvalidOperationException>(() => arena.Return(second, 0));
        Assert.Throws<InvalidOperationException>(() => arena.Return(0, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => arena.Return(1, 1)); // not aligned to its size
        Assert.Throws<ArgumentOutOfRangeException>(() => arena.Return(99, 0));
    }

    [Fact]
    public void Releasing_free_pages_leaves_rented_blocks_as_they_were_and_freed_ones_usable()
    {
        var arena = new CacheArena(1 << 20);
        Assert.True(arena.TryRent(64 * 1024, out var kept, out var keptOrder));
        Assert.True(arena.TryRent(128 * 1024, out var freed, out var freedOrder));
        arena.Bytes(kept, keptOrder).Fill(7);
        arena.Bytes(freed, freedOrder).Fill(9);
        arena.Return(freed, freedOrder);

        var released = arena.ReleaseFreePages();

        if (OperatingSystem.IsLinux())
            Assert.True(released >= 128 * 1024, $"released {released} bytes");
        Assert.True(arena.Bytes(kept, keptOrder).IndexOfAnyExcept((byte)7) < 0);
        Assert.Equal(64 * 1024, arena.UsedBytes);
        Assert.True(arena.TryRent(128 * 1024, out var again, out var againOrder));
        arena.Bytes(again, againOrder).Fill(3);
        Assert.True(arena.Bytes(again, againOrder).IndexOfAnyExcept((byte)3) < 0);
    }

    [Fact]
    public void A_region_of_nothing_rents_nothing()
    {
        var arena = new CacheArena(0);
        Assert.False(arena.TryRent(1, out _, out _));
        var storage = CacheStorage<byte>.Rent(arena, 5);
        Assert.True(storage.Length >= 5);
        storage.Return(arena);
    }

    private static Span<byte> BlockOf(CacheArena arena, int block, int order) => arena.Bytes(block, order);
}
