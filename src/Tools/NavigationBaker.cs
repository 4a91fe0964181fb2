using System.Numerics;
using Engine;

namespace Tools;

/// <summary>
/// Bakes navigation data from its readable source (<see cref="NavigationSource"/>): the grid's
/// walkable cells are merged into rectangles of one area each, greedily (widest run first, then
/// as many rows as keep the same run), outlines that are not convex are cut into convex pieces,
/// vertices within a ten-thousandth of a unit are welded, and where a corner of one polygon lies
/// on the side of another, that side gets the corner too, so the two share an edge and are
/// linked. The same source gives the same bytes.
/// </summary>
public static class NavigationBaker
{
    /// <summary>Source files named "X.navsource.json" in a content folder become the asset "X.asset".</summary>
    public const string SourceSuffix = ".navsource.json";

    /// <summary>The longest side of a merged rectangle, in cells: keeps polygons (and their corner counts) moderate.</summary>
    public const int MaxRectangleCells = 32;

    const float WeldDistance = 1e-4f;

    /// <summary>The stored form of the data baked from the JSON source.</summary>
    public static byte[] BakeBytes(ReadOnlySpan<byte> sourceJson, string name = "NavMesh") => Bake(NavigationSource.Parse(sourceJson), name).ToBytes();

    /// <summary>Bakes the source; a source that cannot make a mesh is refused with an <see cref="InvalidDataException"/> saying why.</summary>
    public static NavigationData Bake(NavigationSource source, string name = "NavMesh")
    {
        var outlines = new List<(List<Vector3> Points, int Area, string Where)>();
        for (int i = 0; i < source.Polygons.Count; i++)
        {
            var polygon = source.Polygons[i];
            string where = $"\"polygons\"[{i}]";
            var points = ConvexPartition.Tidy(polygon.Points);
            if (points.Count >= 3 && ConvexPartition.FirstCrossing(points) >= 0) throw new InvalidDataException($"{where} crosses itself; give a simple outline");
            if (points.Count < 3 || ConvexPartition.SignedArea(points) <= 1e-9)
                throw new InvalidDataException($"{where} has no area seen from above");
            if (ConvexPartition.IsConvex(points)) outlines.Add((points, polygon.Area, where));
            else
            {
                List<List<int>> pieces;
                try
                {
                    pieces = ConvexPartition.Split(points);
                }
                catch (InvalidDataException e)
                {
                    throw new InvalidDataException($"{where}: {e.Message}");
                }
                foreach (var piece in pieces) outlines.Add((piece.Select(k => points[k]).ToList(), polygon.Area, where));
            }
        }
        if (source.Grid is { } grid)
            foreach (var (row, col, rows, cols, area) in MergeCells(grid))
            {
                float x0 = grid.OriginX + col * grid.CellSize, x1 = grid.OriginX + (col + cols) * grid.CellSize;
                float z0 = grid.OriginZ + row * grid.CellSize, z1 = grid.OriginZ + (row + rows) * grid.CellSize;
                outlines.Add(([new(x0, grid.Y, z0), new(x1, grid.Y, z0), new(x1, grid.Y, z1), new(x0, grid.Y, z1)], area, $"the grid's cell at row {row}, column {col}"));
            }
        if (outlines.Count == 0) throw new InvalidDataException("it has no walkable cell or polygon");

        var vertices = new List<Vector3>();
        var weld = new Dictionary<(long, long, long), int>();
        int Weld(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X / WeldDistance), (long)MathF.Round(p.Y / WeldDistance), (long)MathF.Round(p.Z / WeldDistance));
            if (weld.TryGetValue(key, out int index)) return index;
            vertices.Add(p);
            return weld[key] = vertices.Count - 1;
        }
        var polygons = new List<List<int>>(outlines.Count);
        foreach (var (points, _, where) in outlines)
        {
            var indices = new List<int>(points.Count);
            foreach (var p in points)
            {
                int v = Weld(p);
                if (indices.Count == 0 || indices[^1] != v) indices.Add(v);
            }
            if (indices.Count > 1 && indices[0] == indices[^1]) indices.RemoveAt(indices.Count - 1);
            if (indices.Count < 3) throw new InvalidDataException($"{where} is smaller than the welding distance of {WeldDistance}");
            polygons.Add(indices);
        }
        var buckets = new VertexBuckets(vertices);
        for (int p = 0; p < polygons.Count; p++)
        {
            polygons[p] = AddCornersOnSides(polygons[p], vertices, buckets);
            if (polygons[p].Count > NavigationData.MaxPolygonCorners)
                throw new InvalidDataException($"{outlines[p].Where} would have {polygons[p].Count} corners with the corners of its neighbours on its sides (at most {NavigationData.MaxPolygonCorners}); split it");
        }
        try
        {
            return new NavigationData(vertices, polygons, outlines.Select(o => o.Area).ToList(), name);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"the polygons do not make a mesh: {e.Message}");
        }
    }

    /// <summary>
    /// Greedy rectangles over the walkable cells, row by row from the lowest z: from the first
    /// free cell, as far along the row as the area goes, then as many rows up as hold the same
    /// run, each side at most <see cref="MaxRectangleCells"/>.
    /// </summary>
    internal static List<(int Row, int Col, int Rows, int Cols, int Area)> MergeCells(SourceGrid grid)
    {
        var taken = new bool[grid.Rows, grid.Columns];
        var result = new List<(int, int, int, int, int)>();
        for (int r = 0; r < grid.Rows; r++)
            for (int c = 0; c < grid.Columns; c++)
            {
                int area = grid.Cells[r, c];
                if (area < 0 || taken[r, c]) continue;
                int cols = 1;
                while (c + cols < grid.Columns && cols < MaxRectangleCells && grid.Cells[r, c + cols] == area && !taken[r, c + cols]) cols++;
                int rows = 1;
                while (r + rows < grid.Rows && rows < MaxRectangleCells && RunIsFree(grid, taken, r + rows, c, cols, area)) rows++;
                for (int i = 0; i < rows; i++)
                    for (int j = 0; j < cols; j++) taken[r + i, c + j] = true;
                result.Add((r, c, rows, cols, area));
            }
        return result;
    }

    static bool RunIsFree(SourceGrid grid, bool[,] taken, int row, int col, int cols, int area)
    {
        for (int j = col; j < col + cols; j++)
            if (grid.Cells[row, j] != area || taken[row, j]) return false;
        return true;
    }

    /// <summary>The polygon with every vertex that lies on one of its sides put in as a corner, in order along the side.</summary>
    static List<int> AddCornersOnSides(List<int> polygon, List<Vector3> vertices, VertexBuckets buckets)
    {
        var result = new List<int>(polygon.Count);
        var onSide = new List<(float T, int Vertex)>();
        for (int i = 0; i < polygon.Count; i++)
        {
            int from = polygon[i], to = polygon[(i + 1) % polygon.Count];
            result.Add(from);
            var a = vertices[from];
            var b = vertices[to];
            var ab = b - a;
            float length = ab.LengthSquared();
            onSide.Clear();
            foreach (int v in buckets.Near(MathF.Min(a.X, b.X) - WeldDistance, MathF.Min(a.Z, b.Z) - WeldDistance, MathF.Max(a.X, b.X) + WeldDistance, MathF.Max(a.Z, b.Z) + WeldDistance))
            {
                if (v == from || v == to) continue;
                var p = vertices[v];
                float t = Vector3.Dot(p - a, ab) / length;
                if (t <= 0 || t >= 1) continue;
                if (Vector3.DistanceSquared(a + ab * t, p) > WeldDistance * WeldDistance) continue;
                onSide.Add((t, v));
            }
            onSide.Sort((x, y) => x.T != y.T ? x.T.CompareTo(y.T) : x.Vertex.CompareTo(y.Vertex));
            foreach (var (_, v) in onSide) result.Add(v);
        }
        return result;
    }

    /// <summary>The vertices by square buckets seen from above, to find those near a side without looking at all.</summary>
    sealed class VertexBuckets
    {
        readonly List<Vector3> _vertices;
        readonly Dictionary<(int, int), List<int>> _buckets = new();
        readonly float _size;

        public VertexBuckets(List<Vector3> vertices)
        {
            _vertices = vertices;
            float minX = vertices.Min(v => v.X), maxX = vertices.Max(v => v.X), minZ = vertices.Min(v => v.Z), maxZ = vertices.Max(v => v.Z);
            _size = MathF.Max(MathF.Max(maxX - minX, maxZ - minZ) / MathF.Max(1, MathF.Sqrt(vertices.Count)), 1e-3f);
            for (int v = 0; v < vertices.Count; v++)
            {
                var key = Key(vertices[v].X, vertices[v].Z);
                if (!_buckets.TryGetValue(key, out var list)) _buckets[key] = list = new List<int>();
                list.Add(v);
            }
        }

        (int, int) Key(float x, float z) => ((int)MathF.Floor(x / _size), (int)MathF.Floor(z / _size));

        /// <summary>The vertices inside the box, in index order.</summary>
        public List<int> Near(float minX, float minZ, float maxX, float maxZ)
        {
            var (i0, j0) = Key(minX, minZ);
            var (i1, j1) = Key(maxX, maxZ);
            var found = new List<int>();
            for (int i = i0; i <= i1; i++)
                for (int j = j0; j <= j1; j++)
                    if (_buckets.TryGetValue((i, j), out var list))
                        foreach (int v in list)
                        {
                            var p = _vertices[v];
                            if (p.X >= minX && p.X <= maxX && p.Z >= minZ && p.Z <= maxZ) found.Add(v);
                        }
            found.Sort();
            return found;
        }
    }
}
