using System.Numerics;

namespace Engine;

/// <summary>
/// A standing textured quad (props, buildings, sprite actors): fixed in the object's x–y plane,
/// or turned toward the camera (<see cref="Facing"/>). <see cref="Pivot"/> is the point of the
/// quad (0..1 from its bottom-left) that sits at the object's position: by default the middle
/// of its bottom edge, its feet.
/// </summary>
public sealed class UprightQuad : QuadRenderer
{
    public QuadFacing Facing = QuadFacing.Fixed;

    public Vector2 Pivot = new(0.5f, 0f);

    public override void GetCorners(Camera camera, Span<Vector3> corners)
    {
        if (Facing == QuadFacing.Fixed)
        {
            CachedCorners(corners, Pivot);
            return;
        }
        var t = Transform;
        var scale = t.LossyScale;
        float w = Size.X * scale.X, h = Size.Y * scale.Y;
        var view = camera.Transform;
        Vector3 right, up;
        if (Facing == QuadFacing.Camera)
        {
            right = view.Right;
            up = view.Up;
        }
        else
        {
            up = Axes.Up;
            var across = Vector3.Cross(Axes.Up, view.Forward);
            // Looking straight down, the camera's forward gives no direction on the ground: use its right.
            right = across.LengthSquared() > 1e-8f ? Vector3.Normalize(across) : view.Right;
        }
        var origin = t.Position;
        var left = right * (-Pivot.X * w);
        var rightEdge = right * ((1 - Pivot.X) * w);
        var bottom = up * (-Pivot.Y * h);
        var top = up * ((1 - Pivot.Y) * h);
        corners[0] = origin + left + bottom;
        corners[1] = origin + rightEdge + bottom;
        corners[2] = origin + rightEdge + top;
        corners[3] = origin + left + top;
    }

    public override Bounds Bounds
    {
        get
        {
            if (Facing == QuadFacing.Fixed)
            {
                Span<Vector3> corners = stackalloc Vector3[4];
                CachedCorners(corners, Pivot);
                return BoundsOf(corners);
            }
            // Turned toward a camera, the quad stays within its farthest corner's reach of the pivot, whatever the camera.
            var scale = Transform.LossyScale;
            float w = Size.X * MathF.Abs(scale.X), h = Size.Y * MathF.Abs(scale.Y);
            float dx = MathF.Max(Pivot.X, 1 - Pivot.X) * w, dy = MathF.Max(Pivot.Y, 1 - Pivot.Y) * h;
            float reach = MathF.Sqrt(dx * dx + dy * dy);
            return new Bounds(Transform.Position, new Vector3(reach * 2));
        }
    }

    protected override void MakeFixedCorners(Span<Vector3> corners)
    {
        var m = Transform.LocalToWorldMatrix;
        float x0 = -Pivot.X * Size.X, x1 = (1 - Pivot.X) * Size.X;
        float y0 = -Pivot.Y * Size.Y, y1 = (1 - Pivot.Y) * Size.Y;
        corners[0] = Vector3.Transform(new Vector3(x0, y0, 0), m);
        corners[1] = Vector3.Transform(new Vector3(x1, y0, 0), m);
        corners[2] = Vector3.Transform(new Vector3(x1, y1, 0), m);
        corners[3] = Vector3.Transform(new Vector3(x0, y1, 0), m);
    }
}
