using System.Numerics;

namespace Engine;

/// <summary>
/// A camera renders the world from its transform: it looks along its forward axis (+z) with
/// its up axis (+y) up the screen, so its rotation is its tilt. Cameras render in
/// <see cref="Depth"/> order; an orthographic camera sees <see cref="OrthographicSize"/> world
/// units from the centre to the top of the view, a perspective one <see cref="FieldOfView"/>
/// degrees from the bottom to the top.
/// </summary>
/// <remarks>
/// Screen points are pixels from the top-left, y down (as <see cref="Input"/> gives them), with
/// a depth: the distance in world units in front of the camera, along its forward axis.
/// Matrices use the row-vector convention of System.Numerics (a point times the matrix); the
/// projection gives clip coordinates of -1..1 on every axis, the near plane at -1.
/// Scripts reach the settings and the conversions between screen and world; the matrices are
/// for the drawing and for code that builds its own projections.
/// </remarks>
public sealed class Camera : Component
{
    static readonly List<Camera> s_enabled = new();
    static bool s_sorted = true;

    [LuaExposed] public Camera() { }

    [LuaExposed] public bool Orthographic = true;
    [LuaExposed] public float OrthographicSize = 5f;
    [LuaExposed] public float FieldOfView = 60f;
    [LuaExposed] public float NearClip = 0.3f;
    [LuaExposed] public float FarClip = 1000f;
    [LuaExposed] public Color BackgroundColor = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>Clears to <see cref="BackgroundColor"/> before drawing; otherwise draws over what the cameras before it drew (clearing only depth).</summary>
    [LuaExposed] public bool ClearColor = true;

    /// <summary>Bit mask of the layers this camera draws.</summary>
    [LuaExposed] public int CullingMask = -1;

    float _depth;
    float _aspect = -1;

    /// <summary>Lower depths render first; a later camera draws over an earlier one.</summary>
    [LuaExposed] public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            s_sorted = false;
        }
    }

    /// <summary>The enabled cameras, in depth order (then in the order they were enabled).</summary>
    [LuaExposed] public static IReadOnlyList<Camera> AllEnabled
    {
        get
        {
            if (!s_sorted)
            {
                // Insertion sort: stable, so cameras of equal depth keep the order they were enabled in, and allocates nothing.
                for (int i = 1; i < s_enabled.Count; i++)
                {
                    var camera = s_enabled[i];
                    int j = i - 1;
                    for (; j >= 0 && s_enabled[j]._depth > camera._depth; j--) s_enabled[j + 1] = s_enabled[j];
                    s_enabled[j + 1] = camera;
                }
                s_sorted = true;
            }
            return s_enabled;
        }
    }

    /// <summary>The enabled camera of the scene object named "Main Camera"; null when there is none.</summary>
    [LuaExposed] public static Camera? Main
    {
        get
        {
            var cameras = AllEnabled;
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].SceneObject.Name == "Main Camera") return cameras[i];
            return null;
        }
    }

    /// <summary>Width ÷ height of the view: the screen's unless set; setting 0 or less goes back to the screen's.</summary>
    [LuaExposed] public float Aspect
    {
        get => _aspect > 0 ? _aspect : PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;
        set => _aspect = value > 0 ? value : -1;
    }

    /// <summary>The size of what the camera draws into, in pixels: its target texture, else the screen.</summary>
    [LuaExposed] public int PixelWidth => TargetTexture is { IsDestroyed: false } t ? t.Width : Math.Max(Screen.Width, 0);

    [LuaExposed] public int PixelHeight => TargetTexture is { IsDestroyed: false } t ? t.Height : Math.Max(Screen.Height, 0);

    /// <summary>
    /// The texture the camera draws into instead of the screen; null draws on the screen. Cameras
    /// with a texture draw before every camera of the screen, in depth order among themselves.
    /// </summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>True while a live texture is set: the camera draws into it, not on the screen.</summary>
    public bool DrawsIntoTexture => TargetTexture is { IsDestroyed: false };

    // --- replacement shaders ---------------------------------------------------------------
    /// <summary>
    /// While set, the camera draws every renderer with this shader instead of its material's,
    /// matched by <see cref="ReplacementTag"/>: with the tag "RenderType", only renderers whose
    /// material's shader has a render type the replacement draws (<see cref="Shader.ReplacesRenderTypes"/>)
    /// are drawn, the others are left out; with an empty tag every renderer is drawn with it.
    /// The materials' values and queues stay.
    /// </summary>
    public Shader? ReplacementShader { get; private set; }

    /// <summary>The tag the replacement matches renderers by ("RenderType" or empty).</summary>
    public string ReplacementTag { get; private set; } = "";

    public void SetReplacementShader(Shader? shader, string tag)
    {
        if (tag is not ("" or Shader.RenderTypeTag))
            throw new ArgumentException($"Replacement shaders match by the tag \"{Shader.RenderTypeTag}\" or by none, not \"{tag}\".", nameof(tag));
        ReplacementShader = shader;
        ReplacementTag = shader is null ? "" : tag;
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }

    /// <summary>
    /// The shader a renderer whose material has <paramref name="materialShader"/> draws with
    /// through this camera; null when the replacement leaves it out.
    /// </summary>
    public Shader? ShaderFor(Shader materialShader)
    {
        var replacement = ReplacementShader;
        if (replacement is null || replacement.IsDestroyed) return materialShader;
        if (ReplacementTag.Length == 0) return replacement;
        return replacement.Replaces(materialShader.RenderType) ? replacement : null;
    }

    // --- explicit rendering ----------------------------------------------------------------
    int _renderRequestedFrame = -1;

    /// <summary>
    /// Draws the camera this frame even when it is disabled (the backend draws asked-for
    /// cameras with those that draw into textures, before the screen's). An enabled camera
    /// still draws once a frame.
    /// </summary>
    public void Render()
    {
        _renderRequestedFrame = Time.FrameCount;
        if (!s_requested.Contains(this)) s_requested.Add(this);
    }

    /// <summary>Whether <see cref="Render"/> was called in the current frame.</summary>
    public bool RenderRequested => _renderRequestedFrame == Time.FrameCount && !IsDestroyed;

    static readonly List<Camera> s_requested = new();
    static readonly List<Camera> s_order = new();

    /// <summary>
    /// The cameras the backend draws this frame, in order: those drawing into textures (enabled
    /// ones and those asked to <see cref="Render"/>) by depth, then the screen's enabled cameras
    /// by depth. The list is reused from frame to frame.
    /// </summary>
    public static IReadOnlyList<Camera> RenderOrder
    {
        get
        {
            s_order.Clear();
            var enabled = AllEnabled;
            for (int i = 0; i < enabled.Count; i++)
                if (enabled[i].DrawsIntoTexture) s_order.Add(enabled[i]);
            for (int i = s_requested.Count - 1; i >= 0; i--)
            {
                var c = s_requested[i];
                if (!c.RenderRequested)
                {
                    s_requested.RemoveAt(i);
                    continue;
                }
                if (!s_order.Contains(c) && (c.DrawsIntoTexture || !c.IsActiveAndEnabled)) InsertByDepth(c);
            }
            for (int i = 0; i < enabled.Count; i++)
                if (!enabled[i].DrawsIntoTexture) s_order.Add(enabled[i]);
            return s_order;
        }
    }

    static void InsertByDepth(Camera c)
    {
        // Among the texture cameras already listed (which lead the list), after those of lower or equal depth.
        int at = 0;
        while (at < s_order.Count && s_order[at].DrawsIntoTexture && s_order[at]._depth <= c._depth) at++;
        s_order.Insert(at, c);
    }

    protected internal override void OnEnable()
    {
        s_enabled.Add(this);
        s_sorted = false;
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    [ProcessReset]
    internal static void Reset()
    {
        s_enabled.Clear();
        s_sorted = true;
        s_requested.Clear();
        s_order.Clear();
    }

    // --- matrices ------------------------------------------------------------------------
    /// <summary>World space to the camera's space (x right, y up, z forward), ignoring the object's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    /// <summary>The camera's space to clip space (-1..1 on each axis, depth -1 at the near plane).</summary>
    public Matrix4x4 ProjectionMatrix => Projection.Matrix(Orthographic, OrthographicSize, FieldOfView, Aspect, NearClip, FarClip);

    /// <summary>World space to clip space.</summary>
    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>What the camera can see, for culling.</summary>
    public Frustum Frustum => new(WorldToClipMatrix);

    // --- screen and world ----------------------------------------------------------------
    /// <summary>The screen pixel (from the top-left, y down) where a world point shows, and its depth in front of the camera.</summary>
    [LuaExposed] public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        // A point at the camera's own depth has no place on a perspective screen; it is put at the centre.
        float w = MathF.Abs(clip.W) < 1e-20f ? 1e-20f : clip.W;
        float ndcX = clip.X / w, ndcY = clip.Y / w;
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (1f - ndcY) * 0.5f * PixelHeight, view.Z);
    }

    /// <summary>The world point that shows at a screen pixel (x, y from the top-left) at depth z in front of the camera.</summary>
    [LuaExposed] public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var view = ScreenToCamera(screen.X, screen.Y, screen.Z);
        var t = Transform;
        return t.Position + Vector3.Transform(view, t.Rotation);
    }

    /// <summary>The ray from the near plane through a screen pixel (x, y from the top-left; z is not used).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var t = Transform;
        var origin = t.Position + Vector3.Transform(ScreenToCamera(screen.X, screen.Y, NearClip), t.Rotation);
        var direction = Orthographic ? t.Forward : origin - t.Position;
        return new Ray(origin, direction);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>A world point as the viewport sees it: x and y 0..1 from the bottom-left, z its depth.</summary>
    [LuaExposed] public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(PixelWidth == 0 ? 0 : s.X / PixelWidth, PixelHeight == 0 ? 0 : 1f - s.Y / PixelHeight, s.Z);
    }

    Vector3 ScreenToCamera(float x, float y, float depth)
    {
        float ndcX = PixelWidth == 0 ? 0 : 2f * x / PixelWidth - 1f;
        float ndcY = PixelHeight == 0 ? 0 : 1f - 2f * y / PixelHeight;
        if (Orthographic) return new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, depth);
        float t = MathF.Tan(FieldOfView * 0.5f * (MathF.PI / 180f));
        return new Vector3(ndcX * t * Aspect * depth, ndcY * t * depth, depth);
    }
}
