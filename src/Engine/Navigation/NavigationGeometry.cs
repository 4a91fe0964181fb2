using System.Numerics;

namespace Engine;

/// <summary>The few geometric tests the navigation queries need, seen from above (x and z) or in 3D.</summary>
internal static class NavigationGeometry
{
    /// <summary>Twice the signed area of the triangle a, b, c seen from above: positive when c lies to the left of a → b.</summary>
    public static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    /// <summary>The point of the triangle nearest p (Ericson, Real-Time Collision Detection, 5.1.5).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denominator = 1 / (va + vb + vc);
        return a + ab * (vb * denominator) + ac * (vc * denominator);
    }

    /// <summary>The point of the segment a–b nearest p.</summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float length = ab.LengthSquared();
        if (length <= 0) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / length, 0, 1);
        return a + ab * t;
    }

    /// <summary>
    /// Where a walker going from <paramref name="from"/> toward <paramref name="to"/> crosses the
    /// portal left–right, seen from above: the crossing when the line meets the portal, else the
    /// portal's end on the side the line passes. Heights follow the portal.
    /// </summary>
    public static Vector3 PortalCrossing(Vector3 from, Vector3 to, Vector3 left, Vector3 right)
    {
        // from + s·d = right + t·e, crossed with d: t = ((from − right) × d) / (e × d).
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float ex = left.X - right.X, ez = left.Z - right.Z;
        float denominator = ex * dz - ez * dx;
        float t;
        if (MathF.Abs(denominator) < 1e-12f) t = 0.5f;
        else t = Math.Clamp(((from.X - right.X) * dz - (from.Z - right.Z) * dx) / denominator, 0, 1);
        return right + (left - right) * t;
    }
}
