/*
 * Checks how NavigationWorld.CalculatePath finds ways over a polygon mesh: the corners and status
 * it gives, ends that lie off the mesh, area masks, and data added or removed between calls. A
 * test adds its data first, because the path is searched over whatever the static world holds at
 * that moment. The call fills a path object that the test passes in, and status and corners are
 * read back from it. The return value and the status differ: a partial path still returns true,
 * while false comes with Invalid and no corners. Expected points follow by hand from maps whose
 * characters are cells of one unit.
 */
using System.Numerics;
using Engine;
using static Game.Tests.NavigationMaps;

namespace Game.Tests;

public sealed class NavigationPathTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no corners carry over
    /// between tests. Within a test the calls refill this one object, so a result has to be read
    /// before the next call.
    /// </summary>
    readonly NavigationPath _path = new();

    /// <summary>
    /// Puts a map position on the ground plane y = 0; x runs along a grid row and z across the
    /// rows.
    /// </summary>
    static Vector3 P(float x, float z) => new(x, 0, z);

    [Theory]
    // Below the block's middle the way round its lower side is shorter, above it the upper side.
    [InlineData(4f, 3f)]
    [InlineData(6f, 7f)]
    public void A_path_goes_round_an_obstacle_with_corners_at_the_obstacles_corners(float z, float side)
    {
        // The block spans 3 to 7 on both axes. From z = 4 its side at 3 is 1 away and its side at
        // 7 is 3 away, so the path bends at (3, 3) and (7, 3); z = 6 mirrors this. At z = 5 both
        // ways would be equally long.
        NavigationWorld.AddData(FieldWithBlock());
        Assert.True(NavigationWorld.CalculatePath(P(1.5f, z), P(8.5f, z), NavigationWorld.AllAreas, _path));
        Assert.Equal(NavigationPathStatus.Complete, _path.Status);
        var corners = _path.Corners.ToArray();
        Assert.Equal(4, corners.Length);
        Near(P(1.5f, z), corners[0]);
        Near(P(3, side), corners[1]);
        Near(P(7, side), corners[2]);
        Near(P(8.5f, z), corners[3]);
        // A slanted leg covers 1.5 in x and 1 in z, so √3.25 ≈ 1.803; two of them and the block's
        // side of 4 make about 7.606.
        float leg = MathF.Sqrt(1.5f * 1.5f + 1);
        Assert.Equal(2 * leg + 4, Length(corners), 3);
    }

    [Fact]
    public void A_straight_way_across_many_polygons_is_one_segment()
    {
        NavigationWorld.AddData(FieldWithBlock());
        // The line ends at z = 2.5, below the block's start at 3, so nothing bends it and the
        // polygon edges it crosses must not show up as corners.
        Assert.True(NavigationWorld.CalculatePath(P(0.5f, 0.5f), P(9.5f, 2.5f), NavigationWorld.AllAreas, _path));
        Assert.Equal(2, _path.CornerCount);
        Near(P(0.5f, 0.5f), _path.Corners[0]);
        Near(P(9.5f, 2.5f), _path.Corners[1]);
    }

    [Fact]
    public void A_goal_on_an_island_gives_a_partial_path_to_the_reachable_point_nearest_it()
    {
        NavigationWorld.AddData(Grid(
            ".....##.....",
            ".....##.....",
            ".....##....."));
        // The '#' cells wall off x = 5 to 7 over the full depth. The start's side ends at x = 5,
        // so its point nearest (9.5, 2.5) is (5, 2.5).
        Assert.True(NavigationWorld.CalculatePath(P(1.5f, 0.5f), P(9.5f, 2.5f), NavigationWorld.AllAreas, _path));
        Assert.Equal(NavigationPathStatus.Partial, _path.Status);
        var corners = _path.Corners.ToArray();
        Near(P(1.5f, 0.5f), corners[0]);
        Near(P(5, 2.5f), corners[^1]);
        Assert.Equal(2, corners.Length);

        // The island itself is walkable: a path within it is complete.
        Assert.True(NavigationWorld.CalculatePath(P(7.5f, 0.5f), P(9.5f, 2.5f), NavigationWorld.AllAreas, _path));
        Assert.Equal(NavigationPathStatus.Complete, _path.Status);
    }

    /// <summary>
    /// The rows place the start 20 units left of the field, the goal 30 units beyond it, and a goal
    /// at NaN, which has no usable distance.
    /// </summary>
    [Theory]
    [InlineData(-20f, 5f, 5f, 5f)]   // start far off to the side
    [InlineData(5f, 5f, 5f, 40f)]    // goal far off
    [InlineData(5f, 5f, float.NaN, 5f)]
    public void A_start_or_goal_farther_from_the_mesh_than_the_path_end_distance_gives_no_path(float sx, float sz, float ex, float ez)
    {
        NavigationWorld.AddData(Grid("..........", "..........", "..........", "..........", "..........", "..........", "..........", "..........", "..........", ".........."));
        _path.ClearCorners();
        // Fills the path with a good result first, so the checks below prove that a failed call
        // wipes the old corners and status.
        Assert.True(NavigationWorld.CalculatePath(P(1, 1), P(2, 2), NavigationWorld.AllAreas, _path));
        Assert.False(NavigationWorld.CalculatePath(P(sx, sz), P(ex, ez), NavigationWorld.AllAreas, _path));
        Assert.Equal(NavigationPathStatus.Invalid, _path.Status);
        Assert.Equal(0, _path.CornerCount);
    }

    [Fact]
    public void A_start_and_goal_near_the_mesh_are_moved_onto_it()
    {
        NavigationWorld.AddData(Grid("....", "....", "...."));
        // The start is √5 ≈ 2.24 from its nearest mesh point (0, 0, 1), and the goal is 1 below
        // the mesh. The limit in force here admits both.
        Assert.True(NavigationWorld.CalculatePath(new Vector3(-1, 2, 1), new Vector3(3, -1, 1.5f), NavigationWorld.AllAreas, _path));
        Assert.Equal(2, _path.CornerCount);
        Near(P(0, 1), _path.Corners[0]);
        Near(P(3, 1.5f), _path.Corners[1]);

        // The goal now lies on the mesh, so the start at 2.24 is the only end that breaks the
        // limit of 1.
        NavigationWorld.PathEndDistance = 1;
        Assert.False(NavigationWorld.CalculatePath(new Vector3(-1, 2, 1), P(3, 1.5f), NavigationWorld.AllAreas, _path));
    }

    [Fact]
    public void The_area_mask_keeps_a_path_off_the_areas_it_leaves_out()
    {
        // A band of area 4 across the middle, with a way round it at the right end only.
        NavigationWorld.AddData(Grid(
            "..........",
            "..........",
            "mmmmmmmmm.",
            "..........",
            ".........."));
        Assert.True(NavigationWorld.CalculatePath(P(1, 0.5f), P(1, 4.5f), NavigationWorld.AllAreas, _path));
        Assert.Equal(2, _path.CornerCount);

        // The complement sets all bits but bit 4, which bans area 4 alone.
        Assert.True(NavigationWorld.CalculatePath(P(1, 0.5f), P(1, 4.5f), ~(1 << 4), _path));
        Assert.Equal(NavigationPathStatus.Complete, _path.Status);
        // The slice drops start and goal, which lie at x = 1. The bends between them must be at
        // the band's end, x = 9, with a little room for rounding.
        Assert.All(_path.Corners.ToArray()[1..^1], c => Assert.True(c.X >= 9 - 1e-3f, $"corner {c} cuts through area 4"));
        // Each half runs 8 in x and 1.5 in z, √66.25 ≈ 8.139, and passing the band's depth adds 1:
        // about 17.28 in all.
        Assert.Equal(2 * MathF.Sqrt(8 * 8 + 1.5f * 1.5f) + 1, Length(_path.Corners), 2);

        // A goal inside the left-out area is moved to the nearest point the mask allows.
        Assert.True(NavigationWorld.CalculatePath(P(1, 0.5f), P(4, 2.3f), 1 << 0, _path));
        Near(P(4, 2), _path.Corners[^1]);
    }

    [Fact]
    public void Copying_corners_fills_what_fits_and_clearing_empties_the_path()
    {
        NavigationWorld.AddData(FieldWithBlock());
        NavigationWorld.CalculatePath(P(1.5f, 4), P(8.5f, 4), NavigationWorld.AllAreas, _path);
        var two = new Vector3[2];
        // The result is the number of corners written, not the number the path holds, which is 4
        // here.
        Assert.Equal(2, _path.CopyCorners(two));
        Assert.Equal(_path.Corners[..2].ToArray(), two);
        var room = new Vector3[64];
        Assert.Equal(4, _path.CopyCorners(room));
        Assert.Equal(P(8.5f, 4), room[3]);
        // Entries past the last corner keep what the caller had in them.
        Assert.Equal(default, room[4]);

        _path.ClearCorners();
        Assert.Equal(0, _path.CornerCount);
        Assert.Equal(NavigationPathStatus.Invalid, _path.Status);
        Assert.Equal(0, _path.CopyCorners(room));
    }

    [Fact]
    public void Pieces_of_data_that_share_an_edge_form_one_world_and_go_again_one_by_one()
    {
        var left = Grid("....", "....", "....");
        var right = new NavigationData([P(4, 0), P(8, 0), P(8, 3), P(4, 3)], [[0, 1, 2, 3]], [0], "right");
        var apart = new NavigationData([P(9, 0), P(12, 0), P(12, 3), P(9, 3)], [[0, 1, 2, 3]], [0], "apart");
        var l = NavigationWorld.AddData(left);
        var r = NavigationWorld.AddData(right);
        var a = NavigationWorld.AddData(apart);
        Assert.Equal(3, NavigationWorld.InstanceCount);
        Assert.True(NavigationWorld.CalculatePath(P(1, 1), P(7, 2), NavigationWorld.AllAreas, _path));
        Assert.Equal(NavigationPathStatus.Complete, _path.Status);
        // A gap of one unit keeps the third piece apart: its goal is out of reach.
        Assert.True(NavigationWorld.CalculatePath(P(1, 1), P(11, 2), NavigationWorld.AllAreas, _path));
        Assert.Equal(NavigationPathStatus.Partial, _path.Status);
        Near(P(8, 2), _path.Corners[^1]);

        Assert.True(NavigationWorld.RemoveData(r));
        Assert.False(NavigationWorld.RemoveData(r));
        // With the middle piece gone, (6, 1.5) is 2 from the left piece and 3 from the far one,
        // both beyond the distance of 1.
        Assert.False(NavigationWorld.SampleNearest(P(6, 1.5f), 1, NavigationWorld.AllAreas, out _));
        Assert.True(NavigationWorld.CalculatePath(P(1, 1), P(9.5f, 2), NavigationWorld.AllAreas, _path));
        Assert.Equal(NavigationPathStatus.Partial, _path.Status);
        Near(P(4, 2), _path.Corners[^1]);
        Assert.True(NavigationWorld.SampleNearest(P(10, 1), 1, NavigationWorld.AllAreas, out _));

        NavigationWorld.RemoveAllData();
        Assert.Equal(0, NavigationWorld.InstanceCount);
        Assert.False(NavigationWorld.SampleNearest(P(1, 1), 100, NavigationWorld.AllAreas, out _));
        Assert.False(NavigationWorld.CalculatePath(P(1, 1), P(2, 2), NavigationWorld.AllAreas, _path));
        // Removing everything ends the old handles too; a dead or default handle gives false
        // instead of an exception.
        Assert.False(NavigationWorld.RemoveData(l));
        Assert.False(NavigationWorld.RemoveData(a));
        Assert.False(NavigationWorld.RemoveData(default));

        // The same data can come back, under a new handle.
        var again = NavigationWorld.AddData(left);
        // If the handle were reused, the stale `l` could remove the data that was just added.
        Assert.NotEqual(l, again);
        Assert.True(NavigationWorld.CalculatePath(P(1, 1), P(3, 2), NavigationWorld.AllAreas, _path));
    }

    [Fact]
    public void Data_that_is_destroyed_cannot_be_added()
    {
        var data = Grid("..");
        EngineObject.DestroyNow(data);
        Assert.Throws<ArgumentException>(() => NavigationWorld.AddData(data));
        // The refused call must leave no half-added instance behind.
        Assert.Equal(0, NavigationWorld.InstanceCount);
    }

    [Fact]
    public void A_path_over_a_slope_keeps_the_heights_of_the_mesh()
    {
        // A ramp from y = 0 at z = 0 up to y = 2 at z = 4, then a flat top, bent round a corner.
        var data = new NavigationData(
            [new(0, 0, 0), new(2, 0, 0), new(2, 2, 4), new(0, 2, 4), new(6, 2, 4), new(6, 2, 6), new(2, 2, 6), new(0, 2, 6)],
            [[0, 1, 2, 3], [3, 2, 6, 7], [2, 4, 5, 6]], [0, 0, 0]);
        NavigationWorld.AddData(data);
        Assert.True(NavigationWorld.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(5.5f, 2, 5), NavigationWorld.AllAreas, _path));
        Assert.Equal(NavigationPathStatus.Complete, _path.Status);
        var corners = _path.Corners.ToArray();
        // The straight line to the goal would leave the mesh beside the ramp, so the path bends
        // once, at the inner corner (2, 2, 4).
        Assert.Equal(3, corners.Length);
        Near(new Vector3(2, 2, 4), corners[1]);
        // The start lies below the ramp y = z / 2 and moves to the nearest point in 3D, not
        // straight up: (y, z) goes from (0, 0.5) to (0.2, 0.4).
        Near(new Vector3(0.5f, 0.2f, 0.4f), corners[0]);
    }
}
