namespace Game;

/// <summary>
/// Arrays kept for reuse by exact length, shared between threads. When full, a released array
/// takes the place of the oldest slot in turn. A caller gives an array back at most once and
/// stops using it then; the cache checks neither repeats nor nulls.
/// </summary>
public sealed class ArrayCache<T>
{
    /// <summary>The arrays held for reuse, in release order.</summary>
    public readonly List<T[]> m_Caches;

    /// <summary>The most arrays held.</summary>
    public readonly int m_MaxCount;

    /// <summary>The slot a release overwrites next once the cache is full.</summary>
    public int m_RemoveIndex;

    readonly object _lockObject = new();

    public ArrayCache(int maxCount)
    {
        if (maxCount <= 0) throw new ArgumentException("Max count must be greater than zero.", nameof(maxCount));
        m_MaxCount = maxCount;
        // Room for every array it may hold, so releases never grow the list.
        m_Caches = new List<T[]>(maxCount);
    }

    /// <summary>The smallest multiple of <paramref name="split"/> not below <paramref name="len"/> (10, 8 → 16).</summary>
    public static int GetCacheArrayLen(int len, int split) => split * (int)MathF.Ceiling((float)len / split);

    /// <summary>An array of at least <paramref name="num"/> elements, rounded up to a multiple of <paramref name="split"/>.</summary>
    public T[] ApplyFitCache(int num, int split) => ApplyCache(GetCacheArrayLen(num, split));

    /// <summary>A held array of exactly <paramref name="num"/> elements (its old contents still in it), or a new one.</summary>
    public T[] ApplyCache(int num)
    {
        lock (_lockObject)
        {
            for (int i = 0; i < m_Caches.Count; i++)
            {
                var array = m_Caches[i];
                if (array is not null && array.Length == num)
                {
                    m_Caches.RemoveAt(i);
                    return array;
                }
            }
        }
        return new T[num];
    }

    /// <summary>Holds the array for reuse; a full cache drops the one in the next slot for it.</summary>
    public void ReleaseCache(T[] array)
    {
        lock (_lockObject)
        {
            if (m_Caches.Count < m_MaxCount)
            {
                m_Caches.Add(array);
                return;
            }
            m_Caches[m_RemoveIndex] = array;
            m_RemoveIndex = (m_RemoveIndex + 1) % m_MaxCount;
        }
    }
}
