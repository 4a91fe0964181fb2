using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Makes a depth camera under its object that draws the "Player" layer with the depth shader
/// into a 1024 × 1024 texture every frame, from a fixed light direction, and publishes that
/// texture and the matrix that finds a world point in it as the global shader values
/// "vorta_DepthTexture" and "vorta_ProjectionMatrix".
/// </summary>
public sealed class DepthTextureCamera : Component
{
    public const string ProjectionMatrixName = "vorta_ProjectionMatrix";
    public const string DepthTextureName = "vorta_DepthTexture";
    const int TextureSize = 1024;

    /// <summary>The fixed light direction, as the object's Euler angles in degrees.</summary>
    public static readonly Vector3 LightAngles = new(37.2f, -46.109f, -90.489f);

    Camera? _camera;
    RenderTexture? _rt;

    /// <summary>Not read: the light direction is fixed.</summary>
    public Transform? lightTrans;

    /// <summary>
    /// Clip space -1..1 to texture space 0..1 on x, y and z: 0.5 on the diagonal and 0.5 as the
    /// translation (for row vectors, the bottom row; the matrix is the transpose of the one
    /// written for column vectors).
    /// </summary>
    Matrix4x4 sm = Projection.ClipToTexture;

    /// <summary>The depth camera (null before the first frame).</summary>
    public Camera? DepthCamera => _camera;

    public RenderTexture? DepthTexture => _rt;

    protected override void OnFirstFrame()
    {
        var o = new SceneObject("DepthCamera");
        _camera = o.AddComponent<Camera>();
        _camera.Depth = 2;
        _camera.ClearColor = true;
        _camera.BackgroundColor = new Color(1, 1, 1, 0);
        _camera.CullingMask = GameLayers.Mask(GameLayers.Player);
        _camera.Aspect = 1;
        o.Transform.Position = Transform.Position;
        o.Transform.Rotation = Transform.Rotation;
        o.Transform.SetParent(Transform);
        _camera.Orthographic = true;
        _camera.OrthographicSize = 10;
        _rt = new RenderTexture(TextureSize, TextureSize, depthBits: 0, RenderTextureFormat.Default, "DepthTexture") { Addressing = TextureAddressing.Clamp };
        _camera.TargetTexture = _rt;
        if (Shader.Find(Shader.DepthTexture) is { } depth) _camera.SetReplacementShader(depth, Shader.RenderTypeTag);
    }

    protected override void OnUpdate()
    {
        if (_camera.IsNull() || _rt is null) return;
        Transform.EulerAnglesWorld = LightAngles;
        _camera!.Render();
        // The engine's projection already gives the graphics device's clip space; row vectors read left to right: view, projection, bias.
        var m = _camera.WorldToCameraMatrix * _camera.ProjectionMatrix * sm;
        Shader.SetGlobalMatrix(ProjectionMatrixName, m);
        Shader.SetGlobalTexture(DepthTextureName, _rt);
    }

    protected override void OnDestroy()
    {
        if (_rt is not null)
        {
            _rt.Release();
            EngineObject.Destroy(_rt);
            _rt = null;
        }
        if (!_camera.IsNull()) EngineObject.Destroy(_camera!.SceneObject);
        _camera = null;
    }
}
