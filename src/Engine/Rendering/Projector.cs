using System.Numerics;

namespace Engine;

/// <summary>
/// Throws its material onto what lies in its volume, like a slide projector: the opaque
/// renderers that a camera draws and that meet the volume are drawn once more with the
/// projector's material, after the camera's opaque queues, blended over what they showed. The
/// volume is a box (<see cref="Orthographic"/>, <see cref="OrthographicSize"/> half its
/// height) or a pyramid (<see cref="FieldOfView"/>) along the object's forward axis, from
/// <see cref="NearClip"/> to <see cref="FarClip"/>.
/// </summary>
/// <remarks>
/// The material's shader receives "_ProjectorMatrix": world space to the projector's texture
/// space, x and y 0..1 across the volume from its bottom-left, z 0..1 from near to far, as
/// <see cref="WorldToTextureMatrix"/> (row vectors here, as every matrix of the engine; GLSL
/// receives it for column vectors). Its other values come from the material; the tint is the
/// material's "_Color".
/// </remarks>
public sealed class Projector : Component
{
    static readonly List<Projector> s_enabled = new();

    public Material? Material;
    public bool Orthographic;
    public float OrthographicSize = 10f;
    public float FieldOfView = 60f;

    /// <summary>Width ÷ height of the volume.</summary>
    public float AspectRatio = 1f;

    public float NearClip = 0.1f;
    public float FarClip = 100f;

    /// <summary>Bit mask of the layers it does not fall on.</summary>
    public int IgnoreLayers;

    /// <summary>The enabled projectors, in the order they were enabled.</summary>
    public static IReadOnlyList<Projector> AllEnabled => s_enabled;

    protected internal override void OnEnable() => s_enabled.Add(this);

    protected internal override void OnDisable() => s_enabled.Remove(this);

    [ProcessReset]
    static void Reset() => s_enabled.Clear();

    /// <summary>World space to the projector's own space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToProjectorMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    /// <summary>The projector's space to its clip space, -1..1 on each axis.</summary>
    public Matrix4x4 ProjectionMatrix => Projection.Matrix(Orthographic, OrthographicSize, FieldOfView, AspectRatio, NearClip, FarClip);

    public Matrix4x4 WorldToClipMatrix => WorldToProjectorMatrix * ProjectionMatrix;

    /// <summary>World space to texture space: clip space -1..1 moved to 0..1 on every axis.</summary>
    public Matrix4x4 WorldToTextureMatrix => WorldToClipMatrix * Projection.ClipToTexture;

    public Frustum Frustum => new(WorldToClipMatrix);
}
