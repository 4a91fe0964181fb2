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

    // The world corners of a quad that does not turn with the camera, kept while its transform,
    // size and pivot stay as they were: the draw list finds its box with them and the window
    // draws them, frame after frame.
    Vector3 _c0, _c1, _c2, _c3;
    long _cornersStamp = -1;
    Vector2 _cornersSize, _cornersPivot;

    /// <summary>The corners <see cref="MakeFixedCorners"/> gives, worked out again only when the transform, size or pivot changed.</summary>
    protected void CachedCorners(Span<Vector3> corners, Vector2 pivot)
    {
        long stamp = Transform.WorldStamp;
        if (stamp != _cornersStamp || Size != _cornersSize || pivot != _cornersPivot)
        {
            Span<Vector3> made = stackalloc Vector3[4];
            MakeFixedCorners(made);
            (_c0, _c1, _c2, _c3) = (made[0], made[1], made[2], made[3]);
            (_cornersStamp, _cornersSize, _cornersPivot) = (stamp, Size, pivot);
        }
        corners[0] = _c0;
        corners[1] = _c1;
        corners[2] = _c2;
        corners[3] = _c3;
    }

    /// <summary>The world corners of a quad placed by its transform alone (not turned toward a camera).</summary>
    protected virtual void MakeFixedCorners(Span<Vector3> corners) { }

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
