using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Tools;

namespace Game.Benchmarks;

/// <summary>
/// Path queries on a map-like mesh: a 64 × 64 field of one-unit cells with 90 blocks of 2 to 6
/// cells a side (a cell's gap kept between blocks), the same 256 start and goal pairs (cell
/// centres of the connected field, at least 16 units apart) for both. Ours: the packer's baker
/// makes the data from the grid, <see cref="NavigationWorld.CalculatePath"/> samples both ends,
/// finds the shortest way into a reused path, whose corners are copied out. The baseline:
/// Recast builds Detour's mesh from the same walkable cells (two triangles each, 0.1-unit
/// voxels, no agent radius), Detour finds the nearest polygons of both ends, the path and its
/// corners. Goals: at most 3 times Detour's time, paths at most 5% longer, 0 bytes per query.
/// The setup prints the path lengths side by side.
/// </summary>
[MemoryDiagnoser]
public class NavigationPathBenchmarks
{
    const int Size = 64;
    const int Pairs = 256;

    readonly NavigationPath _path = new();
    readonly Vector3[] _corners = new Vector3[256];
    readonly Vector3[] _peerCorners = new Vector3[256];
    (Vector3 Start, Vector3 End)[] _pairs = [];
    IntPtr _peer;

    [GlobalSetup]
    public void Setup()
    {
        var cells = Map(new Random(64));
        var source = new NavigationSource([], new SourceGrid(0, 0, 0, 1, To(cells)));
        var data = NavigationBaker.Bake(source);
        NavigationWorld.RemoveAllData();
        NavigationWorld.AddData(data);

        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++)
            {
                if (!cells[r, c]) continue;
                int first = vertices.Count;
                vertices.AddRange([new(c, 0, r), new(c + 1, 0, r), new(c + 1, 0, r + 1), new(c, 0, r + 1)]);
                triangles.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
            }
        _peer = DetourPeer.Create(vertices.ToArray(), triangles.ToArray(), 0.1f);

        var random = new Random(256);
        var pairs = new List<(Vector3, Vector3)>();
        var free = Enumerable.Range(0, Size * Size).Where(i => cells[i / Size, i % Size]).ToArray();
        while (pairs.Count < Pairs)
        {
            int a = free[random.Next(free.Length)], b = free[random.Next(free.Length)];
            var start = new Vector3(a % Size + 0.5f, 0, a / Size + 0.5f);
            var end = new Vector3(b % Size + 0.5f, 0, b / Size + 0.5f);
            if (Vector3.Distance(start, end) < 16) continue;
            if (!NavigationWorld.CalculatePath(start, end, NavigationWorld.AllAreas, _path) || _path.Status != NavigationPathStatus.Complete) continue;
            pairs.Add((start, end));
        }
        _pairs = pairs.ToArray();
        Compare(data);
    }

    /// <summary>Open cells of the field: blocks of 2 to 6 cells a side, none touching another.</summary>
    static bool[,] Map(Random random)
    {
        var open = new bool[Size, Size];
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++) open[r, c] = true;
        for (int placed = 0, tries = 0; placed < 90 && tries < 10000; tries++)
        {
            int w = random.Next(2, 7), h = random.Next(2, 7), c0 = random.Next(1, Size - w - 1), r0 = random.Next(1, Size - h - 1);
            bool clear = true;
            for (int r = r0 - 1; r <= r0 + h && clear; r++)
                for (int c = c0 - 1; c <= c0 + w && clear; c++) clear = open[r, c];
            if (!clear) continue;
            for (int r = r0; r < r0 + h; r++)
                for (int c = c0; c < c0 + w; c++) open[r, c] = false;
            placed++;
        }
        return open;
    }

    static int[,] To(bool[,] open)
    {
        var cells = new int[Size, Size];
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++) cells[r, c] = open[r, c] ? 0 : -1;
        return cells;
    }

    void Compare(NavigationData data)
    {
        double ours = 0, theirs = 0, worst = 0;
        int longer = 0;
        foreach (var (start, end) in _pairs)
        {
            NavigationWorld.CalculatePath(start, end, NavigationWorld.AllAreas, _path);
            double a = Length(_path.Corners);
            int n = DetourPeer.FindPath(_peer, start, end, _peerCorners);
            double b = Length(_peerCorners.AsSpan(0, n));
            ours += a;
            theirs += b;
            worst = Math.Max(worst, a / b);
            if (a > b * 1.05) longer++;
        }
        Console.WriteLine($"// Navigation: ours {data.PolygonCount} polygons, Detour {DetourPeer.PolygonCount(_peer)}; {_pairs.Length} paths, "
            + $"total length ours {ours:F1} / Detour {theirs:F1} = {ours / theirs:F4}; worst path ratio {worst:F4}; {longer} paths more than 5% longer");
    }

    static double Length(ReadOnlySpan<Vector3> corners)
    {
        double length = 0;
        for (int i = 1; i < corners.Length; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        return length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_peer != IntPtr.Zero) DetourPeer.Destroy(_peer);
        _peer = IntPtr.Zero;
        NavigationWorld.RemoveAllData();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Pairs)]
    public int Detour()
    {
        int corners = 0;
        foreach (var (start, end) in _pairs) corners += DetourPeer.FindPath(_peer, start, end, _peerCorners);
        return corners;
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public int Ours()
    {
        int corners = 0;
        foreach (var (start, end) in _pairs)
        {
            NavigationWorld.CalculatePath(start, end, NavigationWorld.AllAreas, _path);
            corners += _path.CopyCorners(_corners);
        }
        return corners;
    }
}
