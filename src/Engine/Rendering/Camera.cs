
namespace Engine;

/// <summary>
/// A camera renders the world from its transform. Cameras render in <see cref="Depth"/> order;
/// an orthographic camera sees <see cref="OrthographicSize"/> world units from the centre to the
/// top of the view.
/// </summary>
[LuaExposed]
public sealed class Camera : Component
{
    static readonly List<Camera> s_enabled = new();

    public bool Orthographic = true;
    public float OrthographicSize = 5f;
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public float Depth;
    public Color BackgroundColor = new(0.1f, 0.1f, 0.12f, 1f);
    public bool ClearColor = true;

    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int CullingMask = -1;

    /// <summary>The enabled cameras, in depth order.</summary>
    public static IReadOnlyList<Camera> AllEnabled => s_enabled;

    public float Aspect => Screen.Height == 0 ? 1f : (float)Screen.Width / Screen.Height;

    protected internal override void OnEnable()
    {
        s_enabled.Add(this);
        s_enabled.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    [ProcessReset]
    internal static void Reset() => s_enabled.Clear();
}
