using System.Collections.Concurrent;
using System.Numerics;

namespace Relay;

/// <summary>
/// Storage for the room caches: arrays of power-of-two lengths, kept for reuse when a cache grows past them or its
/// room closes, and made on the pinned heap when none is free.
/// </summary>
/// <remarks>
/// Cached calls live as long as their room, so ordinary arrays would be allocated young, survive, and be copied by
/// every young collection until promoted: the pauses that made the relay's slowest deliveries. Pinned-heap arrays
/// are never counted towards a young collection nor moved. The element types hold no references, which the
/// pinned heap requires.
/// </remarks>
internal static class CacheArrays<T> where T : unmanaged
{
    private const int MinLength = 256;
    // Free arrays kept per length: enough for the rooms that close in a busy minute, not a hoard.
    private const int KeptPerLength = 64;
    private static readonly ConcurrentBag<T[]>[] s_free = Enumerable.Range(0, 32).Select(_ => new ConcurrentBag<T[]>()).ToArray();
    private static readonly int[] s_count = new int[32];

    /// <summary>An array of at least <paramref name="minimum"/> elements; its contents are not cleared.</summary>
    public static T[] Rent(int minimum)
    {
        var length = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(MinLength, minimum));
        var bucket = BitOperations.Log2((uint)length);
        if (s_free[bucket].TryTake(out var array))
        {
            Interlocked.Decrement(ref s_count[bucket]);
            return array;
        }
        return GC.AllocateUninitializedArray<T>(length, pinned: true);
    }

    /// <summary>Gives an array from <see cref="Rent"/> back; beyond what is kept it is left to the collector.</summary>
    public static void Return(T[] array)
    {
        if (array.Length < MinLength || !BitOperations.IsPow2(array.Length))
            return;
        var bucket = BitOperations.Log2((uint)array.Length);
        if (Interlocked.Increment(ref s_count[bucket]) > KeptPerLength)
        {
            Interlocked.Decrement(ref s_count[bucket]);
            return;
        }
        s_free[bucket].Add(array);
    }
}
