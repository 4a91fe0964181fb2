using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The build masks' front lines flattened: segment i runs from <see cref="m_Start"/>[i] to
/// <see cref="m_End"/>[i] on the ground (x, z) and stands for the queue number
/// <see cref="m_Queue"/>[i] (its mask's number less one). It does not change when the masks do.
/// </summary>
public sealed class MaskData
{
    /// <summary>The queue number for a point with no front line in front of it.</summary>
    public const int OpenGroundQueue = 2512;

    public Vector2[]? m_Start;
    public Vector2[]? m_End;
    public int[]? m_Queue;

    public MaskData(Vector2[] start, Vector2[] end, int[] queue)
    {
        if (start.Length != end.Length || start.Length != queue.Length)
            throw new ArgumentException($"Mask data holds as many ends and numbers as starts, not {start.Length}, {end.Length} and {queue.Length}.");
        m_Start = start;
        m_End = end;
        m_Queue = queue;
    }

    public int Count => m_Start?.Length ?? 0;

    /// <summary>
    /// The queue number for an actor at (x, <paramref name="y"/> = world z): that of the segment
    /// directly in front of it (the highest line at or below the point among those spanning x,
    /// ends excluded; the earlier of equals), or 2512 when there is none.
    /// </summary>
    public int GetQueue(float x, float y)
    {
        int result = OpenGroundQueue;
        float best = float.MinValue;
        if (m_Start is null || m_End is null || m_Queue is null) return result;
        for (int i = 0; i < m_Start.Length; i++)
        {
            var s = m_Start[i];
            var e = m_End[i];
            if (!(s.X < x && x < e.X)) continue;
            float d = s.Y + (e.Y - s.Y) * ((x - s.X) / (e.X - s.X));
            if (d <= y && d > best)
            {
                result = m_Queue[i];
                best = d;
            }
        }
        return result;
    }

    public void Dispose()
    {
        m_Start = null;
        m_End = null;
        m_Queue = null;
    }

    /// <summary>Hands each segment to <paramref name="drawLine"/> as a white line at height 0 (for tools that draw the lines over the map).</summary>
    public void DrawGizmos(Action<Vector3, Vector3, Color> drawLine)
    {
        if (m_Start is null || m_End is null) return;
        for (int i = 0; i < m_Start.Length; i++)
            drawLine(new Vector3(m_Start[i].X, 0, m_Start[i].Y), new Vector3(m_End[i].X, 0, m_End[i].Y), Color.White);
    }
}
