using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// Drawing helpers in an element's own space: filled and outlined rectangles and ellipses,
/// textured rectangles, and the polygons of radial fills, carried to the screen by the
/// element's world matrix.
/// </summary>
public static class Shapes
{
    static readonly RectF WholeTexture = new(0, 0, 1, 1);

    public static void FillRect(DrawContext context, in Matrix3x2 world, RectF local, Color color)
    {
        if (color.A <= 0 || local.Width <= 0 || local.Height <= 0) return;
        context.Canvas.DrawQuad(null, Quad.Transform(local, world), WholeTexture, color);
    }

    /// <summary>The four edges of a rectangle, <paramref name="width"/> thick, inside it.</summary>
    public static void OutlineRect(DrawContext context, in Matrix3x2 world, RectF r, float width, Color color)
    {
        if (color.A <= 0 || width <= 0) return;
        width = MathF.Min(width, MathF.Min(r.Width, r.Height) / 2);
        FillRect(context, world, new RectF(r.X, r.Y, r.Width, width), color);
        FillRect(context, world, new RectF(r.X, r.Bottom - width, r.Width, width), color);
        FillRect(context, world, new RectF(r.X, r.Y + width, width, r.Height - 2 * width), color);
        FillRect(context, world, new RectF(r.Right - width, r.Y + width, width, r.Height - 2 * width), color);
    }

    /// <summary>The number of corners that make an ellipse of this size look round on the screen.</summary>
    static int Segments(in Matrix3x2 world, float width, float height)
    {
        float scale = MathF.Sqrt(MathF.Abs(world.GetDeterminant()));
        float radius = MathF.Max(width, height) * 0.5f * scale;
        return Math.Clamp((int)(radius * 0.6f) + 12, 12, 96);
    }

    public static void FillEllipse(DrawContext context, in Matrix3x2 world, RectF r, Color color)
    {
        if (color.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        int n = Segments(world, r.Width, r.Height);
        var (positions, _) = context.Scratch(n * 3);
        var center = Vector2.Transform(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), world);
        var previous = Vector2.Transform(EllipsePoint(r, 0, n), world);
        for (int i = 1; i <= n; i++)
        {
            var next = Vector2.Transform(EllipsePoint(r, i, n), world);
            positions[(i - 1) * 3] = center;
            positions[(i - 1) * 3 + 1] = previous;
            positions[(i - 1) * 3 + 2] = next;
            previous = next;
        }
        context.Canvas.DrawTriangles(null, positions.AsSpan(0, n * 3), default, color);
    }

    /// <summary>A ring along the ellipse's edge, <paramref name="width"/> thick, inside it.</summary>
    public static void OutlineEllipse(DrawContext context, in Matrix3x2 world, RectF r, float width, Color color)
    {
        if (color.A <= 0 || width <= 0 || r.Width <= 0 || r.Height <= 0) return;
        int n = Segments(world, r.Width, r.Height);
        var inner = new RectF(r.X + width, r.Y + width, MathF.Max(0, r.Width - 2 * width), MathF.Max(0, r.Height - 2 * width));
        var (positions, _) = context.Scratch(n * 6);
        for (int i = 0; i < n; i++)
        {
            var o0 = Vector2.Transform(EllipsePoint(r, i, n), world);
            var o1 = Vector2.Transform(EllipsePoint(r, i + 1, n), world);
            var i0 = Vector2.Transform(EllipsePoint(inner, i, n), world);
            var i1 = Vector2.Transform(EllipsePoint(inner, i + 1, n), world);
            int k = i * 6;
            positions[k] = o0; positions[k + 1] = o1; positions[k + 2] = i1;
            positions[k + 3] = o0; positions[k + 4] = i1; positions[k + 5] = i0;
        }
        context.Canvas.DrawTriangles(null, positions.AsSpan(0, n * 6), default, color);
    }

    static Vector2 EllipsePoint(RectF r, int i, int n)
    {
        float a = i * (MathF.Tau / n);
        return new Vector2(r.X + r.Width * 0.5f * (1 + MathF.Cos(a)), r.Y + r.Height * 0.5f * (1 + MathF.Sin(a)));
    }

    /// <summary>A textured rectangle: <paramref name="uv"/> (0..1 texture space) drawn into <paramref name="local"/>.</summary>
    public static void DrawTexture(DrawContext context, Texture2D texture, in Matrix3x2 world, RectF local, RectF uv, Color tint)
    {
        if (tint.A <= 0 || local.Width <= 0 || local.Height <= 0) return;
        context.Canvas.DrawQuad(texture, Quad.Transform(local, world), uv, tint);
    }

    /// <summary>
    /// The part of the rectangle (0,0)-(w,h) swept by a turn of <paramref name="sweepDegrees"/>
    /// around <paramref name="center"/> from <paramref name="startDegrees"/> (0 is up, clockwise
    /// on the screen; a negative sweep turns the other way), as a fan of triangles from the
    /// centre, with texture points mapped from <paramref name="uv"/>.
    /// </summary>
    public static void FillRadial(DrawContext context, Texture2D? texture, in Matrix3x2 world, Vector2 size, RectF uv, Vector2 center,
        float startDegrees, float sweepDegrees, Color tint)
    {
        if (tint.A <= 0 || size.X <= 0 || size.Y <= 0 || sweepDegrees == 0) return;
        Span<Vector2> border = stackalloc Vector2[8];
        int count = 0;
        border[count++] = BorderPoint(size, center, startDegrees);
        // The rectangle's corners that the sweep passes, in the order it passes them.
        Span<float> offsets = stackalloc float[4];
        Span<Vector2> corners = [Vector2.Zero, new(size.X, 0), size, new(0, size.Y)];
        int found = 0;
        Span<Vector2> passed = stackalloc Vector2[4];
        float sweep = MathF.Abs(sweepDegrees);
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - center;
            if (d.LengthSquared() < 1e-6f) continue;
            float angle = MathF.Atan2(d.X, -d.Y) * (180f / MathF.PI);
            float offset = sweepDegrees > 0 ? angle - startDegrees : startDegrees - angle;
            offset = ((offset % 360f) + 360f) % 360f;
            if (offset <= 0 || offset >= sweep) continue;
            int at = found++;
            while (at > 0 && offsets[at - 1] > offset)
            {
                offsets[at] = offsets[at - 1];
                passed[at] = passed[at - 1];
                at--;
            }
            offsets[at] = offset;
            passed[at] = corners[i];
        }
        for (int i = 0; i < found; i++) border[count++] = passed[i];
        border[count++] = BorderPoint(size, center, startDegrees + sweepDegrees);

        int triangles = count - 1;
        var (positions, uvs) = context.Scratch(triangles * 3);
        var c = Vector2.Transform(center, world);
        var cuv = UvAt(uv, size, center);
        for (int i = 0; i < triangles; i++)
        {
            positions[i * 3] = c;
            positions[i * 3 + 1] = Vector2.Transform(border[i], world);
            positions[i * 3 + 2] = Vector2.Transform(border[i + 1], world);
            uvs[i * 3] = cuv;
            uvs[i * 3 + 1] = UvAt(uv, size, border[i]);
            uvs[i * 3 + 2] = UvAt(uv, size, border[i + 1]);
        }
        context.Canvas.DrawTriangles(texture, positions.AsSpan(0, triangles * 3), uvs.AsSpan(0, triangles * 3), tint);
    }

    static Vector2 UvAt(RectF uv, Vector2 size, Vector2 p) => new(uv.X + uv.Width * (p.X / size.X), uv.Y + uv.Height * (p.Y / size.Y));

    /// <summary>Where a ray from the centre at the angle (0 up, clockwise) leaves the rectangle (0,0)-size.</summary>
    static Vector2 BorderPoint(Vector2 size, Vector2 center, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (size.X - center.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, -center.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (size.Y - center.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, -center.Y / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = center + d * t;
        return new Vector2(Math.Clamp(p.X, 0, size.X), Math.Clamp(p.Y, 0, size.Y));
    }
}
