using System.Numerics;

namespace Engine;

/// <summary>
/// The polygons of every navigation instance in the world, laid end to end in flat arrays so
/// that queries walk them without indirection, with a grid over them (seen from above) for
/// finding the nearest polygon. Built again whenever data is added or removed, which happens
/// when a map loads, never per frame.
/// <para>Polygons of different instances are neighbours where they have an edge in common: the
/// same two end points, to a thousandth of a unit, met from opposite sides. Nothing else joins
/// instances, so two pieces that merely touch or overlap stay apart.</para>
/// </summary>
internal sealed class NavigationGraph
{
    [NotProcessState("the graph of no data: queries on it change nothing")]
    public static readonly NavigationGraph Empty = new([]);

    public readonly Vector3[] Vertices;
    public readonly int[] FirstCorner;
    public readonly int[] CornerVertices;
    public readonly int[] Neighbours;
    public readonly byte[] Areas;

    /// <summary>For each corner with a neighbour, the neighbour's corner that starts the same edge from the other side; else −1.</summary>
    public readonly int[] Twins;

    /// <summary>
    /// Vertices at the same place (to a thousandth of a unit, so across pieces too) are one site.
    /// A path can only turn at a site on the mesh's border or beside an area a query leaves out.
    /// </summary>
    public readonly int[] SiteOf;
    public readonly bool[] SiteOnBorder;
    public readonly int[] SiteAreas;       // the area bits of the polygons around the site

    readonly Bounds[] _bounds;
    readonly Vector3[] _middles;   // the mean of each polygon's corners, inside it as it is convex

    // The grid: cell (i, j) covers x from OriginX + i·CellSize and z from OriginZ + j·CellSize;
    // _cellPolygons[_cellStart[c] … _cellStart[c + 1] − 1] are the polygons whose bounds reach cell c.
    readonly float _originX, _originZ, _cellSize;
    readonly int _cellsX, _cellsZ;
    readonly int[] _cellStart;
    readonly int[] _cellPolygons;

    // A polygon reached by several cells is looked at once per query: it carries the query's number.
    readonly int[] _seen;
    int _query;

    public int PolygonCount => Areas.Length;

    readonly struct Bounds(float minX, float maxX, float minY, float maxY, float minZ, float maxZ)
    {
        public readonly float MinX = minX, MaxX = maxX, MinY = minY, MaxY = maxY, MinZ = minZ, MaxZ = maxZ;

        public float DistanceSquared(Vector3 p)
        {
            float dx = MathF.Max(MathF.Max(MinX - p.X, p.X - MaxX), 0);
            float dy = MathF.Max(MathF.Max(MinY - p.Y, p.Y - MaxY), 0);
            float dz = MathF.Max(MathF.Max(MinZ - p.Z, p.Z - MaxZ), 0);
            return dx * dx + dy * dy + dz * dz;
        }
    }

    public NavigationGraph(IReadOnlyList<NavigationData> pieces)
    {
        int vertexTotal = 0, polygonTotal = 0, cornerTotal = 0;
        foreach (var piece in pieces)
        {
            vertexTotal += piece.VertexCount;
            polygonTotal += piece.PolygonCount;
            cornerTotal += piece.CornerTotal;
        }
        Vertices = new Vector3[vertexTotal];
        FirstCorner = new int[polygonTotal + 1];
        CornerVertices = new int[cornerTotal];
        Neighbours = new int[cornerTotal];
        Areas = new byte[polygonTotal];
        var pieceOf = new int[polygonTotal];
        int vertexBase = 0, polygonBase = 0, cornerBase = 0;
        for (int k = 0; k < pieces.Count; k++)
        {
            var piece = pieces[k];
            piece.Vertices.CopyTo(Vertices.AsSpan(vertexBase));
            piece.Areas.CopyTo(Areas.AsSpan(polygonBase));
            var first = piece.FirstCorners;
            for (int p = 0; p < piece.PolygonCount; p++)
            {
                FirstCorner[polygonBase + p] = cornerBase + first[p];
                pieceOf[polygonBase + p] = k;
            }
            var corners = piece.AllCornerVertices;
            var neighbours = piece.AllNeighbours;
            for (int i = 0; i < corners.Length; i++)
            {
                CornerVertices[cornerBase + i] = vertexBase + corners[i];
                Neighbours[cornerBase + i] = neighbours[i] < 0 ? -1 : polygonBase + neighbours[i];
            }
            vertexBase += piece.VertexCount;
            polygonBase += piece.PolygonCount;
            cornerBase += piece.CornerTotal;
        }
        FirstCorner[polygonTotal] = cornerTotal;
        if (pieces.Count > 1) JoinPieces(pieceOf);
        Twins = FindTwins();
        (SiteOf, SiteOnBorder, SiteAreas) = FindSites();

        _bounds = new Bounds[polygonTotal];
        _middles = new Vector3[polygonTotal];
        for (int p = 0; p < polygonTotal; p++)
        {
            var sum = Vector3.Zero;
            for (int k = FirstCorner[p]; k < FirstCorner[p + 1]; k++) sum += Vertices[CornerVertices[k]];
            _middles[p] = sum / (FirstCorner[p + 1] - FirstCorner[p]);
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        double sizes = 0;
        for (int p = 0; p < polygonTotal; p++)
        {
            var b = MeasureBounds(p);
            _bounds[p] = b;
            minX = MathF.Min(minX, b.MinX);
            minZ = MathF.Min(minZ, b.MinZ);
            maxX = MathF.Max(maxX, b.MaxX);
            maxZ = MathF.Max(maxZ, b.MaxZ);
            sizes += MathF.Max(b.MaxX - b.MinX, b.MaxZ - b.MinZ);
        }
        _seen = new int[polygonTotal];
        if (polygonTotal == 0)
        {
            _cellStart = [0];
            _cellPolygons = [];
            _cellSize = 1;
            return;
        }
        // Cells about as wide as a polygon: a query looks at a few polygons per cell. The
        // number of cells stays within a small multiple of the polygons however they are spread.
        float width = MathF.Max(maxX - minX, 1e-3f), depth = MathF.Max(maxZ - minZ, 1e-3f);
        float cell = MathF.Max((float)(sizes / polygonTotal), 1e-3f);
        double cellLimit = 4.0 * polygonTotal + 16;
        double cells = Math.Ceiling(width / cell) * Math.Ceiling(depth / cell);
        if (cells > cellLimit) cell *= (float)Math.Sqrt(cells / cellLimit) * 1.01f;
        _originX = minX;
        _originZ = minZ;
        _cellSize = cell;
        _cellsX = Math.Max(1, (int)Math.Ceiling(width / cell));
        _cellsZ = Math.Max(1, (int)Math.Ceiling(depth / cell));
        _cellStart = new int[_cellsX * _cellsZ + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? fill = pass == 1 ? new int[_cellsX * _cellsZ] : null;
            for (int p = 0; p < polygonTotal; p++)
            {
                var b = _bounds[p];
                int i0 = CellX(b.MinX), i1 = CellX(b.MaxX), j0 = CellZ(b.MinZ), j1 = CellZ(b.MaxZ);
                for (int j = Math.Max(j0, 0); j <= Math.Min(j1, _cellsZ - 1); j++)
                    for (int i = Math.Max(i0, 0); i <= Math.Min(i1, _cellsX - 1); i++)
                    {
                        int c = i + j * _cellsX;
                        if (fill is null) _cellStart[c + 1]++;
                        else _cellPolygons![_cellStart[c] + fill[c]++] = p;
                    }
            }
            if (fill is null)
            {
                for (int c = 0; c < _cellsX * _cellsZ; c++) _cellStart[c + 1] += _cellStart[c];
                _cellPolygons = new int[_cellStart[^1]];
            }
        }
        _cellPolygons ??= [];
    }

    Bounds MeasureBounds(int polygon)
    {
        float minX = float.MaxValue, minY = float.MaxValue, minZ = float.MaxValue;
        float maxX = float.MinValue, maxY = float.MinValue, maxZ = float.MinValue;
        for (int k = FirstCorner[polygon]; k < FirstCorner[polygon + 1]; k++)
        {
            var v = Vertices[CornerVertices[k]];
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
            minZ = MathF.Min(minZ, v.Z); maxZ = MathF.Max(maxZ, v.Z);
        }
        return new Bounds(minX, maxX, minY, maxY, minZ, maxZ);
    }

    /// <summary>Links the border edges of different pieces that run between the same two points in opposite directions.</summary>
    void JoinPieces(int[] pieceOf)
    {
        var open = new Dictionary<(Point, Point), int>();
        for (int p = 0; p < PolygonCount; p++)
        {
            int first = FirstCorner[p], count = FirstCorner[p + 1] - first;
            for (int i = 0; i < count; i++)
            {
                if (Neighbours[first + i] >= 0) continue;
                var from = Point.Of(Vertices[CornerVertices[first + i]]);
                var to = Point.Of(Vertices[CornerVertices[first + (i + 1) % count]]);
                if (open.Remove((to, from), out int corner))
                {
                    int other = PolygonOfCorner(corner);
                    if (pieceOf[other] != pieceOf[p])
                    {
                        Neighbours[corner] = p;
                        Neighbours[first + i] = other;
                        continue;
                    }
                    open[(to, from)] = corner;
                }
                open.TryAdd((from, to), first + i);
            }
        }
    }

    int[] FindTwins()
    {
        var twins = new int[CornerVertices.Length];
        for (int p = 0; p < PolygonCount; p++)
        {
            int first = FirstCorner[p], count = FirstCorner[p + 1] - first;
            for (int i = 0; i < count; i++)
            {
                int k = first + i;
                twins[k] = -1;
                int n = Neighbours[k];
                if (n < 0) continue;
                var from = Vertices[CornerVertices[k]];
                var to = Vertices[CornerVertices[first + (i + 1) % count]];
                int nFirst = FirstCorner[n], nCount = FirstCorner[n + 1] - nFirst;
                for (int j = 0; j < nCount; j++)
                {
                    int m = nFirst + j;
                    if (Neighbours[m] != p) continue;
                    if (Vector3.DistanceSquared(Vertices[CornerVertices[m]], to) > 1e-6f
                        || Vector3.DistanceSquared(Vertices[CornerVertices[nFirst + (j + 1) % nCount]], from) > 1e-6f) continue;
                    twins[k] = m;
                    break;
                }
                // A link whose edges do not match end to end (only possible in data made by hand) is dropped.
                if (twins[k] < 0) Neighbours[k] = -1;
            }
        }
        return twins;
    }

    (int[] SiteOf, bool[] OnBorder, int[] Areas) FindSites()
    {
        var siteOf = new int[Vertices.Length];
        var sites = new Dictionary<Point, int>(Vertices.Length);
        for (int v = 0; v < Vertices.Length; v++)
        {
            var point = Point.Of(Vertices[v]);
            if (!sites.TryGetValue(point, out int site)) sites[point] = site = sites.Count;
            siteOf[v] = site;
        }
        var onBorder = new bool[sites.Count];
        var areas = new int[sites.Count];
        for (int p = 0; p < PolygonCount; p++)
        {
            int first = FirstCorner[p], count = FirstCorner[p + 1] - first;
            for (int i = 0; i < count; i++)
            {
                int site = siteOf[CornerVertices[first + i]];
                areas[site] |= 1 << Areas[p];
                if (Neighbours[first + i] >= 0) continue;
                onBorder[site] = true;
                onBorder[siteOf[CornerVertices[first + (i + 1) % count]]] = true;
            }
        }
        return (siteOf, onBorder, areas);
    }

    /// <summary>A position rounded to a thousandth of a unit, to match the end points of edges of different pieces.</summary>
    readonly record struct Point(long X, long Y, long Z)
    {
        public static Point Of(Vector3 v) => new((long)Math.Round(v.X * 1000.0), (long)Math.Round(v.Y * 1000.0), (long)Math.Round(v.Z * 1000.0));
    }

    /// <summary>The mean of the polygon's corners: a point inside it.</summary>
    public Vector3 MiddleOf(int polygon) => _middles[polygon];

    int PolygonOfCorner(int corner)
    {
        int index = Array.BinarySearch(FirstCorner, corner);
        return index >= 0 ? index : ~index - 1;
    }

    // Far-away query points are clamped first so that the cell numbers stay well inside int.
    int CellX(float x) => (int)MathF.Floor(Math.Clamp((x - _originX) / _cellSize, -1e7f, 1e7f));

    int CellZ(float z) => (int)MathF.Floor(Math.Clamp((z - _originZ) / _cellSize, -1e7f, 1e7f));

    /// <summary>
    /// The nearest point (in 3D) to <paramref name="point"/> on a polygon whose area is in the
    /// mask, no farther than <paramref name="maxDistance"/>. Looks at the grid's cells in rings
    /// around the point and stops as soon as no cell of the next ring can hold anything nearer.
    /// </summary>
    public bool Sample(Vector3 point, float maxDistance, int areaMask, out NavigationSample sample)
    {
        sample = default;
        if (PolygonCount == 0 || !(maxDistance >= 0) || !float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return false;
        int query = NextQuery();
        float limitSquared = maxDistance * maxDistance;
        float bestSquared = float.PositiveInfinity;
        int bestPolygon = -1;
        Vector3 bestPoint = default;
        int cx = CellX(point.X), cz = CellZ(point.Z);
        int first = Math.Max(Math.Max(Math.Max(-cx, cx - (_cellsX - 1)), Math.Max(-cz, cz - (_cellsZ - 1))), 0);
        int last = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(_cellsX - 1 - cx)), Math.Max(Math.Abs(cz), Math.Abs(_cellsZ - 1 - cz)));
        for (int ring = first; ring <= last; ring++)
        {
            // The point lies in its own cell, so a cell of this ring is at least ring − 1 cells away.
            float gap = (ring - 1) * _cellSize;
            if (ring > 0 && gap * gap > MathF.Min(bestSquared, limitSquared)) break;
            int j0 = Math.Max(cz - ring, 0), j1 = Math.Min(cz + ring, _cellsZ - 1);
            for (int j = j0; j <= j1; j++)
            {
                if (j == cz - ring || j == cz + ring)
                {
                    int i1 = Math.Min(cx + ring, _cellsX - 1);
                    for (int i = Math.Max(cx - ring, 0); i <= i1; i++) Visit(i + j * _cellsX);
                }
                else
                {
                    if ((uint)(cx - ring) < (uint)_cellsX) Visit(cx - ring + j * _cellsX);
                    if ((uint)(cx + ring) < (uint)_cellsX) Visit(cx + ring + j * _cellsX);
                }
            }
        }

        void Visit(int cell)
        {
            for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
            {
                int p = _cellPolygons[k];
                if (_seen[p] == query) continue;
                _seen[p] = query;
                if ((areaMask & (1 << Areas[p])) == 0) continue;
                float far = _bounds[p].DistanceSquared(point);
                if (far >= bestSquared || far > limitSquared) continue;
                var nearest = ClosestOnPolygon(p, point);
                float d = Vector3.DistanceSquared(nearest, point);
                if (d < bestSquared)
                {
                    bestSquared = d;
                    bestPolygon = p;
                    bestPoint = nearest;
                }
            }
        }

        if (bestPolygon < 0 || bestSquared > limitSquared) return false;
        sample = new NavigationSample(bestPoint, MathF.Sqrt(bestSquared), 1 << Areas[bestPolygon], bestPolygon);
        return true;
    }

    int NextQuery()
    {
        if (++_query == int.MaxValue)
        {
            Array.Clear(_seen);
            _query = 1;
        }
        return _query;
    }

    /// <summary>
    /// The point of the polygon's surface nearest p. The surface is a fan of triangles from the
    /// middle of the corners: unlike a fan from a corner, it has no slivers along sides with
    /// collinear corners, whose nearest points come out imprecise.
    /// </summary>
    public Vector3 ClosestOnPolygon(int polygon, Vector3 p)
    {
        int first = FirstCorner[polygon], end = FirstCorner[polygon + 1];
        var middle = _middles[polygon];
        var best = middle;
        float bestSquared = float.PositiveInfinity;
        var b = Vertices[CornerVertices[end - 1]];
        for (int k = first; k < end; k++)
        {
            var c = Vertices[CornerVertices[k]];
            var q = NavigationGeometry.ClosestOnTriangle(p, middle, b, c);
            float d = Vector3.DistanceSquared(q, p);
            if (d < bestSquared)
            {
                bestSquared = d;
                best = q;
            }
            b = c;
        }
        return best;
    }
}
