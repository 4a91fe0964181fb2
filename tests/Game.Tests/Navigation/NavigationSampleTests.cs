/*
 * Checks how NavigationWorld.SampleNearest picks the mesh point closest to a position, under a
 * distance limit and an area mask. Small hand-made maps pin down single rules, such as a limit
 * that is met exactly or two levels above each other. A large random map then compares the search
 * with a plain scan in which DistanceToRectangle measures the distance to each polygon the mask
 * allows. Tests add their data before they sample, and read the out value only after a call that
 * returned true.
 */
using System.Numerics;
using Engine;
using static Game.Tests.NavigationMaps;

namespace Game.Tests;

public sealed class NavigationSampleTests : EngineTest
{
    static Vector3 P(float x, float z) => new(x, 0, z);

    /// <summary>
    /// The corner rows work out as √(2² + 2² + 2²) = √12 ≈ 3.4641, so a limit of 4 finds the corner
    /// and 3.4 does not, although its distance on the ground is only about 2.83.
    /// </summary>
    [Theory]
    // point x, y, z; max distance; found; nearest x, z; distance
    [InlineData(1.5f, 3f, 1.5f, 5f, true, 1.5f, 1.5f, 3f)]        // above the mesh: straight down
    [InlineData(1.5f, 3f, 1.5f, 2.9f, false, 0f, 0f, 0f)]         // just too high
    [InlineData(-2f, 0f, 5f, 2f, true, 0f, 5f, 2f)]               // beside the border: onto it, at exactly the distance
    [InlineData(-2f, 2f, -2f, 4f, true, 0f, 0f, 3.4641f)]         // diagonally off a corner: the 3D distance counts
    [InlineData(-2f, 2f, -2f, 3.4f, false, 0f, 0f, 0f)]
    [InlineData(1.5f, 0f, 1.5f, 0f, true, 1.5f, 1.5f, 0f)]        // no distance at all finds only points on the mesh
    [InlineData(1.5f, -1f, 1.5f, 0f, false, 0f, 0f, 0f)]
    [InlineData(1.5f, 0f, 1.5f, -1f, false, 0f, 0f, 0f)]          // a negative distance finds nothing
    [InlineData(1.5f, 0f, 1.5f, float.NaN, false, 0f, 0f, 0f)]
    [InlineData(500f, 0f, 5f, float.PositiveInfinity, true, 10f, 5f, 490f)]
    public void Sampling_finds_the_nearest_point_in_3D_within_the_distance(float x, float y, float z, float max, bool found, float nx, float nz, float distance)
    {
        NavigationWorld.AddData(FieldWithBlock());
        Assert.Equal(found, NavigationWorld.SampleNearest(new Vector3(x, y, z), max, NavigationWorld.AllAreas, out var sample));
        // Rows that expect a miss carry zeros for point and distance, which are not expectations
        // to check.
        if (!found) return;
        Near(P(nx, nz), sample.Position);
        Assert.Equal(distance, sample.Distance, 3);
        // The field is area 0, whose mask is 1 << 0 = 1.
        Assert.Equal(1, sample.AreaMask);
    }

    [Fact]
    public void A_point_inside_the_obstacle_samples_to_its_nearest_side()
    {
        NavigationWorld.AddData(FieldWithBlock());
        // The block spans 3 to 7, so its side at x = 3 is 0.4 away and the next nearest, z = 7, is
        // 1.9 away.
        Assert.True(NavigationWorld.SampleNearest(P(3.4f, 5.1f), 1, NavigationWorld.AllAreas, out var sample));
        Near(P(3, 5.1f), sample.Position);
        // The middle of the block is 2 from all four sides, just past the limit.
        Assert.False(NavigationWorld.SampleNearest(P(5, 5), 1.9f, NavigationWorld.AllAreas, out _));
    }

    [Fact]
    public void The_area_mask_of_a_polygon_is_one_bit_for_its_area_and_a_query_mask_leaves_areas_out()
    {
        NavigationWorld.AddData(Grid(
            "....",
            ".mm.",
            "...."));
        // The point is straight below an area 4 cell, so the mask is 1 << 4 = 16 and Area gives
        // the index 4.
        Assert.True(NavigationWorld.SampleNearest(new Vector3(1.5f, -1, 1.5f), 10, NavigationWorld.AllAreas, out var sample));
        Assert.Equal(16, sample.AreaMask);
        Assert.Equal(4, sample.Area);

        // Area 4 alone finds it from farther away; leaving it out finds the nearest other cell.
        Assert.True(NavigationWorld.SampleNearest(P(1.5f, 0.2f), 10, 16, out sample));
        Near(P(1.5f, 1), sample.Position);
        Assert.Equal(16, sample.AreaMask);
        // Without area 4 the choices are z = 1 at 0.4, x = 1 at 0.5 and z = 2 at 0.6. The point on
        // the shared edge then counts for the area 0 cell.
        Assert.True(NavigationWorld.SampleNearest(P(1.5f, 1.4f), 10, ~16, out sample));
        Near(P(1.5f, 1), sample.Position);
        Assert.Equal(1, sample.AreaMask);
        // No cell has area 7, so the distance of 10 does not help.
        Assert.False(NavigationWorld.SampleNearest(P(1.5f, 1.5f), 10, 1 << 7, out _));
    }

    [Fact]
    public void Of_two_levels_above_each_other_the_nearer_one_in_3D_is_found()
    {
        var floor = new NavigationData([new(0, 0, 0), new(4, 0, 0), new(4, 0, 4), new(0, 0, 4)], [[0, 1, 2, 3]], [0], "floor");
        var bridge = new NavigationData([new(0, 3, 1), new(4, 3, 1), new(4, 3, 2), new(0, 3, 2)], [[0, 1, 2, 3]], [2], "bridge");
        NavigationWorld.AddData(floor);
        NavigationWorld.AddData(bridge);
        // The bridge at y = 3 is 1 away and the floor 2 away; at y = 1 below it is the other way
        // round.
        Assert.True(NavigationWorld.SampleNearest(new Vector3(2, 2, 1.5f), 5, NavigationWorld.AllAreas, out var sample));
        Assert.Equal(3, sample.Position.Y, 4);
        Assert.Equal(1 << 2, sample.AreaMask);
        Assert.True(NavigationWorld.SampleNearest(new Vector3(2, 1, 1.5f), 5, NavigationWorld.AllAreas, out sample));
        Assert.Equal(0, sample.Position.Y, 4);
    }

    [Fact]
    public void A_large_map_samples_the_same_nearest_point_as_looking_at_every_polygon()
    {
        // Random blocks on a 64 × 64 field; the grid search must agree with a plain scan.
        var random = new Random(7);
        // ToArray draws the cells once, here; a lazy sequence would draw different ones whenever
        // it was read again.
        var rows = Enumerable.Range(0, 64).Select(_ => new string(Enumerable.Range(0, 64).Select(_ => random.Next(5) == 0 ? '#' : random.Next(9) == 0 ? 'm' : '.').ToArray())).ToArray();
        var data = Grid(rows);
        NavigationWorld.AddData(data);
        for (int i = 0; i < 300; i++)
        {
            // Points reach 8 units past the field on each side, more than the limit of 6, so
            // misses are tested as well as hits.
            var point = new Vector3((float)random.NextDouble() * 80 - 8, (float)random.NextDouble() * 4 - 2, (float)random.NextDouble() * 80 - 8);
            int mask = i % 3 == 0 ? 16 : NavigationWorld.AllAreas;
            bool found = NavigationWorld.SampleNearest(point, 6, mask, out var sample);
            // Stays infinite when the mask allows no polygon, which then counts as a miss.
            float best = float.PositiveInfinity;
            for (int p = 0; p < data.PolygonCount; p++)
            {
                if ((mask & data.AreaMaskOf(p)) == 0) continue;
                best = MathF.Min(best, DistanceToRectangle(data, p, point));
            }
            Assert.Equal(best <= 6, found);
            if (found) Assert.Equal(best, sample.Distance, 3);
        }
    }

    /// <summary>
    /// Takes the polygon's bounds in x and z and clamps the point into them. This is exact only for
    /// axis-aligned rectangles at y = 0, which the grid's polygons have to be.
    /// </summary>
    static float DistanceToRectangle(NavigationData data, int polygon, Vector3 p)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (int v in data.CornersOf(polygon))
        {
            var c = data.Vertices[v];
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minZ = MathF.Min(minZ, c.Z); maxZ = MathF.Max(maxZ, c.Z);
        }
        var nearest = new Vector3(Math.Clamp(p.X, minX, maxX), 0, Math.Clamp(p.Z, minZ, maxZ));
        return Vector3.Distance(nearest, p);
    }
}
