using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Moves one actor over the map: along a path of the navigation mesh to a point
/// (<see cref="Move"/>), or keeping within a distance band of another walker
/// (<see cref="SetFollowTarget"/>). While it moves it turns the actor's visual (object 0 of the
/// <see cref="ActorUI"/> beside it) toward the way it goes, and reports ("move", "start") and
/// ("move", "end") through <see cref="m_onMoveCallback"/> when that changes.
/// <para>Steady frames allocate nothing: the path object is kept until <see cref="ClearPath"/>,
/// and corner arrays come from one cache shared by all walkers.</para>
/// </summary>
public sealed partial class MapWalker : Component
{
    /// <summary>Kept for scripts; the walker does not use it.</summary>
    [LuaExposed] public float m_fMoveTime;

    /// <summary>The walker followed.</summary>
    [LuaExposed] public MapWalker? m_FollowTarget;

    /// <summary>Kept for scripts; the walker does not use it.</summary>
    [LuaExposed] public bool isFight;

    /// <summary>The movement state last reported.</summary>
    [LuaExposed] public bool m_IsMoving;

    /// <summary>A path is being walked.</summary>
    [LuaExposed] public bool m_IsPathing;

    /// <summary>World units per second; also how fast the visual turns.</summary>
    [LuaExposed] public float m_MoveSpeed = 5;

    /// <summary>Called with ("move", "start") and ("move", "end") when the movement state changes.</summary>
    [LuaExposed] public Action<string, string>? m_onMoveCallback;

    /// <summary>The length of the corner arrays taken from the cache: the most corners of a path walked.</summary>
    [LuaExposed] public static int MAX_CORNERS = 64;

    /// <summary>Corner arrays for every walker; five are held spare.</summary>
    [LuaExposed] public static ArrayCache<Vector3> s_VectorCaches = new(5);

    public float m_SqrMinFollowDistance;
    public float m_SqrMaxFollowDistance;

    /// <summary>The corner being walked to.</summary>
    public int m_PathIndex;

    /// <summary>The last corner's index.</summary>
    public int m_PathMaxIndex;

    /// <summary>Where the path ends; y is 0.</summary>
    public Vector3 m_EndPos;

    /// <summary>Where the path starts; y is 0.</summary>
    public Vector3 m_StartPos;

    /// <summary>Calculated into again by each path, until <see cref="ClearPath"/>.</summary>
    public NavigationPath? m_NavPathCache;

    /// <summary>Corners 0 … <see cref="m_PathMaxIndex"/> of the path while <see cref="m_IsPathing"/> is set.</summary>
    public Vector3[]? m_PathConers;

    bool _following;

    /// <summary>The actor's holder of parts, found beside the walker on its first frame.</summary>
    public ActorUI? m_ActorUI;

    /// <summary>The visual that is turned: object 0 of <see cref="m_ActorUI"/>.</summary>
    public Transform? m_ActorTrans;

    [ProcessReset]
    static void Reset()
    {
        MAX_CORNERS = 64;
        s_VectorCaches = new ArrayCache<Vector3>(5);
    }

    /// <summary>Moving toward the follow target. Setting a different value reports it.</summary>
    [LuaExposed]
    public bool m_Following
    {
        get => _following;
        set
        {
            if (_following == value) return;
            _following = value;
            SetMoveAni(value);
        }
    }

    /// <summary>Reports a change of the movement state; the callback still sees the old <see cref="m_IsMoving"/>.</summary>
    [LuaExposed]
    public void SetMoveAni(bool move)
    {
        if (move != m_IsMoving && m_onMoveCallback is not null) m_onMoveCallback("move", move ? "start" : "end");
        m_IsMoving = move;
    }

    [LuaExposed] public void SetMoveSpeed(float speed) => m_MoveSpeed = speed;

    [LuaExposed] public void SetMoveTime(float time) => m_fMoveTime = time;

    /// <summary>Stops walking the path and gives its buffers back.</summary>
    [LuaExposed]
    public void StopPath()
    {
        m_IsPathing = false;
        SetMoveAni(false);
        ClearPath();
    }

    /// <summary>Drops the path object and gives the corner array back to the cache.</summary>
    public void ClearPath()
    {
        if (m_NavPathCache is not null)
        {
            m_NavPathCache.ClearCorners();
            m_NavPathCache = null;
        }
        if (m_PathConers is not null)
        {
            s_VectorCaches.ReleaseCache(m_PathConers);
            m_PathConers = null;
        }
    }

    /// <summary>Puts the walker there at once and stops the path; its buffers stay for the next one.</summary>
    [LuaExposed]
    public void Warp2Pos(float x, float y, float z)
    {
        m_IsPathing = false;
        Transform.Position = new Vector3(x, y, z);
        SetMoveAni(false);
    }

    protected override void OnFirstFrame()
    {
        m_ActorUI = GetComponent<ActorUI>();
        m_ActorTrans = m_ActorUI?.GetObject(0)?.Transform;
        if (m_ActorTrans is null) Log.Error($"MapWalker on {Name} needs an ActorUI beside it with at least one object; it walks without turning.");
    }

    protected override void OnUpdate()
    {
        if (m_IsPathing) PathStep();
        if (!m_FollowTarget.IsNull() && IsActiveAndEnabled) FollowStep();
    }

    protected override void OnEnable()
    {
        m_IsMoving = false;
        m_IsPathing = false;
    }

    protected override void OnDisable()
    {
        m_IsMoving = false;
        m_IsPathing = false;
        StopFollowingQuietly();
        ClearPath();
    }

    protected override void OnDestroy()
    {
        m_onMoveCallback = null;
        m_FollowTarget = null;
        m_ActorUI = null;
        m_ActorTrans = null;
        StopFollowingQuietly();
        ClearPath();
    }

    void StopFollowingQuietly()
    {
        if (!_following) return;
        _following = false;
        SetMoveAni(false);
    }

    /// <summary>
    /// The yaw in degrees that turns the world's forward axis (0, 0, 1) toward
    /// <paramref name="dir"/> about y: the angle between them, negative to the left.
    /// </summary>
    static float YawToward(Vector3 dir)
    {
        float root = MathF.Sqrt(dir.LengthSquared());
        if (root < 1e-15f) return 0;
        float yaw = MathF.Acos(Math.Clamp(dir.Z / root, -1f, 1f)) * 57.29578f;
        return dir.X < 0 ? -yaw : yaw;
    }

    /// <summary>Turns the visual toward <paramref name="dir"/>, about y only, by the frame's share of the way.</summary>
    void TurnToward(Vector3 dir)
    {
        if (m_ActorTrans is null) return;
        var tilt = m_ActorTrans.LocalEulerAngles.X;
        var goal = EulerAngles.ToQuaternion(tilt, YawToward(dir), 0);
        float t = Math.Clamp(Time.DeltaTime * m_MoveSpeed * 2, 0f, 1f);
        m_ActorTrans.LocalRotation = Quaternion.Lerp(m_ActorTrans.LocalRotation, goal, t);
    }

    /// <summary>The engine's default text of a vector, as in log lines.</summary>
    static string Text(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})");
}
