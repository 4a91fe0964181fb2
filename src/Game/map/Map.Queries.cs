using System.Numerics;
using Engine;

namespace Game;

// The mask query and the navigation mesh of the map.
public sealed partial class Map
{
    /// <summary>The area mask of the polygons <see cref="IsInMask"/> looks for: area 4 alone.</summary>
    const int MaskAreaMask = 1 << 4;

    /// <summary>The navigation data added last by <see cref="ResetNavData"/>; one for the process.</summary>
    static NavigationInstance s_LastNavInstance;

    [NotProcessState("scratch for the mask query, empty between calls")]
    static readonly List<Renderer> s_renderers = new();

    [ProcessReset]
    static void Reset() => s_LastNavInstance = default;

    /// <summary>
    /// 1 when the transform stands in a mask cell: its own cell, or the cell a fifth of its
    /// drawn width to its left or right (the widest renderer under it, active objects only).
    /// <paramref name="w"/> is not used; the width is measured.
    /// </summary>
    public int GetMaskQueue(Transform transform, float w)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var p = transform.Position;
        float zk = MathF.Truncate(p.Z * 10);
        if (m_Mask.Contains(new Vector2(MathF.Truncate(p.X * 10), zk))) return 1;
        try
        {
            transform.SceneObject.GetComponentsInChildren(s_renderers);
            if (s_renderers.Count == 0) return 0;
            float width = s_renderers[0].Bounds.Size.X;
            for (int i = 1; i < s_renderers.Count; i++)
            {
                float x = s_renderers[i].Bounds.Size.X;
                if (x > width) width = x;
            }
            double d = width * 0.2;
            if (m_Mask.Contains(new Vector2((float)Math.Truncate((p.X - d) * 10), zk))) return 1;
            return m_Mask.Contains(new Vector2((float)Math.Truncate((p.X + d) * 10), zk)) ? 1 : 0;
        }
        finally
        {
            s_renderers.Clear();
        }
    }

    /// <summary>True when the nearest point of the mesh under the transform (within 10) lies on a polygon of area 4.</summary>
    public bool IsInMask(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var p = transform.Position;
        return NavigationWorld.SampleNearest(new Vector3(p.X, -1, p.Z), 10, NavigationWorld.AllAreas, out var sample)
            && sample.AreaMask == MaskAreaMask;
    }

    /// <summary>
    /// The corners of a path between the points of the mesh nearest the two ends (within 100),
    /// the first at the start; null when an end has no such point or no path is found.
    /// </summary>
    public Vector3[]? CalPath(float startx, float startz, float endx, float endz)
    {
        var path = new NavigationPath();
        if (!NavigationWorld.SampleNearest(new Vector3(endx, 0, endz), 100, NavigationWorld.AllAreas, out var end)) return null;
        if (!NavigationWorld.SampleNearest(new Vector3(startx, end.Position.Y, startz), 100, NavigationWorld.AllAreas, out var start)) return null;
        if (!NavigationWorld.CalculatePath(start.Position, end.Position, NavigationWorld.AllAreas, path)) return null;
        return path.Corners.ToArray();
    }

    /// <summary>Makes <paramref name="data"/> the only navigation data of the engine.</summary>
    public static void ResetNavData(NavigationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        NavigationWorld.RemoveData(s_LastNavInstance);
        NavigationWorld.RemoveAllData();
        s_LastNavInstance = NavigationWorld.AddData(data);
    }
}
