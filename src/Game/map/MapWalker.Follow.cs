using System.Numerics;
using Engine;

namespace Game;

// Following another walker within a distance band.
public sealed partial class MapWalker
{
    /// <summary>
    /// Follows <paramref name="target"/>: at rest until it is farther than
    /// <paramref name="maxdis"/>, then moving until it is nearer than <paramref name="mindis"/>;
    /// farther than twice <paramref name="maxdis"/> from rest, the walker jumps next to it. A
    /// walker standing on the target is put at a random point of the mesh around it.
    /// </summary>
    [LuaExposed]
    public void SetFollowTarget(MapWalker target, float mindis, float maxdis)
    {
        m_IsPathing = false;
        m_FollowTarget = target;
        m_SqrMinFollowDistance = mindis * mindis;
        m_SqrMaxFollowDistance = maxdis * maxdis;
        if (!target.IsNull())
        {
            var t = target.Transform.Position;
            if (Vector3.DistanceSquared(t, Transform.Position) < m_SqrMinFollowDistance)
            {
                var r = RandomInsideUnitCircle();
                if (NavigationWorld.SampleNearest(new Vector3(t.X + r.X * mindis, 0, t.Z + r.Y * mindis), SampleDistance, NavigationWorld.AllAreas, out var spot))
                    Transform.Position = spot.Position;
            }
        }
        else
        {
            StopFollowingQuietly();
        }
    }

    /// <summary>Stops moving toward the target; with <paramref name="deleteFllow"/> the target is dropped too.</summary>
    [LuaExposed]
    public void StopFollowing(bool deleteFllow)
    {
        if (deleteFllow) m_FollowTarget = null;
        StopFollowingQuietly();
    }

    /// <summary>
    /// One step after the target, on the ground plane at the target's height. Beyond the band
    /// the step grows with the squared distance, so a follower that falls behind catches up.
    /// </summary>
    void FollowStep()
    {
        var t = m_FollowTarget!.Transform.Position;
        var p = Transform.Position;
        p.Y = t.Y;
        var d = t - p;
        float s = d.LengthSquared();
        float step = Time.DeltaTime * m_MoveSpeed;
        if (!_following)
        {
            if (s > 4 * m_SqrMaxFollowDistance)
            {
                float length = MathF.Sqrt(s);
                var n = length > 1e-5f ? d / length : Vector3.Zero;
                if (m_ActorTrans is not null)
                    m_ActorTrans.LocalRotation = EulerAngles.ToQuaternion(m_ActorTrans.LocalEulerAngles.X, YawToward(d), 0);
                Transform.Position = t - n;
                return;
            }
            if (s > m_SqrMaxFollowDistance)
            {
                _following = true;
                SetMoveAni(true);
            }
        }
        else if (s < m_SqrMinFollowDistance)
        {
            _following = false;
            SetMoveAni(false);
        }

        if (_following)
        {
            TurnToward(d);
            if (s > m_SqrMaxFollowDistance) step *= s / m_SqrMaxFollowDistance;
            Transform.Position = s == 0 || s <= step * step ? t : p + d / MathF.Sqrt(s) * step;
            SetMoveAni(true);
        }
        else
        {
            SetMoveAni(false);
        }
    }

    static Vector2 RandomInsideUnitCircle()
    {
        while (true)
        {
            var r = new Vector2(Random.Shared.NextSingle() * 2 - 1, Random.Shared.NextSingle() * 2 - 1);
            if (r.LengthSquared() <= 1) return r;
        }
    }
}
