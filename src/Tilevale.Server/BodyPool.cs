using System.Collections.Concurrent;
using System.Numerics;

namespace Tilevale.Server;

/// <summary>
/// The buffers request bodies are read into, by sizes of powers of two from 16 KB up: a buffer goes back when its
/// request is answered and is taken again by the next body of its size, so a burst of large bodies reuses a few
/// buffers instead of leaving one large object behind per body for a full collection to find. Each size keeps
/// as many buffers as the bytes in flight can use at once (one more for the lone body let past the budget).
/// </summary>
internal sealed class BodyPool(long bytesInFlight)
{
    public const int Smallest = 16 * 1024;
    private const int Sizes = 31 - 14;
    private readonly ConcurrentStack<byte[]>[] free = Enumerable.Range(0, Sizes).Select(_ => new ConcurrentStack<byte[]>()).ToArray();
    private readonly int[] kept = new int[Sizes];

    /// <summary>A buffer of at least <paramref name="bytes"/> bytes (at most 1 GB).</summary>
    public byte[] Rent(long bytes)
    {
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(bytes, Smallest, 1 << 30));
        int i = SizeIndex(size);
        if (free[i].TryPop(out var buffer))
        {
            Interlocked.Decrement(ref kept[i]);
            return buffer;
        }
        return GC.AllocateUninitializedArray<byte>(size);
    }

    /// <summary>Gives a buffer back, its first <paramref name="used"/> bytes wiped (they held a player's message).</summary>
    public void Return(byte[] buffer, int used)
    {
        if (!BitOperations.IsPow2(buffer.Length) || buffer.Length < Smallest) return;
        Array.Clear(buffer, 0, Math.Min(used, buffer.Length));
        int i = SizeIndex(buffer.Length);
        long keep = Math.Max(2, bytesInFlight / buffer.Length + 1);
        if (Interlocked.Increment(ref kept[i]) <= keep) free[i].Push(buffer);
        else Interlocked.Decrement(ref kept[i]);
    }

    /// <summary>The buffers kept for reuse now, in bytes.</summary>
    public long KeptBytes => Enumerable.Range(0, Sizes).Sum(i => (long)Volatile.Read(ref kept[i]) * (Smallest << i));

    private static int SizeIndex(int size) => BitOperations.Log2((uint)size) - 14;
}
