using System.Numerics;
using Engine;

namespace Game;

// Walking a path of the navigation mesh.
public sealed partial class MapWalker
{
    /// <summary>Below this sum of square roots of the x and z differences a target counts as where the walker is: √0.001.</summary>
    const float TooClose = 0.03162278f;

    /// <summary>How far from the mesh the ends of a path may be looked for.</summary>
    const float SampleDistance = 100;

    /// <summary>Starts walking to (x, z); <paramref name="y"/> is the world z.</summary>
    [LuaExposed]
    public void Move(float x, float y)
    {
        if (!m_FollowTarget.IsNull())
        {
            Log.Warning("Object is a following target!!");
            return;
        }
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Warning("Game object is not active in hierarchy!!");
            return;
        }
        m_EndPos = new Vector3(x, 0, y);
        var here = Transform.Position;
        m_StartPos = new Vector3(here.X, 0, here.Z);
        startNavPathing();
    }

    /// <summary>
    /// Calculates the path from <see cref="m_StartPos"/> to <see cref="m_EndPos"/> (both first
    /// moved to the nearest point of the mesh) and starts walking it with the next frame.
    /// </summary>
    [LuaExposed]
    public void startNavPathing()
    {
        // The sum of square roots, not the distance: what the scripts were tuned against.
        if (!m_FollowTarget.IsNull()
            || MathF.Sqrt(MathF.Abs(m_StartPos.X - m_EndPos.X)) + MathF.Sqrt(MathF.Abs(m_StartPos.Z - m_EndPos.Z)) < TooClose)
        {
            Log.Warning("Game object is a following target or too close!!");
            return;
        }
        m_NavPathCache ??= new NavigationPath();
        if (NavigationWorld.SampleNearest(m_EndPos, SampleDistance, NavigationWorld.AllAreas, out var end))
            m_EndPos = new Vector3(end.Position.X, 0, end.Position.Z);
        else
            Log.Warning("Can not get sample point for the end position");
        if (NavigationWorld.SampleNearest(m_StartPos, SampleDistance, NavigationWorld.AllAreas, out var start))
            m_StartPos = new Vector3(start.Position.X, 0, start.Position.Z);
        else
            Log.Warning("Can not get sample point for the start position");

        if (!NavigationWorld.CalculatePath(m_StartPos, m_EndPos, NavigationWorld.AllAreas, m_NavPathCache))
        {
            Log.Warning(string.Format("NavMesh.CalculatePath faild. start: {0}, end: {1}", Text(m_StartPos), Text(m_EndPos)));
            ClearPath();
            m_IsPathing = false;
            return;
        }
        m_IsPathing = true;
        m_PathConers ??= s_VectorCaches.ApplyCache(MAX_CORNERS);
        int copied = m_NavPathCache.CopyCorners(m_PathConers);
        m_PathIndex = 0;
        m_PathMaxIndex = copied - 1;
        if (m_NavPathCache.Status == NavigationPathStatus.Partial)
        {
            // The goal cannot be reached: the walk ends where the path does, the reachable point
            // nearest the goal, and does not jump across to the goal at its end.
            var last = m_NavPathCache.Corners[^1];
            m_EndPos = new Vector3(last.X, 0, last.Z);
        }
    }

    /// <summary>
    /// Advances along the corners by the frame's step: whole segments shorter than what is left
    /// of the step are passed in the same frame. A corner reached ends the frame; past the last
    /// one the walker stands at <see cref="m_EndPos"/> and the corner array goes back to the cache.
    /// </summary>
    void PathStep()
    {
        var corners = m_PathConers!;
        float step = Time.DeltaTime * m_MoveSpeed;
        var pos = Transform.Position;
        var corner = corners[m_PathIndex];
        var target = new Vector3(corner.X, pos.Y, corner.Z);
        float distance;
        while (m_PathIndex < m_PathMaxIndex && step > (distance = Vector3.Distance(pos, target)))
        {
            step -= distance;
            pos = target;
            m_PathIndex++;
            target = corners[m_PathIndex];
        }
        if (Vector3.Distance(pos, target) < 0.001f)
        {
            m_PathIndex++;
            if (m_PathIndex > m_PathMaxIndex)
            {
                Transform.Position = m_EndPos;
                SetMoveAni(false);
                m_IsPathing = false;
                s_VectorCaches.ReleaseCache(corners);
                m_PathConers = null;
            }
            return;
        }
        var dir = target - pos;
        TurnToward(dir);
        float sqr = dir.LengthSquared();
        Transform.Position = sqr == 0 || sqr <= step * step ? target : pos + dir / MathF.Sqrt(sqr) * step;
        SetMoveAni(true);
    }
}
