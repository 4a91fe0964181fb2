using System.Numerics;

namespace Engine;

/// <summary>
/// A textured rectangle: the common part of ground pieces and upright quads. The part
/// <see cref="UvRect"/> of the texture (0..1, from its top-left) is drawn over it.
/// </summary>
public abstract class QuadRenderer : Renderer
{
    /// <summary>The size in world units before the object's scale.</summary>
    public Vector2 Size = Vector2.One;

    public RectF UvRect = new(0, 0, 1, 1);

    /// <summary>
    /// The four corners in the world as <paramref name="camera"/> sees them: bottom-left,
    /// bottom-right, top-right, top-left of the texture.
    /// </summary>
    public abstract void GetCorners(Camera camera, Span<Vector3> corners);

    protected static Bounds BoundsOf(ReadOnlySpan<Vector3> corners)
    {
        Vector3 min = corners[0], max = corners[0];
        for (int i = 1; i < corners.Length; i++)
        {
            min = Vector3.Min(min, corners[i]);
            max = Vector3.Max(max, corners[i]);
        }
        return Bounds.FromMinMax(min, max);
    }
}
