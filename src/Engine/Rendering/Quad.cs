using System.Numerics;

namespace Engine;

/// <summary>
/// Four corners of a drawn quad in screen pixels, in the order of the source rectangle's
/// top-left, top-right, bottom-right and bottom-left. A rotated, scaled or sheared rectangle
/// is a quad; an upright one is <see cref="FromRect"/>.
/// </summary>
public readonly record struct Quad(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft)
{
    public static Quad FromRect(RectF r) =>
        new(new Vector2(r.X, r.Y), new Vector2(r.Right, r.Y), new Vector2(r.Right, r.Bottom), new Vector2(r.X, r.Bottom));

    /// <summary>The rectangle <paramref name="r"/> of a local space, placed on the screen by <paramref name="transform"/>.</summary>
    public static Quad Transform(RectF r, in Matrix3x2 transform) =>
        new(Vector2.Transform(new Vector2(r.X, r.Y), transform), Vector2.Transform(new Vector2(r.Right, r.Y), transform),
            Vector2.Transform(new Vector2(r.Right, r.Bottom), transform), Vector2.Transform(new Vector2(r.X, r.Bottom), transform));

    /// <summary>The smallest upright rectangle holding the four corners.</summary>
    public RectF Bounds
    {
        get
        {
            float left = MathF.Min(MathF.Min(TopLeft.X, TopRight.X), MathF.Min(BottomRight.X, BottomLeft.X));
            float top = MathF.Min(MathF.Min(TopLeft.Y, TopRight.Y), MathF.Min(BottomRight.Y, BottomLeft.Y));
            float right = MathF.Max(MathF.Max(TopLeft.X, TopRight.X), MathF.Max(BottomRight.X, BottomLeft.X));
            float bottom = MathF.Max(MathF.Max(TopLeft.Y, TopRight.Y), MathF.Max(BottomRight.Y, BottomLeft.Y));
            return new RectF(left, top, right - left, bottom - top);
        }
    }
}
