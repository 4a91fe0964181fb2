using System.Numerics;

namespace Engine;

/// <summary>The projections that cameras and projectors share (row-vector matrices, clip space -1..1 on each axis).</summary>
public static class Projection
{
    /// <summary>
    /// An orthographic view of <paramref name="size"/> world units from the centre to the top,
    /// or a perspective one of <paramref name="fieldOfView"/> degrees from bottom to top.
    /// </summary>
    public static Matrix4x4 Matrix(bool orthographic, float size, float fieldOfView, float aspect, float near, float far)
    {
        var m = default(Matrix4x4);
        if (orthographic)
        {
            m.M11 = 1f / (size * aspect);
            m.M22 = 1f / size;
            m.M33 = 2f / (far - near);
            m.M43 = -(far + near) / (far - near);
            m.M44 = 1f;
        }
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * (MathF.PI / 180f));
            m.M11 = 1f / (aspect * t);
            m.M22 = 1f / t;
            m.M33 = (far + near) / (far - near);
            m.M34 = 1f;
            m.M43 = -2f * far * near / (far - near);
        }
        return m;
    }

    /// <summary>
    /// Clip space -1..1 to 0..1 on x, y and z (for row vectors: the halves on the diagonal, the
    /// halves in the bottom row). Put after a world-to-clip matrix, it gives the texture
    /// coordinates at which a texture drawn by that view shows a world point.
    /// </summary>
    public static readonly Matrix4x4 ClipToTexture = new(
        0.5f, 0, 0, 0,
        0, 0.5f, 0, 0,
        0, 0, 0.5f, 0,
        0.5f, 0.5f, 0.5f, 1);
}
