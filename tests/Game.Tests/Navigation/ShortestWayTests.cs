using System.Numerics;
using Engine;
using static Game.Tests.NavigationMaps;

namespace Game.Tests;

/// <summary>
/// Paths against the true shortest way: on fields of rectangular blocks the shortest way bends
/// only at block corners, so a search over the corners that see each other finds its length.
/// </summary>
public sealed class ShortestWayTests : EngineTest
{
    /// <summary>A block in world units.</summary>
    readonly record struct Block(float X0, float Z0, float X1, float Z1);

    [Fact]
    public void Every_path_is_as_short_as_the_shortest_way_round_the_blocks()
    {
        var path = new NavigationPath();
        for (int seed = 0; seed < 40; seed++)
        {
            var random = new Random(seed);
            int width = random.Next(8, 48), depth = random.Next(8, 48);
            // Cells of an odd size away from the origin: corners fall between floats, as on real maps.
            float originX = (float)(random.NextDouble() * 100 - 50), originZ = (float)(random.NextDouble() * 100 - 50);
            float cell = seed % 2 == 0 ? 1 : 0.7f;
            var cells = BlockCells(random, width, depth);
            var rows = Enumerable.Range(0, depth).Select(z => new string(Enumerable.Range(0, width)
                .Select(x => cells.Any(b => x >= b.X0 && x < b.X1 && z >= b.Z0 && z < b.Z1) ? '#' : '.').ToArray())).ToArray();
            // Block corners as the baker computes them.
            var blocks = cells.Select(b => new Block(originX + b.X0 * cell, originZ + b.Z0 * cell, originX + b.X1 * cell, originZ + b.Z1 * cell)).ToList();
            var source = System.Text.Json.JsonSerializer.Serialize(new { grid = new { origin = new[] { originX, originZ }, cellSize = cell, rows } });
            NavigationWorld.RemoveAllData();
            NavigationWorld.AddData(Tools.NavigationBaker.Bake(Tools.NavigationSource.Parse(System.Text.Encoding.UTF8.GetBytes(source))));
            for (int i = 0; i < 15; i++)
            {
                var start = FreePoint(random, originX, originZ, width * cell, depth * cell, blocks);
                var goal = FreePoint(random, originX, originZ, width * cell, depth * cell, blocks);
                Assert.True(NavigationWorld.CalculatePath(start, goal, NavigationWorld.AllAreas, path));
                Assert.Equal(NavigationPathStatus.Complete, path.Status);
                Near(start, path.Corners[0]);
                Near(goal, path.Corners[^1]);
                double shortest = Shortest(start, goal, blocks);
                Assert.True(Math.Abs(Length(path.Corners) - shortest) < 1e-3,
                    $"seed {seed}: {start} to {goal} took {Length(path.Corners)} over {string.Join(" ", path.Corners.ToArray())}, the shortest way is {shortest}\n{string.Join("\n", rows.Reverse())}");
                // Each leg stays clear of the blocks.
                for (int c = 1; c < path.CornerCount; c++)
                    Assert.True(Clear(path.Corners[c - 1], path.Corners[c], blocks), $"seed {seed}: the leg {path.Corners[c - 1]} to {path.Corners[c]} cuts a block");
            }
        }
    }

    readonly record struct Cells(int X0, int Z0, int X1, int Z1);

    /// <summary>Blocks of 1 to 5 cells a side, off the field's edge, a cell apart from each other.</summary>
    static List<Cells> BlockCells(Random random, int width, int depth)
    {
        var blocks = new List<Cells>();
        for (int tries = 0; tries < 120; tries++)
        {
            int w = random.Next(1, 6), d = random.Next(1, 6);
            if (w + 2 > width || d + 2 > depth) continue;
            int x = random.Next(1, width - w), z = random.Next(1, depth - d);
            var b = new Cells(x, z, x + w, z + d);
            if (b.X1 >= width || b.Z1 >= depth) continue;
            if (blocks.Any(o => b.X0 <= o.X1 && o.X0 <= b.X1 && b.Z0 <= o.Z1 && o.Z0 <= b.Z1)) continue;
            blocks.Add(b);
        }
        return blocks;
    }

    static Vector3 FreePoint(Random random, float originX, float originZ, float width, float depth, List<Block> blocks)
    {
        while (true)
        {
            var p = new Vector3(originX + (float)(random.NextDouble() * width), 0, originZ + (float)(random.NextDouble() * depth));
            if (!blocks.Any(b => p.X > b.X0 - 0.01f && p.X < b.X1 + 0.01f && p.Z > b.Z0 - 0.01f && p.Z < b.Z1 + 0.01f)) return p;
        }
    }

    /// <summary>Dijkstra over the start, the goal and the block corners, joined where the straight line between them is clear.</summary>
    static double Shortest(Vector3 start, Vector3 goal, List<Block> blocks)
    {
        var points = new List<Vector3> { start, goal };
        foreach (var b in blocks) points.AddRange([new(b.X0, 0, b.Z0), new(b.X1, 0, b.Z0), new(b.X1, 0, b.Z1), new(b.X0, 0, b.Z1)]);
        var best = Enumerable.Repeat(double.PositiveInfinity, points.Count).ToArray();
        var done = new bool[points.Count];
        best[0] = 0;
        while (true)
        {
            int u = -1;
            for (int i = 0; i < points.Count; i++)
                if (!done[i] && (u < 0 || best[i] < best[u])) u = i;
            if (u < 0 || double.IsPositiveInfinity(best[u])) return double.PositiveInfinity;
            if (u == 1) return best[1];
            done[u] = true;
            for (int v = 0; v < points.Count; v++)
                if (!done[v] && Clear(points[u], points[v], blocks))
                    best[v] = Math.Min(best[v], best[u] + Vector3.Distance(points[u], points[v]));
        }
    }

    /// <summary>Whether the segment stays out of every block's inside (running along a side or touching a corner is clear).</summary>
    static bool Clear(Vector3 a, Vector3 b, List<Block> blocks)
    {
        const double inset = 1e-4;
        foreach (var block in blocks)
        {
            // Clip the segment to the block shrunk a hair: anything left is inside it.
            double t0 = 0, t1 = 1;
            double dx = b.X - a.X, dz = b.Z - a.Z;
            if (!ClipAxis(a.X, dx, block.X0 + inset, block.X1 - inset, ref t0, ref t1)) continue;
            if (!ClipAxis(a.Z, dz, block.Z0 + inset, block.Z1 - inset, ref t0, ref t1)) continue;
            if (t1 > t0) return false;
        }
        return true;
    }

    static bool ClipAxis(double from, double delta, double min, double max, ref double t0, ref double t1)
    {
        if (Math.Abs(delta) < 1e-12) return from > min && from < max;
        double ta = (min - from) / delta, tb = (max - from) / delta;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = Math.Max(t0, ta);
        t1 = Math.Min(t1, tb);
        return t0 < t1;
    }
}
