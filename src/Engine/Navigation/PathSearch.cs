using System.Numerics;

namespace Engine;

/// <summary>
/// A* over the polygons of one <see cref="NavigationGraph"/>. A polygon is entered at a point of
/// the edge it is entered through: where the straight line from the previous entry point to the
/// goal crosses that edge, or the edge's end nearest that line. The costs are 3D distances
/// between these points, the estimate the straight distance to the goal.
/// <para>Its node arrays are made once per graph; a query marks the nodes it touches with its
/// own number instead of clearing them, so a query allocates nothing.</para>
/// </summary>
internal sealed class PathSearch
{
    readonly NavigationGraph _graph;
    readonly float[] _cost;       // cost from the start to the node's entry point
    readonly float[] _total;      // cost plus the estimate to the goal: the open list's key
    readonly int[] _parent;
    readonly Vector3[] _entry;
    readonly int[] _query;        // the number of the query that last touched the node
    readonly bool[] _closed;
    readonly int[] _heapIndex;    // the node's place in _heap while it is open, else −1
    readonly int[] _heap;
    int _heapCount;
    readonly int[] _touched;      // the nodes this query touched, in order
    int _touchedCount;
    int _current;

    public PathSearch(NavigationGraph graph)
    {
        _graph = graph;
        int n = graph.PolygonCount;
        _cost = new float[n];
        _total = new float[n];
        _parent = new int[n];
        _entry = new Vector3[n];
        _query = new int[n];
        _closed = new bool[n];
        _heapIndex = new int[n];
        _heap = new int[n];
        _touched = new int[n];
        Corridor = new int[n];
    }

    /// <summary>The polygons from the start to the last one reached, after <see cref="Run"/>.</summary>
    public int[] Corridor { get; }

    public int CorridorLength { get; private set; }

    /// <summary>
    /// Searches from the start polygon to the goal polygon over polygons whose area is in the
    /// mask. True when the goal was reached; otherwise the corridor leads to the reached polygon
    /// nearest the goal and <paramref name="reachedEnd"/> is the point of it nearest the goal.
    /// </summary>
    public bool Run(int startPolygon, Vector3 start, int goalPolygon, Vector3 goal, int areaMask, out Vector3 reachedEnd)
    {
        BeginQuery();
        Touch(startPolygon, -1, 0, Vector3.Distance(start, goal), start);
        Push(startPolygon);
        bool found = false;
        while (_heapCount > 0)
        {
            int node = Pop();
            _closed[node] = true;
            if (node == goalPolygon)
            {
                found = true;
                break;
            }
            int first = _graph.FirstCorner[node], end = _graph.FirstCorner[node + 1];
            for (int k = first; k < end; k++)
            {
                int next = _graph.Neighbours[k];
                if (next < 0 || next == _parent[node] || (areaMask & (1 << _graph.Areas[next])) == 0) continue;
                // Collinear edges to the same neighbour are one portal; the first of them stands for it.
                if (k > first && _graph.Neighbours[k - 1] == next) continue;
                _graph.PortalAt(node, k, out var left, out var right);
                var entry = NavigationGeometry.PortalCrossing(_entry[node], goal, left, right);
                float cost = _cost[node] + Vector3.Distance(_entry[node], entry);
                float estimate = Vector3.Distance(entry, goal);
                if (_query[next] != _current)
                {
                    Touch(next, node, cost, cost + estimate, entry);
                    Push(next);
                    continue;
                }
                if (cost >= _cost[next]) continue;
                _cost[next] = cost;
                _total[next] = cost + estimate;
                _parent[next] = node;
                _entry[next] = entry;
                if (_heapIndex[next] >= 0) Rise(_heapIndex[next]);
                else
                {
                    _closed[next] = false;
                    Push(next);
                }
            }
        }
        int last = goalPolygon;
        reachedEnd = goal;
        if (!found)
        {
            // The goal is out of reach: end in the reached polygon that comes nearest it.
            float best = float.PositiveInfinity;
            for (int i = 0; i < _touchedCount; i++)
            {
                int p = _touched[i];
                var point = _graph.ClosestOnPolygon(p, goal);
                float d = Vector3.DistanceSquared(point, goal);
                if (d < best)
                {
                    best = d;
                    last = p;
                    reachedEnd = point;
                }
            }
        }
        int length = 0;
        for (int p = last; p >= 0 && length < Corridor.Length; p = _parent[p]) Corridor[length++] = p;
        Array.Reverse(Corridor, 0, length);
        CorridorLength = length;
        return found;
    }

    void BeginQuery()
    {
        if (++_current == int.MaxValue)
        {
            Array.Clear(_query);
            _current = 1;
        }
        _heapCount = 0;
        _touchedCount = 0;
    }

    void Touch(int node, int parent, float cost, float total, Vector3 entry)
    {
        _query[node] = _current;
        _parent[node] = parent;
        _cost[node] = cost;
        _total[node] = total;
        _entry[node] = entry;
        _closed[node] = false;
        _heapIndex[node] = -1;
        _touched[_touchedCount++] = node;
    }

    // A binary min-heap of nodes keyed by _total; each node knows its place for the decrease-key.

    void Push(int node)
    {
        _heap[_heapCount] = node;
        _heapIndex[node] = _heapCount;
        Rise(_heapCount++);
    }

    int Pop()
    {
        int top = _heap[0];
        _heapIndex[top] = -1;
        if (--_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0]] = 0;
            Sink(0);
        }
        return top;
    }

    void Rise(int at)
    {
        int node = _heap[at];
        float key = _total[node];
        while (at > 0)
        {
            int up = (at - 1) >> 1;
            if (_total[_heap[up]] <= key) break;
            _heap[at] = _heap[up];
            _heapIndex[_heap[at]] = at;
            at = up;
        }
        _heap[at] = node;
        _heapIndex[node] = at;
    }

    void Sink(int at)
    {
        int node = _heap[at];
        float key = _total[node];
        while (true)
        {
            int child = 2 * at + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _total[_heap[child + 1]] < _total[_heap[child]]) child++;
            if (_total[_heap[child]] >= key) break;
            _heap[at] = _heap[child];
            _heapIndex[_heap[at]] = at;
            at = child;
        }
        _heap[at] = node;
        _heapIndex[node] = at;
    }
}
