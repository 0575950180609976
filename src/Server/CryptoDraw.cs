using System.Security.Cryptography;

namespace Relay;

/// <summary>
/// Uniform draws from the system's cryptographic source for the sealed deals' shuffles. The source is asked for a
/// block of bytes at a time, not for each draw: a call of its own per draw costs about two microseconds, so a
/// deck's shuffle took a tenth of a millisecond of the loop that serves every room. Each thread keeps its own
/// block, so the relay's loops draw side by side without a lock.
/// </summary>
internal static class CryptoDraw
{
    private const int BlockBytes = 512;

    [ThreadStatic] private static byte[]? t_block;
    [ThreadStatic] private static int t_next;

    /// <summary>A uniform integer in 0..<paramref name="n"/>-1.</summary>
    public static int Below(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(n);
        // Of the 2^32 values a draw can take, the top (2^32 mod n) would make the low results likelier: drawn again.
        var accepted = (1UL << 32) - (1UL << 32) % (uint)n;
        while (true)
        {
            var value = NextUInt32();
            if (value < accepted)
                return (int)(value % (uint)n);
        }
    }

    private static uint NextUInt32()
    {
        var block = t_block ??= new byte[BlockBytes];
        // At the start of the block (the first draw, or the last block used up) the block is fetched anew.
        if (t_next == 0)
            RandomNumberGenerator.Fill(block);
        var value = BitConverter.ToUInt32(block, t_next);
        // A value once drawn is not left behind to be read again.
        block.AsSpan(t_next, sizeof(uint)).Clear();
        t_next += sizeof(uint);
        if (t_next == block.Length)
            t_next = 0;
        return value;
    }
}
