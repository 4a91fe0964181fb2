using System.Numerics;

namespace Engine;

/// <summary>
/// A walkable surface: convex polygons over shared vertices in world coordinates (y up), each
/// with an area number (0 … 31; its area mask is 1 &lt;&lt; area) and, for each edge, the polygon on
/// the other side. Corners run counter-clockwise seen from above (x to the right, z away from
/// the viewer); collinear corners are allowed, so a large polygon can meet several small ones
/// along one side. Two polygons are neighbours when they share an edge, that is the same two
/// vertices in opposite directions.
/// <para>The data never changes once made; <see cref="NavigationWorld.AddData"/> puts it into the
/// world. Stored as the bytes of <see cref="NavigationDataFormat"/> in assets named
/// <see cref="FileName"/>.</para>
/// </summary>
public sealed class NavigationData : EngineObject
{
    public const int MaxArea = 31;

    /// <summary>The corner count is stored in one byte.</summary>
    public const int MaxPolygonCorners = 255;

    /// <summary>The file name of navigation data assets: a map's data lies beside its template.</summary>
    public const string FileName = "NavMesh.asset";

    readonly Vector3[] _vertices;
    readonly int[] _firstCorner;    // polygon p owns corners _firstCorner[p] … _firstCorner[p + 1] − 1
    readonly int[] _cornerVertices;
    readonly int[] _neighbours;     // across the edge from a corner to the next one: a polygon, or −1
    readonly byte[] _areas;

    /// <summary>
    /// Polygons as lists of vertex indices, with their area numbers; neighbours are found from
    /// the shared edges. Data that breaks the rules above is refused with an <see cref="ArgumentException"/>
    /// naming the polygon.
    /// </summary>
    public NavigationData(IReadOnlyList<Vector3> vertices, IReadOnlyList<IReadOnlyList<int>> polygons, IReadOnlyList<int> areas, string name = "NavMesh")
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(polygons);
        ArgumentNullException.ThrowIfNull(areas);
        if (areas.Count != polygons.Count) throw new ArgumentException($"{polygons.Count} polygons but {areas.Count} area numbers.", nameof(areas));
        _vertices = vertices.ToArray();
        _firstCorner = new int[polygons.Count + 1];
        _areas = new byte[polygons.Count];
        int corners = 0;
        for (int p = 0; p < polygons.Count; p++)
        {
            var polygon = polygons[p] ?? throw new ArgumentException($"Polygon {p} is missing.", nameof(polygons));
            if (polygon.Count is < 3 or > MaxPolygonCorners) throw new ArgumentException($"Polygon {p} has {polygon.Count} corners; a polygon has 3 to {MaxPolygonCorners}.", nameof(polygons));
            if (areas[p] is < 0 or > MaxArea) throw new ArgumentException($"Polygon {p} has the area number {areas[p]}; area numbers run from 0 to {MaxArea}.", nameof(areas));
            _areas[p] = (byte)areas[p];
            _firstCorner[p] = corners;
            corners += polygon.Count;
        }
        _firstCorner[polygons.Count] = corners;
        _cornerVertices = new int[corners];
        for (int p = 0; p < polygons.Count; p++)
            for (int i = 0; i < polygons[p].Count; i++) _cornerVertices[_firstCorner[p] + i] = polygons[p][i];
        if (CheckShapes() is { } shapeError) throw new ArgumentException(shapeError, nameof(polygons));
        _neighbours = new int[corners];
        if (FindNeighbours() is { } edgeError) throw new ArgumentException(edgeError, nameof(polygons));
    }

    /// <summary>Takes the arrays as they are, after checking them; for the reader of the stored form.</summary>
    internal NavigationData(Vector3[] vertices, int[] firstCorner, int[] cornerVertices, int[] neighbours, byte[] areas, string name)
        : base(name)
    {
        _vertices = vertices;
        _firstCorner = firstCorner;
        _cornerVertices = cornerVertices;
        _neighbours = neighbours;
        _areas = areas;
        for (int p = 0; p < areas.Length; p++)
        {
            int count = firstCorner[p + 1] - firstCorner[p];
            if (count is < 3 or > MaxPolygonCorners) throw new InvalidDataException($"Polygon {p} has {count} corners.");
            if (areas[p] > MaxArea) throw new InvalidDataException($"Polygon {p} has the area number {areas[p]}; area numbers run from 0 to {MaxArea}.");
        }
        if (CheckShapes() is { } shapeError) throw new InvalidDataException(shapeError);
        if (CheckNeighbours() is { } edgeError) throw new InvalidDataException(edgeError);
    }

    public int VertexCount => _vertices.Length;

    public int PolygonCount => _areas.Length;

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>The vertex indices of the polygon's corners, counter-clockwise seen from above.</summary>
    public ReadOnlySpan<int> CornersOf(int polygon) => _cornerVertices.AsSpan(_firstCorner[polygon], _firstCorner[polygon + 1] - _firstCorner[polygon]);

    /// <summary>For each corner i, the polygon across the edge from corner i to corner i + 1, or −1 at the mesh's border.</summary>
    public ReadOnlySpan<int> NeighboursOf(int polygon) => _neighbours.AsSpan(_firstCorner[polygon], _firstCorner[polygon + 1] - _firstCorner[polygon]);

    public int AreaOf(int polygon) => _areas[polygon];

    /// <summary>The area mask of the polygon: 1 &lt;&lt; its area number.</summary>
    public int AreaMaskOf(int polygon) => 1 << _areas[polygon];

    internal int CornerTotal => _cornerVertices.Length;

    internal ReadOnlySpan<int> FirstCorners => _firstCorner;

    internal ReadOnlySpan<int> AllCornerVertices => _cornerVertices;

    internal ReadOnlySpan<int> AllNeighbours => _neighbours;

    internal ReadOnlySpan<byte> Areas => _areas;

    /// <summary>Reads the stored form; damaged or truncated bytes are refused with an <see cref="InvalidDataException"/> that says what is wrong.</summary>
    public static NavigationData Read(ReadOnlySpan<byte> bytes, string name = "NavMesh") => NavigationDataFormat.Read(bytes, name);

    /// <summary>The stored form: equal data gives equal bytes.</summary>
    public byte[] ToBytes() => NavigationDataFormat.Write(this);

    // Corners that turn right by more than this (as the sine of the angle between the edges)
    // make a polygon concave; smaller turns are rounding of collinear corners.
    const float ConvexTolerance = 1e-4f;

    /// <summary>Vertex indices in range, finite positions, and convex counter-clockwise polygons that go round once.</summary>
    string? CheckShapes()
    {
        foreach (var v in _vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return $"A vertex lies at {v}; positions must be finite.";
        for (int p = 0; p < PolygonCount; p++)
        {
            var corners = CornersOf(p);
            foreach (int index in corners)
                if ((uint)index >= (uint)_vertices.Length) return $"Polygon {p} names the vertex {index}, but there are {_vertices.Length} vertices.";
            for (int i = 0; i < corners.Length; i++)
                for (int j = i + 1; j < corners.Length; j++)
                    if (corners[i] == corners[j]) return $"Polygon {p} has the vertex {corners[i]} twice.";
            double turning = 0, area = 0;
            for (int i = 0; i < corners.Length; i++)
            {
                var a = _vertices[corners[i]];
                var b = _vertices[corners[(i + 1) % corners.Length]];
                var c = _vertices[corners[(i + 2) % corners.Length]];
                double e1x = b.X - a.X, e1z = b.Z - a.Z, e2x = c.X - b.X, e2z = c.Z - b.Z;
                double l1 = Math.Sqrt(e1x * e1x + e1z * e1z), l2 = Math.Sqrt(e2x * e2x + e2z * e2z);
                if (l1 < 1e-6) return $"Polygon {p} has an edge of no length seen from above (vertices {corners[i]} and {corners[(i + 1) % corners.Length]}).";
                double cross = e1x * e2z - e1z * e2x, dot = e1x * e2x + e1z * e2z;
                if (cross < -ConvexTolerance * l1 * l2) return $"Polygon {p} is not convex and counter-clockwise seen from above (at vertex {corners[(i + 1) % corners.Length]}).";
                turning += Math.Atan2(cross, dot);
                area += (double)a.X * b.Z - (double)b.X * a.Z;
            }
            // A star of left turns goes round twice: its turning adds up to 4π, not 2π.
            if (Math.Abs(turning - 2 * Math.PI) > 1e-3 || area <= 1e-9) return $"Polygon {p} is not convex and counter-clockwise seen from above.";
        }
        return null;
    }

    /// <summary>Links polygons across shared edges; an edge used twice in the same direction means overlapping or wrongly wound polygons.</summary>
    string? FindNeighbours()
    {
        var edges = new Dictionary<long, int>(_cornerVertices.Length);
        long Key(int from, int to) => (long)from * _vertices.Length + to;
        for (int p = 0; p < PolygonCount; p++)
        {
            int first = _firstCorner[p], count = _firstCorner[p + 1] - first;
            for (int i = 0; i < count; i++)
            {
                int from = _cornerVertices[first + i], to = _cornerVertices[first + (i + 1) % count];
                if (!edges.TryAdd(Key(from, to), first + i))
                    return $"Polygons {PolygonOfCorner(edges[Key(from, to)])} and {p} both run from vertex {from} to vertex {to}: they overlap or one is wound the wrong way.";
            }
        }
        for (int p = 0; p < PolygonCount; p++)
        {
            int first = _firstCorner[p], count = _firstCorner[p + 1] - first;
            for (int i = 0; i < count; i++)
            {
                int from = _cornerVertices[first + i], to = _cornerVertices[first + (i + 1) % count];
                _neighbours[first + i] = edges.TryGetValue(Key(to, from), out int other) ? PolygonOfCorner(other) : -1;
            }
        }
        return null;
    }

    /// <summary>Every link is a shared edge and is linked back from the other side.</summary>
    string? CheckNeighbours()
    {
        for (int p = 0; p < PolygonCount; p++)
        {
            var corners = CornersOf(p);
            var neighbours = NeighboursOf(p);
            for (int i = 0; i < corners.Length; i++)
            {
                int q = neighbours[i];
                if (q == -1) continue;
                if (q == p || (uint)q >= (uint)PolygonCount) return $"Polygon {p} names {q} as a neighbour; there are {PolygonCount} polygons.";
                int from = corners[i], to = corners[(i + 1) % corners.Length];
                var other = CornersOf(q);
                var back = NeighboursOf(q);
                bool found = false;
                for (int j = 0; j < other.Length && !found; j++)
                    found = other[j] == to && other[(j + 1) % other.Length] == from && back[j] == p;
                if (!found) return $"Polygon {p} names {q} as its neighbour across vertices {from} and {to}, but {q} does not share that edge back.";
            }
        }
        return null;
    }

    int PolygonOfCorner(int corner)
    {
        // The first corners rise strictly (every polygon has three or more).
        int index = Array.BinarySearch(_firstCorner, corner);
        return index >= 0 ? index : ~index - 1;
    }
}
