using System.Buffers;
using Engine;

namespace Game;

/// <summary>
/// The front over the process's shared array pools through which packets and connections take
/// and give back their buffers, counting both, so a test (or a curious developer) can see that
/// every buffer came back: <see cref="InUseCount"/> returns to where it started.
/// </summary>
public static class ArrayPoolUsageTracker
{
    static int s_rented;
    static int s_returned;

    [ProcessReset]
    static void Reset()
    {
        s_rented = 0;
        s_returned = 0;
    }

    public static ArrayPool<byte> BytePool => ArrayPool<byte>.Shared;

    public static ArrayPool<int> IntPool => ArrayPool<int>.Shared;

    public static int RentedCount => Volatile.Read(ref s_rented);

    public static int ReturnedCount => Volatile.Read(ref s_returned);

    public static int InUseCount => RentedCount - ReturnedCount;

    public static byte[] Rent(int minimumLength)
    {
        var array = BytePool.Rent(minimumLength);
        Interlocked.Increment(ref s_rented);
        return array;
    }

    public static void Return(byte[] array, bool clearArray)
    {
        ArgumentNullException.ThrowIfNull(array);
        BytePool.Return(array, clearArray);
        Interlocked.Increment(ref s_returned);
    }

    public static int[] RentInt(int minimumLength)
    {
        var array = IntPool.Rent(minimumLength);
        Interlocked.Increment(ref s_rented);
        return array;
    }

    public static void ReturnInt(int[] array, bool clearArray)
    {
        ArgumentNullException.ThrowIfNull(array);
        IntPool.Return(array, clearArray);
        Interlocked.Increment(ref s_returned);
    }
}
