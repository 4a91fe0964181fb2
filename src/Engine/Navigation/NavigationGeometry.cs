/*
 * Works out whether a point is nearest to a corner, an edge or the inside of a triangle and
 * returns at the first match; NavigationGraph.ClosestOnPolygon runs it over a polygon's fan and
 * keeps the closest result.
 */
using System.Numerics;

namespace Engine;

/// <summary>Nearest points in 3D, for sampling the mesh.</summary>
internal static class NavigationGeometry
{
    /// <summary>
    /// The point of the triangle nearest p (Ericson, Real-Time Collision Detection, 5.1.5), in
    /// double precision: the barycentric terms cancel badly in floats for long thin triangles.
    /// </summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        double abx = (double)b.X - a.X, aby = (double)b.Y - a.Y, abz = (double)b.Z - a.Z;
        double acx = (double)c.X - a.X, acy = (double)c.Y - a.Y, acz = (double)c.Z - a.Z;
        double apx = (double)p.X - a.X, apy = (double)p.Y - a.Y, apz = (double)p.Z - a.Z;
        double d1 = abx * apx + aby * apy + abz * apz, d2 = acx * apx + acy * apy + acz * apz;
        // Both dot products are measured from a: neither edge leads towards p, so a is nearest.
        if (d1 <= 0 && d2 <= 0) return a;
        double bpx = (double)p.X - b.X, bpy = (double)p.Y - b.Y, bpz = (double)p.Z - b.Z;
        double d3 = abx * bpx + aby * bpy + abz * bpz, d4 = acx * bpx + acy * bpy + acz * bpz;
        if (d3 >= 0 && d4 <= d3) return b;
        double vc = d1 * d4 - d3 * d2;
        // d1 − d3 is the squared length of ab, so the quotient is the fraction along it: with d1 =
        // 4 and d3 = −12 it is 0.25.
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return At(a, abx, aby, abz, d1 / (d1 - d3), 0, 0, 0, 0);
        double cpx = (double)p.X - c.X, cpy = (double)p.Y - c.Y, cpz = (double)p.Z - c.Z;
        double d5 = abx * cpx + aby * cpy + abz * cpz, d6 = acx * cpx + acy * cpy + acz * cpz;
        if (d6 >= 0 && d5 <= d6) return c;
        double vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return At(a, acx, acy, acz, d2 / (d2 - d6), 0, 0, 0, 0);
        double va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
            return At(b, (double)c.X - b.X, (double)c.Y - b.Y, (double)c.Z - b.Z, (d4 - d3) / (d4 - d3 + (d5 - d6)), 0, 0, 0, 0);
        // Only the face is left here; dividing by the sum makes the weights add to 1, and a's
        // share is implied by starting there.
        double denominator = 1 / (va + vb + vc);
        return At(a, abx, aby, abz, vb * denominator, acx, acy, acz, vc * denominator);
    }

    /// <summary>
    /// Narrows to float only after the whole sum; edge cases pass zeros for the second direction.
    /// </summary>
    static Vector3 At(Vector3 origin, double ux, double uy, double uz, double s, double vx, double vy, double vz, double t) =>
        new((float)(origin.X + ux * s + vx * t), (float)(origin.Y + uy * s + vy * t), (float)(origin.Z + uz * s + vz * t));
}
