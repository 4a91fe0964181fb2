using System.Numerics;

namespace Engine;

/// <summary>
/// The shortest path (seen from above) over the polygons of one <see cref="NavigationGraph"/>,
/// found as an any-angle A*: a search node is an interval of a polygon's edge together with the
/// root the interval is seen from in a straight line (the start, or a corner of the mesh where
/// the path turns round an obstacle). Expanding a node looks from its root through its interval
/// into the polygon beyond: the parts of that polygon's other edges in view become nodes of the
/// same root; where the interval ends at a corner of the mesh's border, the path may turn there,
/// and the polygons around that corner give nodes rooted at it. The estimate of a node is the
/// length of the straight way from its root through its interval to the goal, so the first goal
/// taken from the open list ends the shortest path, and the roots on the way are its corners.
/// <para>Its arrays are made once per graph and grow only when a search needs more nodes than any
/// before; a search marks what it touches with its own number instead of clearing, so repeated
/// searches allocate nothing.</para>
/// </summary>
internal sealed class PathSearch
{
    const double Tolerance = 1e-9;

    readonly NavigationGraph _graph;

    // Search nodes: an interval from Left to Right (as seen from the root) on the entry edge of
    // Polygon, the root it is seen from, and the key of the open list. A node whose polygon is −1 is the goal.
    int _nodeCount;
    Vector3[] _left = new Vector3[256];
    Vector3[] _right = new Vector3[256];
    int[] _polygon = new int[256];
    int[] _entry = new int[256];     // the corner of Polygon that starts the entry edge
    int[] _root = new int[256];
    double[] _key = new double[256];

    // Roots: the start and the corners the path turns at, each with the root before it.
    int _rootCount;
    Vector3[] _rootPoint = new Vector3[64];
    int[] _rootSite = new int[64];   // −1 for the start
    int[] _rootParent = new int[64];
    double[] _rootCost = new double[64];

    int[] _chain = new int[64];
    Vector3 _startEye;

    // The open list: a binary min-heap of node numbers by key.
    int[] _heap = new int[256];
    int _heapCount;

    // The cheapest cost of reaching each site as a root in this search.
    readonly double[] _siteCost;
    readonly int[] _siteQuery;

    // The polygons this search looked into, to end a partial path.
    readonly int[] _polygonQuery;
    readonly int[] _reached;
    int _reachedCount;

    int _query;
    int _areaMask;
    int _goalPolygon;
    Vector3 _goal;

    public PathSearch(NavigationGraph graph)
    {
        _graph = graph;
        _siteCost = new double[graph.SiteOnBorder.Length];
        _siteQuery = new int[graph.SiteOnBorder.Length];
        _polygonQuery = new int[graph.PolygonCount];
        _reached = new int[graph.PolygonCount];
    }

    /// <summary>
    /// Searches from the start (in its polygon) to the goal (in its polygon) over polygons whose
    /// area is in the mask, and writes the corners into the path. True when the goal was
    /// reached; otherwise the path leads to the point nearest the goal of the polygons that can
    /// be reached.
    /// </summary>
    public bool Run(int startPolygon, Vector3 start, int goalPolygon, Vector3 goal, int areaMask, NavigationPath path)
    {
        int end = Search(startPolygon, start, goalPolygon, goal, areaMask);
        if (end >= 0)
        {
            WritePath(end, goal, path);
            return true;
        }
        // Out of reach: go to the point nearest the goal of all that the search reached.
        int nearest = startPolygon;
        var target = _graph.ClosestOnPolygon(startPolygon, goal);
        float best = Vector3.DistanceSquared(target, goal);
        for (int i = 0; i < _reachedCount; i++)
        {
            var point = _graph.ClosestOnPolygon(_reached[i], goal);
            float d = Vector3.DistanceSquared(point, goal);
            if (d < best)
            {
                best = d;
                nearest = _reached[i];
                target = point;
            }
        }
        if (nearest == startPolygon)
        {
            path.AddCorner(start);
            path.AddEnd(target);
            return false;
        }
        end = Search(startPolygon, start, nearest, target, areaMask);
        if (end >= 0) WritePath(end, target, path);
        else
        {
            path.AddCorner(start);
            path.AddEnd(start);
        }
        return false;
    }

    void WritePath(int goalNode, Vector3 goal, NavigationPath path)
    {
        // The roots from the goal back to the start, then written forwards.
        int count = 0;
        for (int r = _root[goalNode]; r >= 0; r = _rootParent[r])
        {
            if (count == _chain.Length) Array.Resize(ref _chain, count * 2);
            _chain[count++] = r;
        }
        for (int i = count - 1; i >= 0; i--) path.AddCorner(_rootPoint[_chain[i]]);
        path.AddEnd(goal);
    }

    /// <summary>The goal node, or −1 when the goal cannot be reached.</summary>
    int Search(int startPolygon, Vector3 start, int goalPolygon, Vector3 goal, int areaMask)
    {
        BeginQuery();
        _areaMask = areaMask;
        _goalPolygon = goalPolygon;
        _goal = goal;
        Reach(startPolygon);
        // A start on the polygon's border would see some of its edges end-on; one a hair inside sees them all.
        var eye = _startEye = Inside(startPolygon, start);
        int root = AddRoot(start, -1, -1, 0);
        int first = _graph.FirstCorner[startPolygon], count = _graph.FirstCorner[startPolygon + 1] - first;
        for (int i = 0; i < count; i++)
        {
            int k = first + i;
            int next = _graph.Neighbours[k];
            if (next < 0 || !Walkable(next)) continue;
            // Leaving through the edge from corner k to the next one: its end is on the left.
            AddNode(next, _graph.Twins[k], Vertex(first + (i + 1) % count), Vertex(k), root, eye);
        }
        while (_heapCount > 0)
        {
            int node = Pop();
            if (_polygon[node] < 0) return node;
            int r = _root[node];
            int site = _rootSite[r];
            if (site >= 0 && _rootCost[r] > _siteCost[site] + 1e-6) continue;
            Expand(node);
        }
        return -1;
    }

    /// <summary>A point a hair inside the polygon from p, towards its middle.</summary>
    Vector3 Inside(int polygon, Vector3 p) => p + (_graph.MiddleOf(polygon) - p) * 1e-4f;

    Vector3 Vertex(int corner) => _graph.Vertices[_graph.CornerVertices[corner]];

    bool Walkable(int polygon) => (_areaMask & (1 << _graph.Areas[polygon])) != 0;

    /// <summary>The path may turn at a site on the border or beside an area this search leaves out.</summary>
    bool IsTurn(int site) => _graph.SiteOnBorder[site] || (_graph.SiteAreas[site] & ~_areaMask) != 0;

    void Expand(int node)
    {
        int polygon = _polygon[node];
        int r = _root[node];
        var eye = _rootSite[r] < 0 ? _startEye : _rootPoint[r];
        var left = _left[node];
        var right = _right[node];
        int first = _graph.FirstCorner[polygon], count = _graph.FirstCorner[polygon + 1] - first;
        int entry = _entry[node] - first;
        Reach(polygon);

        if (polygon == _goalPolygon && InView(eye, left, right, _goal)) AddGoal(r);

        // The other edges of the polygon, clipped to the view from the root through the interval.
        for (int i = 1; i < count; i++)
        {
            int e = (entry + i) % count;
            int k = first + e;
            int next = _graph.Neighbours[k];
            if (next < 0 || !Walkable(next)) continue;
            int qk = first + (e + 1) % count;
            var p = Vertex(k);
            var q = Vertex(qk);
            if (!Clip(eye, left, right, p, q, out var a, out var b)) continue;
            if (EndOn(eye, p, q)) TurnAlong(polygon, eye, k, qk, r);
            else AddNode(next, _graph.Twins[k], b, a, r, eye);
        }

        // Where the interval ends at a corner of the border, the path may turn round it.
        TurnAt(polygon, first + (entry + 1) % count, r, eye, Turn.Right, right);
        TurnAt(polygon, first + entry, r, eye, Turn.Left, left);
    }

    static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-4f && MathF.Abs(a.Z - b.Z) < 1e-4f;

    /// <summary>How a path turns at a corner: round it to the left or right of the way it came, or on along an edge in line with that way.</summary>
    enum Turn { Left, Right, AlongNext, AlongPrevious }

    /// <summary>The edge p → q of the polygon lies in line with the eye: a way along it may turn at its nearer end.</summary>
    void TurnAlong(int polygon, Vector3 eye, int p, int q, int parent)
    {
        if (Vector3.DistanceSquared(eye, Vertex(p)) <= Vector3.DistanceSquared(eye, Vertex(q))) TurnAt(polygon, p, parent, eye, Turn.AlongNext, Vertex(p));
        else TurnAt(polygon, q, parent, eye, Turn.AlongPrevious, Vertex(q));
    }

    /// <summary>
    /// Makes the corner a root, when the way from the eye can bend there (the interval ends at
    /// it, the corner is on the border, and there is something out of view on that side) and
    /// this is the cheapest way to it yet. From it the path goes into the part of the polygon
    /// that was out of view, and into the polygons round the corner on that side.
    /// </summary>
    void TurnAt(int polygon, int corner, int parent, Vector3 eye, Turn turn, Vector3 end)
    {
        var point = Vertex(corner);
        if (!Same(end, point)) return;
        int site = _graph.SiteOf[_graph.CornerVertices[corner]];
        if (!IsTurn(site)) return;
        // A bend is only worth it when the polygon goes on past the line of sight on that side.
        if (turn == Turn.Left && Cross(eye, point, Vertex(PreviousCorner(polygon, corner))) <= Tolerance) return;
        if (turn == Turn.Right && Cross(eye, point, Vertex(NextCorner(polygon, corner))) >= -Tolerance) return;
        double cost = _rootCost[parent] + Vector3.Distance(_rootPoint[parent], point);
        if (_siteQuery[site] == _query && cost >= _siteCost[site] - 1e-6) return;
        _siteQuery[site] = _query;
        _siteCost[site] = cost;
        int root = AddRoot(point, site, parent, cost);

        if (turn is Turn.Left or Turn.Right)
        {
            // The part of this polygon beyond the line of sight, seen from the corner.
            double side = turn == Turn.Left ? 1 : -1;
            if (polygon == _goalPolygon && side * Cross(eye, point, _goal) >= -Tolerance) AddGoal(root);
            int first = _graph.FirstCorner[polygon], count = _graph.FirstCorner[polygon + 1] - first;
            int at = corner - first;
            for (int i = 1; i < count - 1; i++)
            {
                int e = (at + i) % count;
                int k = first + e;
                int next = _graph.Neighbours[k];
                if (next < 0 || !Walkable(next)) continue;
                int qk = first + (e + 1) % count;
                var p = Vertex(k);
                var q = Vertex(qk);
                if (EndOn(point, p, q))
                {
                    TurnAlong(polygon, point, k, qk, root);
                    continue;
                }
                if (ClipSide(eye, point, side, p, q, out var a, out var b)) AddNode(next, _graph.Twins[k], b, a, root, point);
            }
        }

        // Round the corner on the same side, crossing only edges that end at it.
        bool forward = turn is Turn.Right or Turn.AlongNext;
        int c = corner;
        int pg = polygon;
        for (int steps = 0; steps < 64; steps++)
        {
            int k = forward ? c : PreviousCorner(pg, c);
            int next = _graph.Neighbours[k];
            if (next < 0 || next == polygon || !Walkable(next)) break;
            int twin = _graph.Twins[k];
            // Forward, the neighbour's edge ends at our corner; backward, it starts there.
            c = forward ? NextCorner(next, twin) : twin;
            pg = next;
            LookAround(pg, c, root, point);
        }
    }

    int NextCorner(int polygon, int corner)
    {
        int first = _graph.FirstCorner[polygon], count = _graph.FirstCorner[polygon + 1] - first;
        return first + (corner - first + 1) % count;
    }

    int PreviousCorner(int polygon, int corner)
    {
        int first = _graph.FirstCorner[polygon], count = _graph.FirstCorner[polygon + 1] - first;
        return first + (corner - first + count - 1) % count;
    }

    /// <summary>From a root at one of the polygon's corners, the whole polygon is in view: its edges away from the corner become nodes.</summary>
    void LookAround(int polygon, int corner, int root, Vector3 eye)
    {
        Reach(polygon);
        if (polygon == _goalPolygon) AddGoal(root);
        int first = _graph.FirstCorner[polygon], count = _graph.FirstCorner[polygon + 1] - first;
        int at = corner - first;
        for (int i = 1; i < count - 1; i++)
        {
            int e = (at + i) % count;
            int k = first + e;
            int next = _graph.Neighbours[k];
            if (next < 0 || !Walkable(next)) continue;
            int qk = first + (e + 1) % count;
            var p = Vertex(k);
            var q = Vertex(qk);
            // An edge in line with the corner shows nothing beyond it, but the way along it may turn at its nearer end.
            if (EndOn(eye, p, q)) TurnAlong(polygon, eye, k, qk, root);
            else AddNode(next, _graph.Twins[k], q, p, root, eye);
        }
    }

    /// <summary>An edge seen end-on (in line with the eye) shows nothing beyond it.</summary>
    static bool EndOn(Vector3 eye, Vector3 p, Vector3 q) => Math.Abs(Cross(eye, p, q)) <= Tolerance * (1 + Vector3.DistanceSquared(p, q));

    static double Cross(Vector3 a, Vector3 b, Vector3 c) =>
        ((double)b.X - a.X) * ((double)c.Z - a.Z) - ((double)b.Z - a.Z) * ((double)c.X - a.X);

    /// <summary>Whether x is in the wedge from the eye through left … right (its borders included).</summary>
    static bool InView(Vector3 eye, Vector3 left, Vector3 right, Vector3 x) =>
        Cross(eye, right, x) >= -Tolerance && Cross(eye, left, x) <= Tolerance;

    /// <summary>The part a … b of the edge p → q inside the wedge from the eye through left … right; false when none is.</summary>
    static bool Clip(Vector3 eye, Vector3 left, Vector3 right, Vector3 p, Vector3 q, out Vector3 a, out Vector3 b)
    {
        double t0 = 0, t1 = 1;
        // Seen from the eye, the right border ray has the view on its left, the left one on its right.
        double rp = Snap(Cross(eye, right, p)), rq = Snap(Cross(eye, right, q));
        double lp = Snap(Cross(eye, left, p)), lq = Snap(Cross(eye, left, q));
        a = b = default;
        if ((rp < 0 && rq < 0) || (lp > 0 && lq > 0)) return false;
        if (rp < 0) t0 = rp / (rp - rq);
        else if (rq < 0) t1 = rp / (rp - rq);
        if (lp > 0) t0 = Math.Max(t0, lp / (lp - lq));
        else if (lq > 0) t1 = Math.Min(t1, lp / (lp - lq));
        return Cut(p, q, t0, t1, out a, out b);
    }

    /// <summary>The part a … b of the edge p → q on one side of the line from the eye through the corner (side 1: left, −1: right).</summary>
    static bool ClipSide(Vector3 eye, Vector3 corner, double side, Vector3 p, Vector3 q, out Vector3 a, out Vector3 b)
    {
        double cp = side * Snap(Cross(eye, corner, p)), cq = side * Snap(Cross(eye, corner, q));
        a = b = default;
        if (cp < 0 && cq < 0) return false;
        double t0 = 0, t1 = 1;
        if (cp < 0) t0 = cp / (cp - cq);
        else if (cq < 0) t1 = cp / (cp - cq);
        return Cut(p, q, t0, t1, out a, out b);
    }

    /// <summary>The part of p → q from t0 to t1, with ends near p or q put exactly on them so that a turn there is recognised.</summary>
    static bool Cut(Vector3 p, Vector3 q, double t0, double t1, out Vector3 a, out Vector3 b)
    {
        float length = Vector3.Distance(p, q);
        a = b = default;
        if ((t1 - t0) * length < 1e-5) return false;
        a = t0 * length < 1e-5 ? p : Vector3.Lerp(p, q, (float)t0);
        b = (1 - t1) * length < 1e-5 ? q : Vector3.Lerp(p, q, (float)t1);
        return true;
    }

    static double Snap(double cross) => Math.Abs(cross) <= Tolerance ? 0 : cross;

    /// <summary>
    /// The length of the shortest way, seen from above, from the eye through the interval to the
    /// goal: straight when the line meets the interval, else over its nearer end. A goal on the
    /// eye's side of the interval is mirrored first, as a way through must come back.
    /// </summary>
    double Estimate(Vector3 eye, Vector3 left, Vector3 right)
    {
        var goal = _goal;
        double side = Cross(left, right, goal);
        if (side < 0)
        {
            double dx = (double)right.X - left.X, dz = (double)right.Z - left.Z;
            double length = dx * dx + dz * dz;
            if (length > 0)
            {
                double t = (((double)goal.X - left.X) * dx + ((double)goal.Z - left.Z) * dz) / length;
                double fx = left.X + t * dx, fz = left.Z + t * dz;
                goal = new Vector3((float)(2 * fx - goal.X), goal.Y, (float)(2 * fz - goal.Z));
            }
        }
        if (InView(eye, left, right, goal)) return Flat(eye, goal);
        return Math.Min(Flat(eye, left) + Flat(left, goal), Flat(eye, right) + Flat(right, goal));
    }

    static double Flat(Vector3 a, Vector3 b)
    {
        double dx = (double)a.X - b.X, dz = (double)a.Z - b.Z;
        return Math.Sqrt(dx * dx + dz * dz);
    }

    void AddNode(int polygon, int entry, Vector3 left, Vector3 right, int root, Vector3 eye)
    {
        int node = NewNode();
        _polygon[node] = polygon;
        _entry[node] = entry;
        _left[node] = left;
        _right[node] = right;
        _root[node] = root;
        _key[node] = _rootCost[root] + Estimate(eye, left, right);
        Push(node);
    }

    void AddGoal(int root)
    {
        int node = NewNode();
        _polygon[node] = -1;
        _root[node] = root;
        _key[node] = _rootCost[root] + Vector3.Distance(_rootPoint[root], _goal);
        Push(node);
    }

    int AddRoot(Vector3 point, int site, int parent, double cost)
    {
        if (_rootCount == _rootPoint.Length)
        {
            int size = _rootCount * 2;
            Array.Resize(ref _rootPoint, size);
            Array.Resize(ref _rootSite, size);
            Array.Resize(ref _rootParent, size);
            Array.Resize(ref _rootCost, size);
        }
        _rootPoint[_rootCount] = point;
        _rootSite[_rootCount] = site;
        _rootParent[_rootCount] = parent;
        _rootCost[_rootCount] = cost;
        return _rootCount++;
    }

    int NewNode()
    {
        if (_nodeCount == _polygon.Length)
        {
            int size = _nodeCount * 2;
            Array.Resize(ref _left, size);
            Array.Resize(ref _right, size);
            Array.Resize(ref _polygon, size);
            Array.Resize(ref _entry, size);
            Array.Resize(ref _root, size);
            Array.Resize(ref _key, size);
            Array.Resize(ref _heap, size);
        }
        return _nodeCount++;
    }

    void Reach(int polygon)
    {
        if (_polygonQuery[polygon] == _query) return;
        _polygonQuery[polygon] = _query;
        _reached[_reachedCount++] = polygon;
    }

    void BeginQuery()
    {
        if (++_query == int.MaxValue)
        {
            Array.Clear(_siteQuery);
            Array.Clear(_polygonQuery);
            _query = 1;
        }
        _nodeCount = 0;
        _rootCount = 0;
        _heapCount = 0;
        _reachedCount = 0;
    }

    void Push(int node)
    {
        int at = _heapCount++;
        double key = _key[node];
        while (at > 0)
        {
            int up = (at - 1) >> 1;
            if (_key[_heap[up]] <= key) break;
            _heap[at] = _heap[up];
            at = up;
        }
        _heap[at] = node;
    }

    int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        if (_heapCount == 0) return top;
        double key = _key[last];
        int at = 0;
        while (true)
        {
            int child = 2 * at + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _key[_heap[child + 1]] < _key[_heap[child]]) child++;
            if (_key[_heap[child]] >= key) break;
            _heap[at] = _heap[child];
            at = child;
        }
        _heap[at] = last;
        return top;
    }
}
