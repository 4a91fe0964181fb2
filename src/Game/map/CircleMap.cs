using Engine;

namespace Game;

/// <summary>
/// Scrolls a strip of equal tiles (water) endlessly along their local z: every tile moves at
/// <see cref="m_Speed"/>, and one that reaches the far end (<see cref="m_MaxZ"/>) moves back
/// behind the rearmost tile. A tile's length is the height of its rectangle (the y size of its
/// quad, which lies along z) times its local z scale.
/// </summary>
public sealed class CircleMap : Component
{
    public float m_Speed;

    /// <summary>The tiles, kept sorted rearmost first.</summary>
    public SceneObject[] m_Warters = [];

    /// <summary>While set, nothing moves.</summary>
    public bool m_bStop;

    public float m_MaxZ;

    public SceneObject? m_TheFirst;

    /// <summary>Not read by any operation.</summary>
    public float m_SizeZ;

    public SceneObject? m_Sky;

    public Camera? m_Camera;

    public AudioSource? m_Audio { get; set; }

    static readonly Comparison<SceneObject> s_order = PosCompare;

    /// <summary>The tiles' order: local z of <paramref name="a"/> minus that of <paramref name="b"/>, truncated to a whole number (tiles less than a unit apart are equal).</summary>
    public static int PosCompare(SceneObject a, SceneObject b) => (int)(a.Transform.LocalPosition.Z - b.Transform.LocalPosition.Z);

    /// <summary>Accepted and ignored.</summary>
    public void SetCameraScalePosZ(float scale) { }

    protected override void OnFirstFrame()
    {
        if (m_Warters.Length > 0)
        {
            Array.Sort(m_Warters, s_order);
            m_MaxZ = m_Warters[^1].Transform.LocalPosition.Z;
            m_TheFirst = m_Warters[0];
        }
        m_Audio = GetComponent<AudioSource>();
    }

    protected override void OnUpdate()
    {
        if (m_bStop || m_Warters.Length == 0) return;
        float step = Time.DeltaTime * m_Speed;
        // Standing still (no speed, or time stopped), nothing reaches the far end: the frontmost
        // tile, which sits there, would otherwise jump behind the strip on every frame.
        if (step == 0) return;
        bool wrapped = false;
        foreach (var tile in m_Warters)
        {
            var t = tile.Transform;
            var p = t.LocalPosition;
            float z = p.Z + step;
            if (z >= m_MaxZ)
            {
                z = m_TheFirst!.Transform.LocalPosition.Z - Length(tile) * t.LocalScale.Z;
                m_TheFirst = tile;
                wrapped = true;
            }
            t.LocalPosition = p with { Z = z };
        }
        if (wrapped) Array.Sort(m_Warters, s_order);
    }

    /// <summary>The height of the tile's rectangle: the y size of its quad (0 without one).</summary>
    static float Length(SceneObject tile) => tile.GetComponent<QuadRenderer>()?.Size.Y ?? 0f;
}
