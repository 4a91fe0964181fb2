using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The front line of a building on the ground, for drawing order: the component's own position
/// and those of its children, in child order, make a line of rising x. A point at or above the
/// line (z at least the line's at the same x) is behind the building. <see cref="SortQueue"/>
/// orders the enabled masks from back to front and numbers them 2002, 2004...; a
/// <see cref="MaskData"/> made from them (<see cref="CreateData"/>) tells the queue number of
/// an actor at any point of the ground.
/// </summary>
public sealed partial class BuildMask : Component
{
    /// <summary>Every enabled build mask, in the order they were enabled.</summary>
    public static readonly List<BuildMask> s_List = new();

    /// <summary>The queue number <see cref="SortQueue"/> gave it; a mask it cannot place keeps its previous number.</summary>
    public int m_Queue;

    [NotProcessState("a scratch list, emptied after each use")]
    static readonly List<Transform> s_children = new();

    protected override void OnEnable() => s_List.Add(this);

    protected override void OnDisable() => s_List.Remove(this);

    [ProcessReset]
    static void Reset() => s_List.Clear();

    /// <summary>The line's point <paramref name="k"/>: 0 is the component's own position, k the position of child k − 1.</summary>
    public Vector3 Point(int k) => k == 0 ? Transform.Position : Transform.GetChild(k - 1).Position;

    /// <summary>How many points the line has: the component's position and one per child.</summary>
    public int PointCount => Transform.ChildCount + 1;

    /// <summary>
    /// Whether the line spans <paramref name="point"/>'s x (the first segment that does, with
    /// rising x, counts; segments standing upright or running back are skipped), the line's
    /// point at that x, and whether <paramref name="point"/> is at or above it.
    /// </summary>
    public bool Contains(Vector3 point, out Vector3 hit, out bool up)
    {
        up = false;
        hit = Vector3.Zero;
        var a = Point(0);
        int count = PointCount;
        for (int k = 1; k < count; k++)
        {
            var b = Point(k);
            if (point.X >= a.X && point.X <= b.X && b.X - a.X > 0)
            {
                float t = Math.Clamp((point.X - a.X) / (b.X - a.X), 0f, 1f);
                hit = a + (b - a) * t;
                up = point.Z >= hit.Z;
                return true;
            }
            a = b;
        }
        return false;
    }

    /// <summary>
    /// Numbers the enabled masks: those with nothing behind them 2002, each layer in front of
    /// those 2 more. Two masks are related when one's line spans the other's first point; masks
    /// in a cycle, and those that depend on them, keep their numbers.
    /// </summary>
    public static void SortQueue()
    {
        var nodes = new List<MaskNode>(s_List.Count);
        foreach (var mask in s_List) nodes.Add(new MaskNode(mask));
        for (int i = 0; i < nodes.Count; i++)
            for (int j = i + 1; j < nodes.Count; j++)
            {
                var a = nodes[i];
                var b = nodes[j];
                if (a.m_BuildMask.Contains(b.m_BuildMask.Point(0), out _, out bool bUp))
                {
                    if (bUp) LiesBehind(b, a);
                    else LiesBehind(a, b);
                }
                else if (b.m_BuildMask.Contains(a.m_BuildMask.Point(0), out _, out bool aUp))
                {
                    if (aUp) LiesBehind(a, b);
                    else LiesBehind(b, a);
                }
            }
        int queue = 2000;
        var layer = new List<MaskNode>();
        while (true)
        {
            layer.Clear();
            foreach (var n in nodes)
            {
                if (n.m_Marked || n.m_NextNodes.Count > 0) continue;
                n.m_Marked = true;
                layer.Add(n);
            }
            if (layer.Count == 0) return;
            queue += 2;
            foreach (var n in layer) n.m_BuildMask.m_Queue = queue;
            foreach (var n in layer)
                foreach (var front in n.m_PreNodes) front.m_NextNodes.Remove(n);
        }
    }

    /// <summary>Records that <paramref name="back"/> lies behind <paramref name="front"/>.</summary>
    static void LiesBehind(MaskNode back, MaskNode front)
    {
        front.m_NextNodes.Add(back);
        back.m_PreNodes.Add(front);
    }

    /// <summary>The mask just in front of <paramref name="point"/>: of the masks whose lines span it with the point behind them, the one whose line there is highest (the first of equals); null when none.</summary>
    public static BuildMask? SreachBuildMask(Vector3 point)
    {
        BuildMask? best = null;
        float bestZ = 0;
        foreach (var mask in s_List)
        {
            if (!mask.Contains(point, out var hit, out bool up) || !up) continue;
            if (best is null || hit.Z > bestZ)
            {
                best = mask;
                bestZ = hit.Z;
            }
        }
        return best;
    }

    /// <summary>Sorts the masks, then flattens every segment of every enabled mask with its mask's number less one.</summary>
    public static MaskData CreateData()
    {
        SortQueue();
        var start = new List<Vector2>();
        var end = new List<Vector2>();
        var queue = new List<int>();
        foreach (var mask in s_List)
        {
            int count = mask.PointCount;
            var a = mask.Point(0);
            for (int k = 1; k < count; k++)
            {
                var b = mask.Point(k);
                start.Add(new Vector2(a.X, a.Z));
                end.Add(new Vector2(b.X, b.Z));
                queue.Add(mask.m_Queue - 1);
                a = b;
            }
        }
        return new MaskData(start.ToArray(), end.ToArray(), queue.ToArray());
    }

    /// <summary>A mask under another mask gives its points to that one: its children move under the parent (after the parent's own, keeping their places) and the component goes.</summary>
    protected override void OnUpdate()
    {
        var parent = Transform.Parent;
        if (parent is null || parent.SceneObject.GetComponent<BuildMask>() is null) return;
        s_children.Clear();
        s_children.AddRange(Transform.Children);
        foreach (var child in s_children) child.SetParent(parent, keepWorld: true);
        s_children.Clear();
        EngineObject.DestroyNow(this);
    }
}
