using System.Numerics;

namespace Tools;

/// <summary>
/// Cuts a simple polygon (seen from above) into convex pieces: ear-clipping into triangles,
/// then removing the cuts whose two sides together are still convex (Hertel and Mehlhorn),
/// which leaves at most four times the fewest pieces possible and usually far fewer.
/// </summary>
internal static class ConvexPartition
{
    const float Tolerance = 1e-6f;

    static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    /// <summary>Twice the signed area seen from above: positive when the outline runs counter-clockwise.</summary>
    public static double SignedArea(IReadOnlyList<Vector3> points)
    {
        double area = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            area += (double)a.X * b.Z - (double)b.X * a.Z;
        }
        return area;
    }

    /// <summary>The outline counter-clockwise, without repeated points and without corners that do not turn.</summary>
    public static List<Vector3> Tidy(IReadOnlyList<Vector3> points)
    {
        var result = new List<Vector3>(points.Count);
        foreach (var p in points)
            if (result.Count == 0 || !SameSpot(result[^1], p)) result.Add(p);
        while (result.Count > 1 && SameSpot(result[0], result[^1])) result.RemoveAt(result.Count - 1);
        if (SignedArea(result) < 0) result.Reverse();
        for (int i = 0; result.Count > 3 && i < result.Count;)
        {
            var a = result[(i + result.Count - 1) % result.Count];
            var b = result[i];
            var c = result[(i + 1) % result.Count];
            if (MathF.Abs(Cross(a, b, c)) <= Tolerance * MathF.Max(1, Vector3.Distance(a, c)) && Vector3.Dot(b - a, c - b) >= 0) result.RemoveAt(i);
            else i++;
        }
        return result;
    }

    static bool SameSpot(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    public static bool IsConvex(IReadOnlyList<Vector3> points)
    {
        for (int i = 0; i < points.Count; i++)
            if (Cross(points[i], points[(i + 1) % points.Count], points[(i + 2) % points.Count]) < -Tolerance) return false;
        return SignedArea(points) > 0;
    }

    /// <summary>The index of an edge that crosses another edge of the outline, or −1 when the outline is simple.</summary>
    public static int FirstCrossing(IReadOnlyList<Vector3> points)
    {
        int n = points.Count;
        for (int i = 0; i < n; i++)
            for (int j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue;
                if (SegmentsTouch(points[i], points[(i + 1) % n], points[j], points[(j + 1) % n])) return i;
            }
        return -1;
    }

    static bool SegmentsTouch(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        float d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(c, d, a)) || (d2 == 0 && OnSegment(c, d, b)) || (d3 == 0 && OnSegment(a, b, c)) || (d4 == 0 && OnSegment(a, b, d));
    }

    static bool OnSegment(Vector3 a, Vector3 b, Vector3 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Z >= MathF.Min(a.Z, b.Z) && p.Z <= MathF.Max(a.Z, b.Z);

    /// <summary>Convex pieces of a simple counter-clockwise outline, as lists of indices into it.</summary>
    public static List<List<int>> Split(IReadOnlyList<Vector3> points)
    {
        var pieces = Triangulate(points);
        // Remove cuts while some cut has a convex union on its two sides; the first such cut in
        // order goes, so the same outline always gives the same pieces.
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int a = 0; a < pieces.Count && !merged; a++)
                for (int b = a + 1; b < pieces.Count && !merged; b++)
                {
                    var union = Union(pieces[a], pieces[b]);
                    if (union is null || !IsConvex(union.Select(i => points[i]).ToList())) continue;
                    pieces[a] = union;
                    pieces.RemoveAt(b);
                    merged = true;
                }
        }
        return pieces;
    }

    /// <summary>The two pieces joined along the edge they share, or null when they share none.</summary>
    static List<int>? Union(List<int> a, List<int> b)
    {
        for (int i = 0; i < a.Count; i++)
        {
            int from = a[i], to = a[(i + 1) % a.Count];
            int j = b.IndexOf(to);
            if (j < 0 || b[(j + 1) % b.Count] != from) continue;
            // a runs … from → to …; b runs … to → from …: go round a from `to`, then round b from `from`.
            var union = new List<int>(a.Count + b.Count - 2);
            for (int k = 0; k < a.Count; k++) union.Add(a[(i + 1 + k) % a.Count]);
            for (int k = 2; k < b.Count; k++) union.Add(b[(j + k) % b.Count]);
            return union;
        }
        return null;
    }

    /// <summary>Ear-clipping: cut off a convex corner whose triangle holds no other point, until a triangle is left.</summary>
    static List<List<int>> Triangulate(IReadOnlyList<Vector3> points)
    {
        var left = Enumerable.Range(0, points.Count).ToList();
        var triangles = new List<List<int>>();
        while (left.Count > 3)
        {
            int ear = -1;
            for (int i = 0; i < left.Count && ear < 0; i++)
            {
                int pa = left[(i + left.Count - 1) % left.Count], pb = left[i], pc = left[(i + 1) % left.Count];
                var a = points[pa];
                var b = points[pb];
                var c = points[pc];
                if (Cross(a, b, c) <= Tolerance) continue;
                bool empty = true;
                foreach (int k in left)
                {
                    if (k == pa || k == pb || k == pc) continue;
                    var p = points[k];
                    if (Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0) { empty = false; break; }
                }
                if (empty) ear = i;
            }
            if (ear < 0) throw new InvalidDataException("its outline could not be cut into triangles; it may cross itself");
            triangles.Add([left[(ear + left.Count - 1) % left.Count], left[ear], left[(ear + 1) % left.Count]]);
            left.RemoveAt(ear);
        }
        triangles.Add(left);
        return triangles;
    }
}
