using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A cheap shadow for mobile devices: the object's camera draws the caster layers around
/// <see cref="FollowTarget"/> from a fixed light direction into a small one-channel texture,
/// before every other camera, and the object's projector throws that texture onto the ground
/// with its own material. The object carries both the camera and the projector; a
/// <see cref="ShadowShaderReplacement"/> beside them makes the casters draw as solid marks.
/// </summary>
public sealed class MobileFastShadow : Component
{
    public Transform? FollowTarget;

    /// <summary>The layers drawn into the shadow texture (a mask).</summary>
    public int LayerCaster;

    /// <summary>The layers the projected shadow does not fall on (a mask).</summary>
    public int LayerIgnoreReceiver;

    /// <summary>The shadow texture's size in pixels; also the projector's aspect ratio x ÷ y.</summary>
    public Vector2 Size = new(1024, 1024);

    public AntiAliasing RTAntiAliasing = AntiAliasing.None;

    public Color Color = new(0, 0, 0, 1);

    public Texture2D? FalloffTex;

    public float Intensity = 0.5f;

    /// <summary>Euler angles in degrees of the light's direction.</summary>
    public Vector3 Direction = new(50, -30, -20);

    /// <summary>Half the height of the shadow volume; also the light's distance from the target.</summary>
    public float ProjectionSize = 10f;

    /// <summary>The shader of the projector's material (the shipped "Shadow/Projector" when none is set).</summary>
    public Shader? ProjectorShadow;

    Camera? shadowCam;
    Transform? shadowCamTrans;
    Projector? projector;
    Material? shadowMat;
    RenderTexture? shadowRT;

    /// <summary>The texture the casters are drawn into (for tests and tools); null until set up.</summary>
    public RenderTexture? ShadowTexture => shadowRT;

    protected override void OnCreate()
    {
        projector = GetComponent<Projector>();
        if (projector is null)
        {
            Log.Error("Projector Component Missing!!");
            return;
        }
        projector.Orthographic = true;
        projector.OrthographicSize = ProjectionSize;
        projector.AspectRatio = Size.Y != 0 ? Size.X / Size.Y : 1f;

        var shader = ProjectorShadow ?? Shader.Find(Shader.ShadowProjector)!;
        shadowMat = new Material(shader, "ShadowProjector");
        projector.Material = shadowMat;
        shadowMat.SetColor("_Color", Color);
        shadowMat.SetTexture("_FalloffTex", FalloffTex);
        shadowMat.SetFloat("_Intensity", Intensity);
        projector.IgnoreLayers = LayerIgnoreReceiver;

        shadowCam = GetComponent<Camera>();
        if (shadowCam is null)
        {
            Log.Error("Camera Component Missing!!");
            return;
        }
        shadowCamTrans = shadowCam.Transform;
        shadowCam.ClearColor = true;
        shadowCam.BackgroundColor = new Color(0, 0, 0, 0);
        shadowCam.Orthographic = true;
        shadowCam.OrthographicSize = ProjectionSize;
        // Renders before every other camera.
        shadowCam.Depth = int.MinValue;
        shadowCam.CullingMask = LayerCaster;

        shadowRT = new RenderTexture((int)Size.X, (int)Size.Y, depthBits: 0, RenderTextureFormat.R8, "ShadowRT")
        {
            AntiAliasing = (int)RTAntiAliasing,
            Filter = TextureFiltering.Bilinear,
            Addressing = TextureAddressing.Clamp,
        };
        shadowCam.TargetTexture = shadowRT;
        shadowMat.SetTexture("_ShadowTex", shadowRT);
    }

    protected override void OnAfterUpdates()
    {
        if (FollowTarget.IsNull() || shadowCamTrans is null) return;
        shadowCamTrans.Rotation = EulerAngles.ToQuaternion(Direction);
        shadowCamTrans.Position = FollowTarget!.Position - shadowCamTrans.Forward * ProjectionSize;
    }

    protected override void OnDestroy()
    {
        if (shadowRT is not null)
        {
            shadowRT.Release();
            if (shadowCam is not null && shadowCam.TargetTexture == shadowRT) shadowCam.TargetTexture = null;
            EngineObject.Destroy(shadowRT);
            shadowRT = null;
        }
        if (shadowMat is not null)
        {
            if (projector is not null && projector.Material == shadowMat) projector.Material = null;
            if (Application.IsEditor) EngineObject.DestroyNow(shadowMat);
            else EngineObject.Destroy(shadowMat);
            shadowMat = null;
        }
    }
}
